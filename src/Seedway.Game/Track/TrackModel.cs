using System.Numerics;

namespace Seedway.Game.Track;

/// <summary>How much of the grid the scans visit.</summary>
public enum TrackScan
{
    /// <summary>Only the cells the blob can reach (the walk's bounds and a margin of three cells).</summary>
    Reachable = 0,

    /// <summary>Every cell of the grid, as a dense array; kept as the reference the fast scans are checked and measured against.</summary>
    Full = 1,
}

/// <summary>A checkpoint chosen on the route, in the order the checkpoints were placed.</summary>
public readonly record struct CheckpointPlacement(int RouteIndex, TrackPart Piece)
{
    public bool IsStartingLine { get; init; }
}

/// <summary>A turbo pad: world position and yaw in degrees (0 to 360), in placement order.</summary>
public readonly record struct TurboPadPlacement(int RouteIndex, Vector3 Position, float Yaw);

/// <summary>A flower: the grass record it decorates, its world position and yaw in degrees.</summary>
public readonly record struct FlowerPlacement(TrackPart Grass, Vector3 Position, int Yaw);

/// <summary>
/// The whole computation of a track from its seed, with every random draw in its place and no scene
/// object involved: grid, route, piece types, checkpoints, order, turbo pads, grass and flowers.
/// <see cref="TrackGenerator"/> runs it and puts the result into the scene in the same order.
/// </summary>
public sealed class TrackModel
{
    public const int EarliestTurboPadSegmentAvailable = 3;
    public const int LatestTurboPadSegmentAvailableOffset = 2;
    public const float FlowerHeight = 0.5f;

    // Edge neighbours first, then the diagonals; the order decides the street list and the route.
    private static readonly GridPosition[] NeighbourOffsets =
    {
        new(0, -1), new(0, 1), new(-1, 0), new(1, 0),
        new(-1, -1), new(-1, 1), new(1, -1), new(1, 1),
    };

    private static readonly SearchDirections[] TurnCandidates =
    {
        SearchDirections.Down, SearchDirections.Left, SearchDirections.Right, SearchDirections.Up,
    };

    private TrackModel(int seed, TrackSettings settings, SubtractiveRandom random, TrackGrid grid)
    {
        Seed = seed;
        Settings = settings;
        Random = random;
        Grid = grid;
    }

    public int Seed { get; }
    public TrackSettings Settings { get; }

    /// <summary>The generator of the run; after the run it has taken every draw of the pipeline.</summary>
    public SubtractiveRandom Random { get; }

    public TrackGrid Grid { get; }

    /// <summary>The random walk's head after the walk (always one position).</summary>
    public List<GridPosition> CurrentTrackParts { get; } = new();

    /// <summary>Every grass record in creation order, several for a cell the walk visited several times.</summary>
    public List<TrackPart> GrassParts { get; } = new();

    /// <summary>Every street cell once, in creation order; after the route stage only the route's cells.</summary>
    public List<TrackPart> StreetParts { get; } = new();

    /// <summary>The route as traced from the first street record (empty after a dead end).</summary>
    public List<TrackPart> TracedRoute { get; private set; } = new();

    /// <summary>The route in race order, beginning at the starting line; the traced route when there is none.</summary>
    public List<TrackPart> Route { get; private set; } = new();

    /// <summary>Checkpoints in placement order (traced route order), the starting line first.</summary>
    public List<CheckpointPlacement> Checkpoints { get; } = new();

    public TrackPart? StartingLineTrackPart { get; private set; }

    /// <summary>True when the race direction runs against the traced order.</summary>
    public bool RouteReversed { get; private set; }

    public List<TurboPadPlacement> TurboPads { get; } = new();

    /// <summary>Every grass cell once, in scan order (x outer, y inner): one grass tile each.</summary>
    public List<GridPosition> GrassCells { get; } = new();

    public List<TrackPart> DecoratableGrass { get; } = new();

    public List<FlowerPlacement> Flowers { get; } = new();

    /// <summary>The corner behind the starting line that the correction piece replaces, if any.</summary>
    public GridPosition? TrimmedCorner { get; private set; }

    public TrackFailure Failure { get; private set; }

    /// <summary>The route entry at which the trace found no way on (dead end only).</summary>
    public TrackPart? DeadEndAt { get; private set; }

    public bool IsComplete => Failure == TrackFailure.None;

    /// <summary>World position of a grid cell: (pieceSize × x, 0, pieceSize × y).</summary>
    public Vector3 WorldPosition(GridPosition p) => WorldPosition(p, Settings.PieceSize);

    public static Vector3 WorldPosition(GridPosition p, float pieceSize) => new(pieceSize * p.X, 0f, pieceSize * p.Y);

    /// <summary>
    /// Runs the whole pipeline. <paramref name="flowerPoolCount"/> is the number of copies the flower
    /// pool holds when the flowers are placed (the pool size of the settings when not given); it sets
    /// the number of flowers and so the number of draws.
    /// </summary>
    public static TrackModel Generate(int seed, TrackSettings settings, int? flowerPoolCount = null, TrackScan scan = TrackScan.Reachable)
    {
        TrackModel model = BuildRoute(seed, settings, scan);
        if (model.Failure != TrackFailure.None) return model;
        model.BuildWorld(Math.Max(1, flowerPoolCount ?? settings.Pools.Flowers));
        return model;
    }

    /// <summary>True when the seed gives a track with a starting line (no dead end, some checkpoint).</summary>
    public static bool IsRaceable(int seed, TrackSettings settings) => BuildRoute(seed, settings, TrackScan.Reachable).IsComplete;

    /// <summary>The grid and route stages alone: everything up to and including the race order.</summary>
    public static TrackModel BuildRoute(int seed, TrackSettings settings, TrackScan scan = TrackScan.Reachable)
    {
        settings.Validate();
        var random = new SubtractiveRandom(seed);
        int size = settings.TrackSize;
        int c = size / 2;
        var centre = new GridPosition(c, c);

        // The walk writes nothing but grass and reads no cell, so it runs before the grid exists and
        // tells how much of the grid the later stages can touch.
        var current = new List<GridPosition> { centre };
        List<TrackPart> walked = Walk(random, settings.GenerationLoops, current);
        int minX = c, maxX = c, minY = c, maxY = c;
        foreach (TrackPart g in walked)
        {
            GridPosition n = g.PartPosition;
            if (n.X < minX) minX = n.X;
            if (n.X > maxX) maxX = n.X;
            if (n.Y < minY) minY = n.Y;
            if (n.Y > maxY) maxY = n.Y;
        }

        const int margin = 3;
        TrackGrid grid = scan == TrackScan.Full
            ? new TrackGrid(size)
            : new TrackGrid(size, minX - margin, minY - margin, maxX + margin, maxY + margin);
        var model = new TrackModel(seed, settings, random, grid);
        model.CurrentTrackParts.AddRange(current);

        grid[centre] = TrackParts.Grass;
        foreach (TrackPart g in walked) grid[g.PartPosition] = TrackParts.Grass;
        model.GrassParts.AddRange(walked);

        for (int pass = 0; pass <= settings.CorrectionLoops; pass++)
        {
            // A pass that changes nothing leaves every later pass nothing to change.
            if (!Correct(grid, model.GrassParts, settings.CorrectionDepth)) break;
        }
        AddLayer(grid, TrackParts.Grass, TrackParts.Street, model.StreetParts);
        AddLayer(grid, TrackParts.Street, TrackParts.Grass, model.GrassParts);

        List<TrackPart>? traced = BuildListOfConsequentTrackPieces(grid, model.StreetParts, model.StreetParts[0], out TrackPart? deadEnd);
        if (traced is null)
        {
            model.Failure = TrackFailure.DeadEnd;
            model.DeadEndAt = deadEnd;
            return model;
        }
        model.TracedRoute = traced;
        model.Route = traced;
        RemoveUnnecessaryTrackPieces(grid, model.StreetParts, model.GrassParts, traced);
        GenerateStreetLayout(grid, traced);
        GenerateCheckpoints(grid, traced, random, model.Checkpoints);
        if (model.Checkpoints.Count == 0)
        {
            model.Failure = TrackFailure.NoCheckpoint;
            return model;
        }
        model.StartingLineTrackPart = model.Checkpoints[0].Piece;
        model.Route = FixTrackPiecesOrder(traced, model.StartingLineTrackPart, settings.PieceSize, out bool reversed);
        model.RouteReversed = reversed;
        return model;
    }

    private void BuildWorld(int flowerCount)
    {
        GenerateTurboPads(Route, Random, Settings.PieceSize, TurboPads);
        CollectGrassCells(Grid, GrassCells);
        FindAllDecoratableGrassParts(Grid, GrassParts, DecoratableGrass);
        GenerateFlowers(DecoratableGrass, Random, Settings.PieceSize, flowerCount, Flowers);
        TrimmedCorner = FindCornerBehindStartingLine(Grid, StartingLineTrackPart!, Settings.PieceSize);
    }

    // ---- grid stage ----

    /// <summary>The random walk: three draws a step; returns one new grass record per step.</summary>
    internal static List<TrackPart> Walk(SubtractiveRandom random, int generationLoops, List<GridPosition> currentTrackParts)
    {
        var walked = new List<TrackPart>(Math.Max(0, generationLoops));
        for (int step = 0; step < generationLoops; step++)
        {
            int i = random.Next(0, currentTrackParts.Count);
            GridPosition a = currentTrackParts[i];
            GridPosition n = a + RandomDeviationVector(random);
            currentTrackParts.Add(n);
            walked.Add(new TrackPart(TrackParts.Grass, n));
            currentTrackParts.Remove(a);
        }
        return walked;
    }

    internal static GridPosition RandomDeviationVector(SubtractiveRandom random)
    {
        int r1 = random.Next(0, 100);
        int r2 = random.Next(0, 100);
        int s = r2 < 50 ? -1 : 1;
        return r1 < 50 ? new GridPosition(s, 0) : new GridPosition(0, s);
    }

    /// <summary>One correction pass; returns whether it changed a cell.</summary>
    internal static bool Correct(TrackGrid grid, List<TrackPart> grassParts, int correctionDepth)
    {
        int size = grid.Size;
        int lo = correctionDepth, hi = size - correctionDepth - 1;
        int x0 = Math.Max(lo, grid.MinX), x1 = Math.Min(hi, grid.MaxX);
        int y0 = Math.Max(lo, grid.MinY), y1 = Math.Min(hi, grid.MaxY);
        bool changed = false;
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                if (grid[x, y] == TrackParts.Void && IsCorrectable(grid, correctionDepth, x, y))
                {
                    grid[x, y] = TrackParts.Grass;
                    grassParts.Add(new TrackPart(TrackParts.Grass, new GridPosition(x, y)));
                    changed = true;
                }
            }
        }
        return changed;
    }

    internal static bool IsCorrectable(TrackGrid grid, int correctionDepth, int x, int y)
    {
        for (int d = 1; d <= correctionDepth; d++)
        {
            if (IsInLineOf(grid, TrackParts.Grass, d, x, y)) return true;
        }
        return false;
    }

    public static bool IsInLineOf(TrackGrid grid, TrackParts trackBlockType, int lineDepth, int x, int y) =>
        (grid[x - lineDepth, y] == trackBlockType && grid[x + lineDepth, y] == trackBlockType)
        || (grid[x, y + lineDepth] == trackBlockType && grid[x, y - lineDepth] == trackBlockType);

    internal static void AddLayer(TrackGrid grid, TrackParts layerEdge, TrackParts addedLayer, List<TrackPart> list)
    {
        for (int x = grid.MinX; x <= grid.MaxX; x++)
        {
            for (int y = grid.MinY; y <= grid.MaxY; y++)
            {
                if (grid[x, y] == layerEdge) TryAddingTrackPart(grid, addedLayer, x, y, list);
            }
        }
    }

    internal static void TryAddingTrackPart(TrackGrid grid, TrackParts partId, int x, int y, List<TrackPart> list)
    {
        for (int k = 0; k < 8; k++)
        {
            var n = new GridPosition(x + NeighbourOffsets[k].X, y + NeighbourOffsets[k].Y);
            if (grid[n] != TrackParts.Void) continue;
            grid[n] = partId;
            var record = new TrackPart(partId, n);
            list.Add(record);
            if (partId == TrackParts.Street) grid.SetStreetAt(n, record);
        }
    }

    /// <summary>Neighbours in the fixed order: below, above, left, right, then the four diagonals.</summary>
    public static List<GridPosition> GetNeighbours(int x, int y, bool diagonal)
    {
        int count = diagonal ? 8 : 4;
        var result = new List<GridPosition>(count);
        for (int k = 0; k < count; k++) result.Add(new GridPosition(x + NeighbourOffsets[k].X, y + NeighbourOffsets[k].Y));
        return result;
    }

    // ---- route stage ----

    /// <summary>Traces the street ring from <paramref name="startingPart"/>; null at a dead end.</summary>
    internal static List<TrackPart>? BuildListOfConsequentTrackPieces(TrackGrid grid, List<TrackPart> streetParts, TrackPart startingPart, out TrackPart? deadEnd)
    {
        int steps = streetParts.Count;
        var route = new List<TrackPart>(steps + 1) { startingPart };
        SearchDirections direction = SearchDirections.Right;
        deadEnd = null;
        for (int k = 0; k < steps; k++)
        {
            TrackPart last = route[^1];
            FoundTrackPart? f = GetNextTrackpart(grid, direction, last);
            if (f is null)
            {
                deadEnd = last;
                return null;
            }
            direction = f.direction;
            route.Add(f.trackpart);
        }
        return route;
    }

    internal static FoundTrackPart? GetNextTrackpart(TrackGrid grid, SearchDirections direction, TrackPart trackpart)
    {
        TrackPart? ahead = grid.StreetAt(GetNeighbourTrackPartPos(direction, trackpart));
        return ahead is not null ? new FoundTrackPart(direction, ahead) : GetAnyNextTrackpart(grid, direction, trackpart);
    }

    internal static FoundTrackPart? GetAnyNextTrackpart(TrackGrid grid, SearchDirections direction, TrackPart trackPart)
    {
        SearchDirections opposite = direction.Opposite();
        foreach (SearchDirections c in TurnCandidates)
        {
            if (c == direction || c == opposite) continue;
            TrackPart? found = grid.StreetAt(GetNeighbourTrackPartPos(c, trackPart));
            if (found is not null) return new FoundTrackPart(c, found);
        }
        return null;
    }

    public static GridPosition GetNeighbourTrackPartPos(SearchDirections direction, TrackPart trackpart) =>
        direction.Step(trackpart.PartPosition);

    internal static void RemoveUnnecessaryTrackPieces(TrackGrid grid, List<TrackPart> streetParts, List<TrackPart> grassParts, List<TrackPart> route)
    {
        var onRoute = new HashSet<TrackPart>(route, ReferenceEqualityComparer.Instance);
        var kept = new List<TrackPart>(streetParts.Count);
        for (int i = streetParts.Count - 1; i >= 0; i--)
        {
            TrackPart s = streetParts[i];
            if (onRoute.Contains(s))
            {
                kept.Add(s);
                continue;
            }
            grid[s.PartPosition] = TrackParts.Grass;
            grid.SetStreetAt(s.PartPosition, null);
            grassParts.Add(new TrackPart(TrackParts.Grass, s.PartPosition));
        }
        kept.Reverse();
        streetParts.Clear();
        streetParts.AddRange(kept);
    }

    internal static void GenerateStreetLayout(TrackGrid grid, List<TrackPart> route)
    {
        foreach (TrackPart entry in route) ApplyType(grid, entry);
    }

    internal static void ApplyType(TrackGrid grid, TrackPart tp)
    {
        int x = tp.PartPosition.X, y = tp.PartPosition.Y;
        TrackParts id = tp.PartId;
        bool u = grid[x, y + 1] == id;
        bool d = grid[x, y - 1] == id;
        bool l = grid[x - 1, y] == id;
        bool r = grid[x + 1, y] == id;

        int rotation = 0;
        bool corner = false;
        if (u && d) rotation = 180;
        if (l && r) rotation = 90;
        if (r)
        {
            corner = u || d;
            if (u) rotation = 270;
            if (d) rotation = 0;
        }
        if (l)
        {
            corner = corner || u || d;
            if (d) rotation = 90;
            if (u) rotation = 180;
        }
        tp.SetType(corner ? PieceType.Corner : PieceType.Straight, rotation);
    }

    internal static void GenerateCheckpoints(TrackGrid grid, List<TrackPart> route, SubtractiveRandom random, List<CheckpointPlacement> placed)
    {
        bool started = false;
        int end = route.Count - LatestTurboPadSegmentAvailableOffset;
        for (int i = 0; i < end; i++)
        {
            TrackPart e = route[i];
            if (e.type != PieceType.Straight) continue;

            // The street cells are now exactly the route's cells, one record each, so the first route
            // entry at a position is the street record there.
            int k = 0;
            for (int n = 0; n < 4; n++)
            {
                var p = new GridPosition(e.PartPosition.X + NeighbourOffsets[n].X, e.PartPosition.Y + NeighbourOffsets[n].Y);
                TrackPart? neighbour = grid.StreetAt(p);
                if (neighbour is not null && neighbour.type == PieceType.Straight) k++;
            }

            bool place;
            if (k == 1) place = random.Next(0, 100) <= 32;
            else place = k == 2;
            if (!place) continue;

            placed.Add(new CheckpointPlacement(i, e) { IsStartingLine = !started });
            e.isCheckpoint = true;
            started = true;
        }
    }

    /// <summary>Grid direction the starting line faces for a piece rotation (yaw +90 turns Up into Right).</summary>
    public static GridPosition ForwardOf(int rotation)
    {
        switch (((rotation % 360) + 360) % 360)
        {
            case 0: return new GridPosition(0, 1);
            case 90: return new GridPosition(1, 0);
            case 180: return new GridPosition(0, -1);
            case 270: return new GridPosition(-1, 0);
        }
        throw new ArgumentOutOfRangeException(nameof(rotation), $"rotation {rotation} is not a quarter turn");
    }

    internal static List<TrackPart> FixTrackPiecesOrder(List<TrackPart> route, TrackPart startingLineTrackPart, float pieceSize, out bool reversed)
    {
        int c = route.IndexOf(startingLineTrackPart);
        GridPosition f = ForwardOf(startingLineTrackPart.rotation);
        GridPosition s = startingLineTrackPart.PartPosition;
        GridPosition p = route[c + 1].PartPosition;
        // Piece size is positive, so the sign of the world dot product is the sign of the grid one.
        float dot = pieceSize * (f.X * (p.X - s.X) + f.Y * (p.Y - s.Y));

        var result = new List<TrackPart>(route.Count);
        reversed = !(dot > 0);
        if (!reversed)
        {
            for (int i = c; i < route.Count; i++) result.Add(route[i]);
            for (int i = 0; i < c; i++) result.Add(route[i]);
        }
        else
        {
            for (int i = c; i >= 0; i--) result.Add(route[i]);
            for (int i = route.Count - 1; i > c; i--) result.Add(route[i]);
        }
        return result;
    }

    // ---- world stage ----

    internal static void GenerateTurboPads(List<TrackPart> route, SubtractiveRandom random, float pieceSize, List<TurboPadPlacement> pads)
    {
        for (int i = EarliestTurboPadSegmentAvailable; i < route.Count - LatestTurboPadSegmentAvailableOffset; i++)
        {
            TrackPart e = route[i];
            if (e.type != PieceType.Straight) continue;
            if (random.Next(0, 100) >= 30) continue;

            Vector3 position = WorldPosition(e.PartPosition, pieceSize);
            Vector3 target = WorldPosition(route[i + 1].PartPosition, pieceSize);
            float yaw = YawTowards(position, target);
            int ox = random.Next(-6, 7);
            int oz = random.Next(-6, 7);
            pads.Add(new TurboPadPlacement(i, position + new Vector3(ox, 0f, oz), yaw));
        }
    }

    /// <summary>Yaw in degrees, 0 to 360, that turns +z toward the target; 0 when the target is the same point.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (dx == 0f && dz == 0f) return 0f;
        double yaw = Math.Atan2(dx, dz) * (180.0 / Math.PI);
        if (yaw < 0) yaw += 360.0;
        return (float)yaw;
    }

    internal static void CollectGrassCells(TrackGrid grid, List<GridPosition> cells)
    {
        for (int x = grid.MinX; x <= grid.MaxX; x++)
        {
            for (int y = grid.MinY; y <= grid.MaxY; y++)
            {
                if (grid[x, y] == TrackParts.Grass) cells.Add(new GridPosition(x, y));
            }
        }
    }

    internal static void FindAllDecoratableGrassParts(TrackGrid grid, List<TrackPart> grassParts, List<TrackPart> result)
    {
        foreach (TrackPart g in grassParts)
        {
            for (int n = 0; n < 4; n++)
            {
                if (grid[g.PartPosition.X + NeighbourOffsets[n].X, g.PartPosition.Y + NeighbourOffsets[n].Y] == TrackParts.Street)
                {
                    result.Add(g);
                    break;
                }
            }
        }
    }

    internal static void GenerateFlowers(List<TrackPart> decoratable, SubtractiveRandom random, float pieceSize, int count, List<FlowerPlacement> flowers)
    {
        // A street ring always has grass on its outer edge; without any there is nothing to decorate.
        if (decoratable.Count == 0) return;
        for (int k = 0; k < count; k++)
        {
            TrackPart g = decoratable[random.Next(0, decoratable.Count)];
            Vector3 position = PositionOnTrackPiece(g, FlowerHeight, random, pieceSize);
            int yaw = random.Next(0, 360);
            flowers.Add(new FlowerPlacement(g, position, yaw));
        }
    }

    internal static Vector3 PositionOnTrackPiece(TrackPart tp, float yPos, SubtractiveRandom random, float pieceSize)
    {
        int ox = random.Next(-10, 11);
        int oz = random.Next(-10, 11);
        return new Vector3(pieceSize * tp.PartPosition.X + ox, yPos, pieceSize * tp.PartPosition.Y + oz);
    }

    /// <summary>The first edge neighbour behind the starting line, when it is a corner of the route.</summary>
    internal static GridPosition? FindCornerBehindStartingLine(TrackGrid grid, TrackPart startingLineTrackPart, float pieceSize)
    {
        GridPosition f = ForwardOf(startingLineTrackPart.rotation);
        GridPosition s = startingLineTrackPart.PartPosition;
        for (int k = 0; k < 4; k++)
        {
            var n = new GridPosition(s.X + NeighbourOffsets[k].X, s.Y + NeighbourOffsets[k].Y);
            float dot = pieceSize * (f.X * (n.X - s.X) + f.Y * (n.Y - s.Y));
            if (!(dot < 0)) continue;
            TrackPart? r = grid.StreetAt(n);
            if (r is null || r.type != PieceType.Corner) continue;
            return n;
        }
        return null;
    }
}
