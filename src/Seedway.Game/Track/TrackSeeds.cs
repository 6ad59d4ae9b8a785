using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Track;

/// <summary>Why a randomly drawn seed is drawn again.</summary>
public enum SeedRejection
{
    /// <summary>The trace runs into a dead end or places no checkpoint: the race could only time out.</summary>
    NotRaceable = 0,

    /// <summary>Two consecutive route entries (the last and the first included) are not the same or neighbouring cells.</summary>
    RouteJumps = 1,

    /// <summary>The trace began on a spur and never came back to its first cell.</summary>
    StartsOnSpur = 2,

    /// <summary>The route drives a stretch of street one way and later the other way.</summary>
    DoublesBack = 3,

    /// <summary>A turbo pad overlaps a car standing on one of the grid slots.</summary>
    TurboPadOnGrid = 4,
}

/// <summary>
/// Seed policy for randomly drawn race seeds. Some seeds trace into a dead end, place no checkpoint, or make a
/// route that is not one clean loop (an out-and-back from a spur, a tail that jumps back to the start, a turbo
/// pad under a car on the grid). Where the seed is drawn at random (offline, or by the master client of a room
/// with a random seed) the drawing side checks its draw with the model and draws again, so peers still receive
/// one seed, and the generator stays as it is. A seed a player chose is used as it is.
/// </summary>
public static class TrackSeeds
{
    /// <summary>Draws before giving up and using the last one; practically never reached.</summary>
    public const int MaxDraws = 16;

    /// <summary>
    /// Calls <paramref name="draw"/> until it yields a seed whose track passes <see cref="Rejections"/> (at most
    /// <see cref="MaxDraws"/> times); every rejected draw is logged with its reasons.
    /// </summary>
    public static int DrawRaceableSeed(Func<int> draw, TrackSettings settings)
    {
        int seed = draw();
        for (int tries = 1; ; tries++)
        {
            IReadOnlyList<SeedRejection> why = Rejections(seed, settings);
            if (why.Count == 0) return seed;
            Log.Info($"seed {seed} drawn again: {Describe(why)}");
            if (tries >= MaxDraws) return seed;
            seed = draw();
        }
    }

    /// <summary>The reasons a random draw would refuse <paramref name="seed"/>; empty for a clean loop.</summary>
    public static IReadOnlyList<SeedRejection> Rejections(int seed, TrackSettings settings) =>
        Rejections(TrackModel.Generate(seed, settings));

    /// <summary>The reasons a random draw would refuse the track of <paramref name="model"/> (a whole run, turbo pads included).</summary>
    public static IReadOnlyList<SeedRejection> Rejections(TrackModel model)
    {
        var why = new List<SeedRejection>();
        if (!model.IsComplete)
        {
            why.Add(SeedRejection.NotRaceable);
            return why;
        }
        List<TrackPart> route = model.Route;
        if (Jumps(route)) why.Add(SeedRejection.RouteJumps);
        if (StartsOnSpur(model.TracedRoute)) why.Add(SeedRejection.StartsOnSpur);
        if (DoublesBack(route)) why.Add(SeedRejection.DoublesBack);
        if (TurboPadOnGrid(model)) why.Add(SeedRejection.TurboPadOnGrid);
        return why;
    }

    /// <summary>The words the log and the command line use for the reasons.</summary>
    public static string Describe(IEnumerable<SeedRejection> why) => string.Join(", ", why.Select(Describe));

    public static string Describe(SeedRejection why) => why switch
    {
        SeedRejection.NotRaceable => "no raceable track (dead end or no checkpoint)",
        SeedRejection.RouteJumps => "consecutive route pieces are not neighbours",
        SeedRejection.StartsOnSpur => "the route starts on a spur",
        SeedRejection.DoublesBack => "the route returns along itself",
        SeedRejection.TurboPadOnGrid => "a turbo pad lies on a grid slot",
        _ => why.ToString(),
    };

    private static int Distance(TrackPart a, TrackPart b) =>
        Math.Abs(a.PartPosition.X - b.PartPosition.X) + Math.Abs(a.PartPosition.Y - b.PartPosition.Y);

    // The closing cell of the loop is listed twice, so a step of no distance is part of a clean loop.
    private static bool Jumps(List<TrackPart> route)
    {
        for (int i = 0; i < route.Count; i++)
            if (Distance(route[i], route[(i + 1) % route.Count]) > 1) return true;
        return false;
    }

    // Tracing never reverses, so a first cell on a loop is met again; one on a spur never is.
    private static bool StartsOnSpur(List<TrackPart> traced)
    {
        for (int i = 1; i < traced.Count; i++)
            if (ReferenceEquals(traced[i], traced[0])) return false;
        return true;
    }

    // The route's last entry is never a target (the drivers aim from the one before it at the start), so a
    // step back over it where the traced tail meets the start is not driven.
    private static bool DoublesBack(List<TrackPart> route)
    {
        var steps = new HashSet<(GridPosition, GridPosition)>();
        for (int i = 0; i + 2 < route.Count; i++)
        {
            GridPosition a = route[i].PartPosition, b = route[i + 1].PartPosition;
            if (a == b) continue;
            if (steps.Contains((b, a))) return true;
            steps.Add((a, b));
        }
        return false;
    }

    /// <summary>Metres around a car on its grid slot that a turbo pad must keep clear of.</summary>
    public const float GridMargin = 0.5f;

    private static bool TurboPadOnGrid(TrackModel model)
    {
        TrackPart start = model.StartingLineTrackPart!;
        float p = model.Settings.PieceSize;
        Vector3 line = model.WorldPosition(start.PartPosition);
        var padHalf = new Vector2(TrackPieceGeometry.TurboPadWidth * p / 2, TrackPieceGeometry.TurboPadLength * p / 2);
        // Cars on the grid stand within half a metre of their slot once the field jostles off.
        var carHalf = new Vector2(TrackPieceGeometry.CarHalfWidth + GridMargin, TrackPieceGeometry.CarHalfLength + GridMargin);
        for (int i = 0; i < TrackPieceGeometry.StartingSlots; i++)
        {
            Vector3 local = TrackPieceGeometry.SlotPosition(i, p);
            Vector2 offset = TrackPieceGeometry.FromPieceSpace(local.X, local.Z, start.rotation);
            var slot = new Vector2(line.X + offset.X, line.Z + offset.Y);
            foreach (TurboPadPlacement pad in model.TurboPads)
                if (Overlap(slot, start.rotation, carHalf, new Vector2(pad.Position.X, pad.Position.Z), pad.Yaw, padHalf)) return true;
        }
        return false;
    }

    /// <summary>Whether two rectangles on the ground overlap (centre, yaw in degrees, half extents across and along): separating axes.</summary>
    internal static bool Overlap(Vector2 centreA, float yawA, Vector2 halfA, Vector2 centreB, float yawB, Vector2 halfB)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = TrackPieceGeometry.FromPieceSpace(1, 0, yawA);
        axes[1] = TrackPieceGeometry.FromPieceSpace(0, 1, yawA);
        axes[2] = TrackPieceGeometry.FromPieceSpace(1, 0, yawB);
        axes[3] = TrackPieceGeometry.FromPieceSpace(0, 1, yawB);
        Vector2 d = centreB - centreA;
        foreach (Vector2 axis in axes)
        {
            float reachA = halfA.X * MathF.Abs(Vector2.Dot(axes[0], axis)) + halfA.Y * MathF.Abs(Vector2.Dot(axes[1], axis));
            float reachB = halfB.X * MathF.Abs(Vector2.Dot(axes[2], axis)) + halfB.Y * MathF.Abs(Vector2.Dot(axes[3], axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > reachA + reachB) return false;
        }
        return true;
    }
}
