namespace Seedway.Game.Track;

/// <summary>
/// Seed policy for randomly drawn race seeds. A small share of seeds trace into a dead end or place
/// no checkpoint, and such a race could only time out. Where the seed is drawn at random (offline,
/// or by the master client of a room with a random seed) the drawing side checks its draw with the
/// model and draws again, so peers still receive one seed, and it works. A seed a player chose is
/// used as it is.
/// </summary>
public static class TrackSeeds
{
    /// <summary>Draws before giving up and using the last one; at a few in a hundred failing, never reached in practice.</summary>
    public const int MaxDraws = 16;

    /// <summary>Calls <paramref name="draw"/> until it yields a seed that builds a raceable track (at most <see cref="MaxDraws"/> times).</summary>
    public static int DrawRaceableSeed(Func<int> draw, TrackSettings settings)
    {
        int seed = draw();
        for (int tries = 1; tries < MaxDraws && !TrackModel.IsRaceable(seed, settings); tries++) seed = draw();
        return seed;
    }
}
