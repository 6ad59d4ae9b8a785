using System.Globalization;
using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>
/// The player's choices for an offline race on the race panel: laps, bots, a seed (none for a random track) and
/// the difficulty. Remembered in the preferences; a stored value out of range is brought back into it.
/// </summary>
public sealed record OfflineRaceChoices
{
    public const int MinLaps = 1;
    public const int MaxLaps = 10;
    public const int MinBots = 0;
    public const int MaxBots = RaceSettings.MaxBots;

    public const string LapsKey = "OfflineLaps";
    public const string BotsKey = "OfflineBots";
    public const string SeedKey = "OfflineSeed";
    public const string DifficultyKey = "OfflineDifficulty";

    public int Laps { get; init; } = 3;
    public int Bots { get; init; } = 3;

    /// <summary>The track's seed; null draws a random one.</summary>
    public int? Seed { get; init; }

    public RaceDifficulty Difficulty { get; init; } = RaceDifficulty.Normal;

    /// <summary>What a player who never chose gets: the laps and bots of data/race.json, a random seed, Normal.</summary>
    public static OfflineRaceChoices Defaults()
    {
        RaceSettings race = RaceSettings.Load();
        return new OfflineRaceChoices
        {
            Laps = Math.Clamp(race.TotalLaps, MinLaps, MaxLaps),
            Bots = Math.Clamp(race.NumberOfAiPlayers, MinBots, MaxBots),
        };
    }

    /// <summary>The remembered choices, the defaults where nothing is remembered.</summary>
    public static OfflineRaceChoices Load()
    {
        OfflineRaceChoices d = Defaults();
        string difficulty = PlayerPrefs.GetString(DifficultyKey, d.Difficulty.ToString());
        return new OfflineRaceChoices
        {
            Laps = Math.Clamp(PlayerPrefs.GetInt(LapsKey, d.Laps), MinLaps, MaxLaps),
            Bots = Math.Clamp(PlayerPrefs.GetInt(BotsKey, d.Bots), MinBots, MaxBots),
            Seed = ParseSeed(PlayerPrefs.GetString(SeedKey, ""), out int? seed) ? seed : null,
            Difficulty = Enum.TryParse(difficulty, ignoreCase: false, out RaceDifficulty parsed) && Enum.IsDefined(parsed) ? parsed : d.Difficulty,
        };
    }

    public void Save()
    {
        PlayerPrefs.SetInt(LapsKey, Laps);
        PlayerPrefs.SetInt(BotsKey, Bots);
        PlayerPrefs.SetString(SeedKey, Seed?.ToString(CultureInfo.InvariantCulture) ?? "");
        PlayerPrefs.SetString(DifficultyKey, Difficulty.ToString());
    }

    /// <summary>
    /// Reads a seed as typed: blank is a random track (null); otherwise a whole number in the 32-bit range.
    /// False for anything else.
    /// </summary>
    public static bool ParseSeed(string? text, out int? seed)
    {
        seed = null;
        string t = (text ?? "").Trim();
        if (t.Length == 0) return true;
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return false;
        seed = value;
        return true;
    }

    /// <summary>The race these choices start, with the command line's own choices (<paramref name="given"/>) first.</summary>
    public OfflineRaceOptions Over(OfflineRaceOptions given) => given with
    {
        Laps = given.Laps ?? Laps,
        Bots = given.Bots ?? Bots,
        Seed = given.Seed ?? Seed,
        Difficulty = given.Difficulty ?? Difficulty,
    };
}
