/*
 * Holds the list of bot names read from JSON and the rules it must meet. Load goes by the file
 * name and Parse takes JSON text directly, both through DesignerData, while Validate puts each
 * rule to the DataCheck it is given.
 */
using System.Text.Json.Serialization;
using Seedway.Game.Content;
using Seedway.Game.Race;

namespace Seedway.Game.Ai;

/// <summary>The names bots race under (data/botnames.json): distinct, so the spawner's distinct draw always ends.</summary>
public sealed record BotNamesFile : IDesignerData
{
    public const string FileName = "botnames.json";

    /// <summary>Longest name the label above a car shows whole.</summary>
    public const int MaxNameLength = 20;

    [JsonPropertyName("names"), JsonRequired] public List<string> Names { get; init; } = new();

    public void Validate(DataCheck check)
    {
        check.Require(Names.Count >= RaceSettings.MaxBots, "names", "(list)",
            $"holds {Names.Count} names, needs at least {RaceSettings.MaxBots} (a full grid of bots, each with its own name)");
        // Maps each name to the index where it first appeared; ordinal comparison makes "Ann" and
        // "ann" two different names.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Names.Count; i++)
        {
            string entry = $"names[{i}]";
            string? name = Names[i];
            check.Require(!string.IsNullOrWhiteSpace(name), entry, "(name)", "is empty");
            check.Require(name!.Trim() == name, entry, "(name)", $"'{name}' has blanks at an end");
            check.Require(name.Length <= MaxNameLength, entry, "(name)", $"'{name}' is longer than {MaxNameLength} characters");
            check.Require(!name.Any(char.IsControl), entry, "(name)", "holds a control character");
            // TryAdd runs before the message is built and keeps the earlier index on a duplicate:
            // for Ann, Bob, Ann it fails at 2 and the message points to names[0].
            check.Require(seen.TryAdd(name, i), entry, "(name)", $"'{name}' appears again (first at names[{(seen.TryGetValue(name, out int first) ? first : 0)}])");
        }
    }

    public static BotNamesFile Load() => DesignerData.Load<BotNamesFile>(FileName);

    public static BotNamesFile Parse(string json, string source = FileName) => DesignerData.Parse<BotNamesFile>(source, json);
}
