using Seedway.Game.Online;
using Seedway.Game.Race;
using Seedway.Game.Profile;

namespace Seedway.Game.RaceRuns;

/// <summary>
/// How a race driven from the main menu ended, as the race modes of the command line print it (<see cref="RaceRunJson"/>).
/// A new field is an init property here and one write in <see cref="RaceRunJson.WriteFields"/>.
/// </summary>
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

    /// <summary>The captions of the summary's reward entries, in order.</summary>
    public IReadOnlyList<string> Rewards { get; init; } = Array.Empty<string>();

    /// <summary>The cup the summary granted; null for none.</summary>
    public CupId? Cup { get; init; }

    /// <summary>The profile's money, level and experience after the grant (after leaving: as the main menu loaded them).</summary>
    public int? Money { get; init; }

    public int? Level { get; init; }
    public int? Experience { get; init; }
    /// <summary>How hard the bots were; null online.</summary>
    public RaceDifficulty? Difficulty { get; init; }

    /// <summary>Every driver's result as the race summary lists it, first to last.</summary>
    public IReadOnlyList<RaceResultRow> Results { get; init; } = Array.Empty<RaceResultRow>();

    /// <summary>What an online run saw of its room; null offline.</summary>
    public OnlineRaceFacts? Online { get; init; }

    /// <summary>The race reached its summary with a place.</summary>
    public bool Finished => Place != null;

    /// <summary>This result with what the summary granted and the profile shows now.</summary>
    public RaceRunResult WithProfile(Progression.SummaryGrant? grant)
    {
        PlayerData? p = PlayerData.HasInstance ? PlayerData.Instance : null;
        return this with
        {
            Rewards = grant?.Rewards ?? Array.Empty<string>(),
            Cup = grant?.Cup,
            Money = p?.Money,
            Level = p?.Level,
            Experience = p?.Experience,
        };
    }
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
