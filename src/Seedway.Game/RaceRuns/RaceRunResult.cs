using Seedway.Game.Online;

namespace Seedway.Game.RaceRuns;

/// <summary>How a race driven from the main menu ended, as the race modes of the command line print it (<see cref="RaceRunJson"/>).</summary>
public sealed record RaceRunResult
{
    /// <summary>"offline", "online" or "watched".</summary>
    public required string Mode { get; init; }

    public int? Seed { get; init; }
    public int Laps { get; init; }
    public int Bots { get; init; }

    /// <summary>The local player's place; null when the race did not reach its summary.</summary>
    public int? Place { get; init; }

    public IReadOnlyList<string> FinishOrder { get; init; } = Array.Empty<string>();

    /// <summary>The local car's time from the green light to its finish.</summary>
    public float? RaceSeconds { get; init; }

    /// <summary>What an online run saw of its room; null offline.</summary>
    public OnlineRaceFacts? Online { get; init; }

    /// <summary>The race reached its summary with a place.</summary>
    public bool Finished => Place != null;
}

/// <summary>This peer's room and what it saw of the race.</summary>
public sealed record OnlineRaceFacts(
    string? Room,
    int? Actor,
    bool RaceStarted,
    IReadOnlyList<string> Route,
    IReadOnlyList<ShownLook> Cars,
    string Status,
    int Tries);
