/*
 * Reads the offline race's lap count, bot count and bot steering from JSON and checks that the
 * numbers can work together. Load is the way in for the game's own data file: it gets the
 * settings, then compares the bot count with the list of bot names. Parse takes JSON text directly
 * and leaves that comparison out. Validate holds the rules that need no other file, and hands the
 * per-difficulty tuning to ValidateDifficulties.
 */
using System.Text.Json.Serialization;
using Seedway.Game.Ai;
using Seedway.Game.Content;
using Seedway.Game.Track;

namespace Seedway.Game.Race;

/// <summary>The steering bounds and magnitude set on the bot template (data/race.json).</summary>
public sealed record BotTemplateSettings
{
    /// <summary>
    /// Validate ties the four bounds into one chain: 0 &lt;= minSteeringTrigger &lt;=
    /// maxSteeringTrigger &lt;= minDistanceToReachTarget &lt;= maxDistanceToReachTarget. Changing
    /// one value may mean moving its neighbours.
    /// </summary>
    [JsonPropertyName("minDistanceToReachTarget"), JsonRequired] public float MinDistanceToReachTarget { get; init; }
    [JsonPropertyName("maxDistanceToReachTarget"), JsonRequired] public float MaxDistanceToReachTarget { get; init; }
    [JsonPropertyName("minSteeringTrigger"), JsonRequired] public float MinSteeringTrigger { get; init; }
    [JsonPropertyName("maxSteeringTrigger"), JsonRequired] public float MaxSteeringTrigger { get; init; }
    [JsonPropertyName("turningValue"), JsonRequired] public float TurningValue { get; init; }
}

/// <summary>Designer data of an offline race: laps, bots, and the bot template's steering (data/race.json).</summary>
public sealed record RaceSettings : IDesignerData
{
    public const string FileName = "race.json";

    /// <summary>Bots beside the player fill the rest of the starting grid.</summary>
    public const int MaxBots = TrackPieceGeometry.StartingSlots - 1;

    [JsonPropertyName("totalLaps"), JsonRequired] public int TotalLaps { get; init; }
    /// <summary>
    /// Zero is a valid count, so without JsonRequired a forgotten key would pass as a race with no
    /// bots.
    /// </summary>
    [JsonPropertyName("numberOfAiPlayers"), JsonRequired] public int NumberOfAiPlayers { get; init; }
    /// <summary>
    /// JsonRequired asks for the key to be present, but a JSON null can still satisfy it, hence the
    /// null check in Validate.
    /// </summary>
    [JsonPropertyName("botTemplate"), JsonRequired] public BotTemplateSettings BotTemplate { get; init; } = null!;

    /// <summary>The bots' tuning at each difficulty; one missing drives at the models' full tuning.</summary>
    [JsonPropertyName("difficulties")] public IReadOnlyList<BotDifficultySettings> Difficulties { get; init; } = Array.Empty<BotDifficultySettings>();

    /// <summary>The bots' tuning at <paramref name="difficulty"/>.</summary>
    public BotDifficultySettings Difficulty(RaceDifficulty difficulty) =>
        Difficulties.FirstOrDefault(d => d.Difficulty == difficulty) ?? BotDifficultySettings.Full(difficulty);

    public void Validate(DataCheck check)
    {
        const string race = "race";
        check.Require(TotalLaps >= 1, race, "totalLaps", $"is {TotalLaps}, must be at least 1");
        check.Require(NumberOfAiPlayers >= 0 && NumberOfAiPlayers <= MaxBots, race, "numberOfAiPlayers",
            $"is {NumberOfAiPlayers}, must be between 0 and {MaxBots} (the grid has {TrackPieceGeometry.StartingSlots} slots)");
        check.Require(BotTemplate is not null, race, "botTemplate", "is missing");

        ValidateDifficulties(check);

        const string bot = "botTemplate";
        // The fields are read from here on, so the null check on BotTemplate has to stay ahead of
        // this line.
        BotTemplateSettings b = BotTemplate!;
        Positive(check, b.MinDistanceToReachTarget, bot, "minDistanceToReachTarget");
        Positive(check, b.MaxDistanceToReachTarget, bot, "maxDistanceToReachTarget");
        check.Require(b.MaxDistanceToReachTarget >= b.MinDistanceToReachTarget, bot, "maxDistanceToReachTarget",
            $"is {b.MaxDistanceToReachTarget}, below minDistanceToReachTarget {b.MinDistanceToReachTarget}");
        // Zero is allowed here, unlike the distances. The finite test matters because positive
        // infinity would pass the comparison alone.
        check.Require(float.IsFinite(b.MinSteeringTrigger) && b.MinSteeringTrigger >= 0, bot, "minSteeringTrigger",
            $"is {b.MinSteeringTrigger}, must be a finite number of at least 0");
        check.Require(float.IsFinite(b.MaxSteeringTrigger) && b.MaxSteeringTrigger >= b.MinSteeringTrigger, bot, "maxSteeringTrigger",
            $"is {b.MaxSteeringTrigger}, must be finite and at least minSteeringTrigger {b.MinSteeringTrigger}");
        // A dead band wider than the reach lets a bot drive straight past its target without reaching it.
        check.Require(b.MaxSteeringTrigger <= b.MinDistanceToReachTarget, bot, "maxSteeringTrigger",
            $"is {b.MaxSteeringTrigger}, must not exceed minDistanceToReachTarget {b.MinDistanceToReachTarget}, or a bot can pass its target by");
        // The value is a share of full lock: 0.5 passes, while 0 fails because the bot could not
        // turn at all.
        check.Require(float.IsFinite(b.TurningValue) && b.TurningValue > 0 && b.TurningValue <= 1, bot, "turningValue",
            $"is {b.TurningValue}, must be above 0 and at most 1 (full lock)");
    }

    /// <summary>
    /// An empty list passes, since Difficulty falls back to full tuning for a level without an
    /// entry.
    /// </summary>
    private void ValidateDifficulties(DataCheck check)
    {
        var seen = new HashSet<RaceDifficulty>();
        foreach (BotDifficultySettings d in Difficulties ?? Array.Empty<BotDifficultySettings>())
        {
            string entry = "difficulties." + d.Difficulty;
            check.Require(Enum.IsDefined(d.Difficulty), "difficulties", "difficulty", $"'{d.Difficulty}' is not Easy, Normal or Hard");
            // Add returns false for a level already in the set. Difficulty takes the first match,
            // so a second entry would never be used.
            check.Require(seen.Add(d.Difficulty), entry, "difficulty", "is listed twice");
            // Above full tuning a bot's turning circle outgrows the reach its steering was tuned for.
            check.Require(float.IsFinite(d.MaxSpeed) && d.MaxSpeed > 0 && d.MaxSpeed <= 1, entry, "maxSpeed", $"is {d.MaxSpeed}, must be above 0 and at most 1");
            check.Require(float.IsFinite(d.Tyres) && d.Tyres > 0 && d.Tyres <= 1, entry, "tyres", $"is {d.Tyres}, must be above 0 and at most 1");
        }
    }

    /// <summary>
    /// NaN fails both tests and infinity fails the first; zero is refused too.
    /// </summary>
    private static void Positive(DataCheck check, float value, string entry, string field) =>
        check.Require(float.IsFinite(value) && value > 0, entry, field, $"is {value}, must be a finite number above 0");

    /// <summary>The validated data/race.json, checked against the bot names it needs (loaded once).</summary>
    public static RaceSettings Load()
    {
        RaceSettings settings = DesignerData.Load<RaceSettings>(FileName);
        int names = BotNamesFile.Load().Names.Count;
        // This needs the names file as well, so it sits outside Validate. With 4 names, 4 bots
        // pass and 5 fail.
        new DataCheck(FileName).Require(settings.NumberOfAiPlayers <= names, "race", "numberOfAiPlayers",
            $"is {settings.NumberOfAiPlayers}, but {BotNamesFile.FileName} holds only {names} names and every bot needs its own");
        return settings;
    }

    /// <summary>
    /// Both arguments are strings and the inner call takes them in the opposite order, so a mix-up
    /// would still compile.
    /// </summary>
    public static RaceSettings Parse(string json, string source = FileName) => DesignerData.Parse<RaceSettings>(source, json);
}
