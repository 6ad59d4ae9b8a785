namespace Seedway.Game.Race;

/// <summary>
/// Choices for the next offline races that override the drawn seed and the designer data (the race command
/// sets them); unset values leave the race as the data file and the draw make it. Kept until changed.
/// </summary>
public sealed record OfflineRaceOptions
{
    private static OfflineRaceOptions next = new();

    /// <summary>The options every offline race scene reads when it is built; setting them drops what was <see cref="Pending"/>.</summary>
    public static OfflineRaceOptions Next
    {
        get => next;
        set
        {
            next = value;
            Pending = null;
        }
    }

    /// <summary>
    /// The exact options of the next offline race scene, set by whoever starts it (the race panel with its choices,
    /// a restart, a race again); the scene takes them once, and without them reads <see cref="Next"/>.
    /// </summary>
    public static OfflineRaceOptions? Pending { get; set; }

    /// <summary>Takes <see cref="Pending"/>, or <see cref="Next"/> when nothing is pending.</summary>
    public static OfflineRaceOptions TakeForScene()
    {
        OfflineRaceOptions options = Pending ?? Next;
        Pending = null;
        return options;
    }

    public int? Seed { get; init; }
    public int? Bots { get; init; }
    public int? Laps { get; init; }
    public RaceDifficulty? Difficulty { get; init; }

    /// <summary>The player's car is steered by the bots' driver.</summary>
    public bool Autopilot { get; init; }

    /// <summary>No player's car: the bots race alone, watched from the first bot's camera.</summary>
    public bool Spectate { get; init; }
}
