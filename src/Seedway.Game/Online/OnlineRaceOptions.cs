namespace Seedway.Game.Online;

/// <summary>
/// This peer's choices for its next online races (the race commands set them); unset values leave the race as the
/// data files make it. Laps are this peer's own: every peer of a room should be given the same.
/// </summary>
public sealed record OnlineRaceOptions
{
    /// <summary>The options the online race scene reads when it is built.</summary>
    public static OnlineRaceOptions Next { get; set; } = new();

    public int? Laps { get; init; }

    /// <summary>The player's own car is steered by the bots' driver.</summary>
    public bool Autopilot { get; init; }
}
