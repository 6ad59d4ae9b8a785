/*
 * Rasterises a finished TrackModel into an RGB byte buffer that can be saved as a PNG. Render
 * builds the map, whose constructor fits the picture to the used cells and records the shape and
 * yaw of each route cell, then calls Draw. Draw colours the ground for every pixel, which writes
 * the whole buffer, and then paints the overlays through Fill, which blends with the pixels
 * already there, so later overlays cover earlier ones. Surfaces and overlays are described as
 * tests on points in piece space, with u across and v along the piece's forward axis, so one
 * description serves every rotation.
 */
using System.Numerics;

namespace Seedway.Game.Track;

/// <summary>
/// A top-down picture of a generated track: grass, the street pieces with kerbs and markings, the
/// checkpoints, the starting line with its grid and race direction, turbo pads and flowers. North
/// (world +z, grid Up) is at the top.
/// </summary>
public sealed class TrackMap
{
    private enum Surface { Void, Verge, Asphalt, RunOff, KerbRed, KerbWhite, Line }

    /// <summary>
    /// Correction is not a PieceType: the constructor gives it to the trimmed corner alone. It has
    /// the same road as a corner but run-off outside the bend instead of kerb and verge.
    /// </summary>
    private enum Shape { Straight, Corner, Intersection, Correction }

    private readonly TrackModel model;
    private readonly float p;
    /// <summary>
    /// Pixels per world unit, the same on both axes.
    /// </summary>
    private readonly float scale;
    /// <summary>
    /// World x of the picture's left edge and world z of its top edge; World and Fill convert
    /// between pixels and world with them.
    /// </summary>
    private readonly float x0, z1;
    /// <summary>
    /// Keyed by cell and filled from the route, so it stays empty after a dead end and street cells
    /// then get plain grey.
    /// </summary>
    private readonly Dictionary<GridPosition, (Shape shape, int yaw)> pieces = new();

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels, 3 bytes each, rows from the top.</summary>
    public byte[] Pixels { get; }

    private TrackMap(TrackModel model, int cellPixels, int maxSide)
    {
        this.model = model;
        p = model.Settings.PieceSize;

        TrackGrid g = model.Grid;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int x = g.MinX; x <= g.MaxX; x++)
        {
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                // Void cells are skipped so that the picture is cropped to grass and street, not
                // to the grid's window.
                if (g[x, y] == TrackParts.Void) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        }
        // With no used cell the bounds still hold their extreme start values, which the margin
        // would overflow; the grid's middle cell stands in for them.
        if (minX > maxX) { minX = maxX = minY = maxY = g.Size / 2; }
        const int margin = 1;
        minX -= margin; minY -= margin; maxX += margin; maxY += margin;

        float cells = Math.Max(maxX - minX + 1, maxY - minY + 1);
        // The longer side decides the limit: 120 cells at 28 pixels would need 3360, so with a
        // maxSide of 2400 a cell shrinks to 20 pixels.
        float cellPx = Math.Min(cellPixels, maxSide / cells);
        scale = cellPx / p;
        // Cells are centred on multiples of p, so the edge lies half a cell further out: minX 10
        // with p 20 gives 190, not 200.
        x0 = (minX - 0.5f) * p;
        z1 = (maxY + 0.5f) * p;
        Width = Math.Max(1, (int)MathF.Round((maxX - minX + 1) * cellPx));
        Height = Math.Max(1, (int)MathF.Round((maxY - minY + 1) * cellPx));
        Pixels = new byte[Width * Height * 3];

        foreach (TrackPart part in model.Route)
        {
            Shape shape = part.type switch
            {
                PieceType.Straight => Shape.Straight,
                PieceType.Corner => Shape.Corner,
                _ => Shape.Intersection,
            };
            // The trace adds one entry more than there are street cells, so a position can come up
            // twice; TryAdd keeps the first where Add would throw.
            pieces.TryAdd(part.PartPosition, (shape, part.rotation));
        }
        // The correction shape joins Up and Right in its own space. A further quarter turn makes
        // these Right and Down, the sides the corner had, so the road still meets its neighbours.
        if (model.TrimmedCorner is GridPosition trimmed && pieces.TryGetValue(trimmed, out var corner))
            pieces[trimmed] = (Shape.Correction, corner.yaw + 90);
    }

    /// <summary>Draws the map of <paramref name="model"/>; a cell is <paramref name="cellPixels"/> wide unless the picture would pass <paramref name="maxSide"/>.</summary>
    public static TrackMap Render(TrackModel model, int cellPixels = 28, int maxSide = 2400)
    {
        var map = new TrackMap(model, cellPixels, maxSide);
        map.Draw();
        return map;
    }

    public void Save(string path) => PngWriter.WriteFile(path, Width, Height, Pixels);

    private Vector3 Colour(int px, int py)
    {
        int o = (py * Width + px) * 3;
        return new Vector3(Pixels[o], Pixels[o + 1], Pixels[o + 2]);
    }

    private void Put(int px, int py, Vector3 c)
    {
        int o = (py * Width + px) * 3;
        // Adding a half before the cast, which truncates, rounds to the nearest value; the clamp
        // keeps bright tints from wrapping round in the byte.
        Pixels[o] = (byte)Math.Clamp(c.X + 0.5f, 0, 255);
        Pixels[o + 1] = (byte)Math.Clamp(c.Y + 0.5f, 0, 255);
        Pixels[o + 2] = (byte)Math.Clamp(c.Z + 0.5f, 0, 255);
    }

    /// <summary>
    /// Pixel rows grow downward while world z grows upward, hence the minus on the second
    /// coordinate.
    /// </summary>
    private Vector2 World(float px, float py) => new(x0 + px / scale, z1 - py / scale);

    /// <summary>
    /// Four sample points per pixel, at the centres of its quarters; averaging them smooths edges
    /// in both the ground and the overlays.
    /// </summary>
    private static readonly Vector2[] Subsamples = { new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };

    private void Draw()
    {
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                Vector3 sum = Vector3.Zero;
                foreach (Vector2 s in Subsamples)
                {
                    Vector2 w = World(px + s.X, py + s.Y);
                    sum += GroundColour(w.X, w.Y);
                }
                Put(px, py, sum / Subsamples.Length);
            }
        }

        foreach (FlowerPlacement f in model.Flowers) DrawFlower(f);
        foreach (CheckpointPlacement c in model.Checkpoints)
        {
            // The starting line's gate is left for the end, so that pads and flowers cannot cover
            // it.
            if (!c.IsStartingLine) DrawCheckpoint(c.Piece);
        }
        foreach (TurboPadPlacement pad in model.TurboPads) DrawTurboPad(pad);
        if (model.DeadEndAt is TrackPart dead) DrawDeadEnd(dead);
        if (model.StartingLineTrackPart is TrackPart start)
        {
            DrawCheckpoint(start);
            DrawStartingLine(start);
        }
    }

    // ---- ground ----

    private Vector3 GroundColour(float wx, float wz)
    {
        // Rounding finds the cell because cells are centred on multiples of p: with p 20, x 49
        // belongs to cell 2 and gives u = 9.
        int cx = (int)MathF.Round(wx / p), cy = (int)MathF.Round(wz / p);
        // The margin can reach past the grid, where the indexer throws, so such points count as
        // Void.
        TrackParts cell = cx >= 0 && cy >= 0 && cx < model.Grid.Size && cy < model.Grid.Size ? model.Grid[cx, cy] : TrackParts.Void;
        float u = wx - cx * p, v = wz - cy * p;
        float n = Noise(wx, wz);
        switch (cell)
        {
            case TrackParts.Grass:
                return Tint(Mown(v), n, 8);
            case TrackParts.Street:
                if (pieces.TryGetValue(new GridPosition(cx, cy), out var piece))
                {
                    Vector2 local = TrackPieceGeometry.ToPieceSpace(u, v, piece.yaw);
                    return SurfaceColour(Classify(piece.shape, local.X, local.Y), n);
                }
                return Tint(new Vector3(62, 64, 70), n, 8);
            default:
                return Tint(new Vector3(40, 72, 46), n, 8);
        }
    }

    private static Vector3 SurfaceColour(Surface s, float n) => s switch
    {
        Surface.Verge => Tint(new Vector3(112, 160, 66), n, 10),
        Surface.Asphalt => Tint(new Vector3(64, 66, 72), n, 7),
        Surface.RunOff => Tint(new Vector3(78, 80, 86), n, 6),
        Surface.KerbRed => new Vector3(206, 44, 40),
        Surface.KerbWhite => new Vector3(236, 236, 232),
        Surface.Line => new Vector3(228, 228, 220),
        _ => new Vector3(40, 72, 46),
    };

    // Four mown stripes a cell, as on the grass tiles.
    private Vector3 Mown(float v) => ((int)MathF.Floor((v + p / 2f) / (p / 4f)) & 1) == 0 ? new Vector3(96, 170, 78) : new Vector3(84, 154, 68);

    private static Vector3 Tint(Vector3 c, float n, float amount) => c + new Vector3(n * amount);

    /// <summary>
    /// Hashes the half-unit square holding the point to a value from -1 to 1. It depends on
    /// position alone, so the same track gives the same grain. The cast through int lets negative
    /// coordinates wrap in a defined way.
    /// </summary>
    private static float Noise(float x, float z)
    {
        uint h = (uint)(int)MathF.Floor(x * 2f) * 374761393u + (uint)(int)MathF.Floor(z * 2f) * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private Surface Classify(Shape shape, float u, float v)
    {
        float h = p / 2f;
        switch (shape)
        {
            case Shape.Straight:
            {
                float a = MathF.Abs(u);
                if (a <= TrackPieceGeometry.RoadHalfWidth * p)
                {
                    // The dash period is a quarter of a cell, so four whole periods fit and the
                    // centre line runs on evenly into the next straight.
                    bool dash = a < 0.018f * p && Frac((v + h) / (0.25f * p)) < 0.5f;
                    return dash ? Surface.Line : Surface.Asphalt;
                }
                // Ten stripes a cell, an even number, so red and white keep alternating across the
                // seam between two straights.
                return Stripe((v + h) / (0.1f * p));
            }
            case Shape.Corner:
            case Shape.Correction:
            {
                // Corner joins Right and Down; the correction piece, a quarter turn back, Up and Right.
                float ccx = h, ccz = shape == Shape.Corner ? -h : h;
                // Polar coordinates about the cell corner that the bend curves round; inside the
                // cell theta runs from 0 to a quarter turn.
                float du = u - ccx, dv = v - ccz;
                float r = MathF.Sqrt(du * du + dv * dv);
                float theta = MathF.Atan2(MathF.Abs(dv), MathF.Abs(du));
                // Splits the quarter turn into three wedges of 30 degrees: red, white, red.
                if (r < TrackPieceGeometry.CornerInnerKerb * p) return Stripe(theta / (MathF.PI / 2f) * 3f);
                if (r <= TrackPieceGeometry.CornerOuterKerb * p)
                {
                    // Radius times angle is the length along the centre line, so dashes in the
                    // bend are as long as those on a straight.
                    bool dash = MathF.Abs(r - 0.5f * p) < 0.018f * p && Frac(0.5f * p * theta / (0.25f * p)) < 0.5f;
                    return dash ? Surface.Line : Surface.Asphalt;
                }
                if (shape == Shape.Correction) return Surface.RunOff;
                if (r <= TrackPieceGeometry.CornerOuterEdge * p) return Stripe(r * theta / (0.1f * p));
                return Surface.Verge;
            }
            default:
            {
                // Distances to the nearest cell edges; a point within 0.1 p of a cell corner is
                // kerb, which rounds off all four corners with one test.
                float ax = h - MathF.Abs(u), az = h - MathF.Abs(v);
                if (ax * ax + az * az < (0.1f * p) * (0.1f * p)) return Stripe((u + v) / (0.05f * p));
                return Surface.Asphalt;
            }
        }
    }

    /// <summary>
    /// Floor, not truncation, keeps bands equally wide through zero: -0.5 falls in band -1, which
    /// is odd and so white, and 0.5 in band 0, red.
    /// </summary>
    private static Surface Stripe(float t) => ((int)MathF.Floor(t) & 1) == 0 ? Surface.KerbRed : Surface.KerbWhite;

    private static float Frac(float t) => t - MathF.Floor(t);

    // ---- overlays ----

    /// <summary>Blends a colour wherever <paramref name="inside"/> holds for a piece-space point of a frame at <paramref name="centre"/> turned by <paramref name="yaw"/>.</summary>
    private void Fill(Vector2 centre, float yaw, float radius, Func<float, float, Vector3?> shader, float alpha = 1f)
    {
        // The shader returns null for points outside its shape. The radius, in world units, must
        // cover the shape at any yaw, since pixels outside this upright box are not tested.
        float pxC = (centre.X - x0) * scale, pyC = (z1 - centre.Y) * scale;
        float rp = radius * scale + 1;
        int xa = Math.Max(0, (int)(pxC - rp)), xb = Math.Min(Width - 1, (int)(pxC + rp));
        int ya = Math.Max(0, (int)(pyC - rp)), yb = Math.Min(Height - 1, (int)(pyC + rp));
        for (int py = ya; py <= yb; py++)
        {
            for (int px = xa; px <= xb; px++)
            {
                Vector3 sum = Vector3.Zero;
                int hits = 0;
                foreach (Vector2 s in Subsamples)
                {
                    Vector2 w = World(px + s.X, py + s.Y);
                    Vector2 local = TrackPieceGeometry.ToPieceSpace(w.X - centre.X, w.Y - centre.Y, yaw);
                    Vector3? c = shader(local.X, local.Y);
                    if (c is Vector3 col) { sum += col; hits++; }
                }
                if (hits == 0) continue;
                // Partly covered pixels blend in proportion: two hits of four at alpha 0.9 give
                // 0.45. The colour is averaged over the hits only, so misses do not darken it.
                float cover = alpha * hits / Subsamples.Length;
                Vector3 mixed = sum / hits;
                Put(px, py, Vector3.Lerp(Colour(px, py), mixed, cover));
            }
        }
    }

    private Vector2 CellCentre(GridPosition g) => new(g.X * p, g.Y * p);

    private void DrawCheckpoint(TrackPart piece)
    {
        Vector3 gate = new(70, 200, 255);
        Vector3 post = new(30, 40, 60);
        float half = TrackPieceGeometry.RoadHalfWidth * p;
        Fill(CellCentre(piece.PartPosition), piece.rotation, p * 0.75f, (u, v) =>
        {
            if (MathF.Abs(v) < 0.035f * p && MathF.Abs(u) <= half) return gate;
            // Posts stand 0.47 p to either side of the centre; where they overlap the gate band,
            // the test above wins and the band shows.
            if (MathF.Abs(v) < 0.06f * p && MathF.Abs(MathF.Abs(u) - 0.47f * p) < 0.04f * p) return post;
            return null;
        }, 0.9f);
    }

    private void DrawStartingLine(TrackPart start)
    {
        Vector2 c = CellCentre(start.PartPosition);
        float half = 0.5f * p, sq = 0.05f * p;
        Fill(c, start.rotation, p * 0.75f, (u, v) =>
        {
            if (MathF.Abs(v) < 2 * sq && MathF.Abs(u) <= half)
            {
                // Chequers of 0.05 p, 20 across and 4 deep, coloured by the parity of column plus
                // row. They are opaque and cover the gate band drawn before them.
                int i = (int)MathF.Floor((u + half) / sq), j = (int)MathF.Floor((v + 2 * sq) / sq);
                return ((i + j) & 1) == 0 ? new Vector3(245, 245, 245) : new Vector3(15, 15, 15);
            }
            return null;
        });

        // Grid slots: open boxes behind the line.
        for (int i = 0; i < TrackPieceGeometry.StartingSlots; i++)
        {
            Vector3 slot = TrackPieceGeometry.SlotPosition(i, p);
            Vector2 off = TrackPieceGeometry.FromPieceSpace(slot.X, slot.Z, start.rotation);
            float w = 0.07f * p, l = 0.1f * p, t = 0.012f * p;
            Fill(c + off, start.rotation, p * 0.2f, (u, v) =>
            {
                bool inside = MathF.Abs(u) <= w && v <= l && v >= -l;
                // The hole reaches past the box's rear edge at -l, so only the front and the two
                // sides are left as lines of thickness t.
                bool hole = MathF.Abs(u) < w - t && v < l - t && v > -l - 1f;
                return inside && !hole ? new Vector3(240, 240, 240) : null;
            }, 0.85f);
        }

        // Race direction: an arrow ahead of the line.
        Fill(c, start.rotation, p, (u, v) =>
        {
            float tip = 0.45f * p, baseV = 0.22f * p, headBase = 0.33f * p;
            // The head narrows linearly from 0.14 p at its base to nothing at the tip: with p 20,
            // v = 7.8 is halfway and allows 1.4 to each side.
            if (v >= headBase && v <= tip && MathF.Abs(u) <= (tip - v) / (tip - headBase) * 0.14f * p) return new Vector3(255, 214, 40);
            if (v >= baseV && v < headBase && MathF.Abs(u) <= 0.05f * p) return new Vector3(255, 214, 40);
            return null;
        }, 0.95f);
    }

    private void DrawDeadEnd(TrackPart at)
    {
        float r = 0.35f * p, t = 0.07f * p;
        // An upright plus of two bars, which the yaw of 45 degrees turns into an X.
        Fill(CellCentre(at.PartPosition), 45f, p * 0.5f, (u, v) =>
            (MathF.Abs(u) < t && MathF.Abs(v) < r) || (MathF.Abs(v) < t && MathF.Abs(u) < r) ? new Vector3(230, 30, 30) : null);
    }

    private void DrawTurboPad(TurboPadPlacement pad)
    {
        float hw = 0.15f * p, hl = 0.2f * p;
        Fill(new Vector2(pad.Position.X, pad.Position.Z), pad.Yaw, p * 0.3f, (u, v) =>
        {
            if (MathF.Abs(u) > hw || MathF.Abs(v) > hl) return null;
            if (MathF.Abs(u) > hw - 0.02f * p || MathF.Abs(v) > hl - 0.02f * p) return new Vector3(40, 30, 20);
            // Two chevrons pointing along the pad's forward axis.
            float c = Frac((v + MathF.Abs(u) * 0.9f) / (0.16f * p));
            return c < 0.45f ? new Vector3(255, 236, 90) : new Vector3(255, 120, 20);
        });
    }

    private static readonly Vector3[] Petals =
    {
        new(255, 120, 170), new(255, 230, 80), new(250, 250, 250), new(180, 120, 255), new(255, 150, 60),
    };

    private void DrawFlower(FlowerPlacement f)
    {
        // The colour comes from the flower's own yaw and position, so it is the same in each
        // rendering: yaw 100 at x 43 gives 829, remainder 4, the last petal. The uint cast keeps
        // the index from going negative when x is below zero.
        Vector3 petal = Petals[(int)((uint)(f.Yaw * 7 + (int)f.Position.X * 3) % Petals.Length)];
        float r = 0.07f * p;
        Fill(new Vector2(f.Position.X, f.Position.Z), f.Yaw, r + 1, (u, v) =>
        {
            float d = u * u + v * v;
            // Compares squared distances, which spares a square root; the heart is tested first
            // because its points also pass the petal test.
            if (d < (r * 0.4f) * (r * 0.4f)) return new Vector3(250, 210, 60);
            if (d < r * r) return petal;
            return null;
        });
    }
}
