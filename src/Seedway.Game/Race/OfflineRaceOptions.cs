namespace Seedway.Game.Race;

/// <summary>
/// Choices for the next offline races that override the drawn seed and the designer data (the race command
/// sets them); unset values leave the race as the data file and the draw make it. Kept until changed.
/// </summary>
public sealed record OfflineRaceOptions
{
    /// <summary>The options every offline race scene reads when it is built.</summary>
    public static OfflineRaceOptions Next { get; set; } = new();

    public int? Seed { get; init; }
    public int? Bots { get; init; }
    public int? Laps { get; init; }

    /// <summary>The player's car is steered by the bots' driver.</summary>
    public bool Autopilot { get; init; }

    /// <summary>No player's car: the bots race alone, watched from the first bot's camera.</summary>
    public bool Spectate { get; init; }
}
