/*
 * Turns the lootbox kinds written by the designers into the LootboxData records the game uses, and
 * states the rules those kinds must meet. LootboxesFile.Load has DesignerData read the list,
 * Validate checks it entry by entry and then as a whole, and ToRecord converts one kind. ToRecord
 * and WarmUpPictures both parse the colour text and ask CratePictures for the same id and colour,
 * so a change to how one of them forms that request has to be made in the other too.
 */
using System.Text.Json.Serialization;
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One lootbox kind in data/lootboxes.json; its shop picture is the crate painted in its colour.</summary>
public sealed class LootboxKindData
{
    [JsonInclude, JsonRequired] public LootBoxId LootboxId;
    [JsonInclude, JsonRequired] public string LootboxName = "";

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    [JsonInclude, JsonRequired] public string LootboxColor = "";
    [JsonInclude, JsonRequired] public int ItemsAmount;
    [JsonInclude, JsonRequired] public List<RarityDropChanceData> PossibleDrops = new();
    [JsonInclude, JsonRequired] public int Price;

    /// <summary>
    /// Expects a colour text that Validate accepts, because parsing throws on a malformed one. The
    /// drops are copied into new objects, so the record does not share its list with the file data.
    /// </summary>
    public LootboxData ToRecord()
    {
        var colour = Color.FromHex(LootboxColor);
        return new LootboxData
        {
            LootboxId = LootboxId,
            LootboxName = LootboxName,
            LootboxColor = colour,
            LootboxImage = CratePictures.Get(LootboxId, colour),
            ItemsAmount = ItemsAmount,
            PossibleDrops = PossibleDrops.Select(d => new RarityDropChance { Rarity = d.Rarity, DropChance = d.DropChance }).ToList(),
            Price = Price,
        };
    }
}

public sealed class RarityDropChanceData
{
    [JsonInclude, JsonRequired] public UnlockableRarity Rarity;
    /// <summary>
    /// A weight relative to the kind's other weights, not a percentage: nothing asks for a sum of
    /// 100.
    /// </summary>
    [JsonInclude, JsonRequired] public int DropChance;
}

/// <summary>data/lootboxes.json: the kinds the shop sells, one record for every kind, a weight for every rarity.</summary>
public sealed class LootboxesFile : IDesignerData
{
    public const string FileName = "lootboxes.json";

    /// <summary>Most items one box may yield: the opening shows them in one row.</summary>
    public const int MaxItems = 8;

    /// <summary>Largest weight of one rarity, so a box's total never overflows.</summary>
    public const int MaxDropChance = 1_000_000;

    [JsonInclude, JsonRequired] public List<LootboxKindData> lootboxes = new();

    public static LootboxesFile Load() => DesignerData.Load<LootboxesFile>(FileName);

    /// <summary>Starts painting every kind's crate picture on a worker thread, so the shop finds them ready; a
    /// picture asked for before it is done waits for it.</summary>
    public void WarmUpPictures() => Task.Run(() =>
    {
        // The returned picture is dropped because the call matters only for the painting it
        // causes. The loop reads the list on the worker thread, so leave the list unchanged after
        // starting it.
        foreach (var k in lootboxes) CratePictures.Get(k.LootboxId, Color.FromHex(k.LootboxColor));
    });

    public void Validate(DataCheck check)
    {
        var seen = new Dictionary<LootBoxId, int>();
        for (var i = 0; i < lootboxes.Count; i++)
        {
            var k = lootboxes[i];
            var entry = $"{nameof(lootboxes)}[{i}]";
            check.Require(k != null, entry, "(kind)", "must not be null");
            // An enum field can hold a number that no member has, hence the test and the cast to
            // int in the message.
            check.Require(Enum.IsDefined(k!.LootboxId), entry, nameof(k.LootboxId), $"{(int)k.LootboxId} is not a lootbox kind");
            entry += $" ({k.LootboxId})";
            // TryAdd runs before the message is built and keeps the earlier index on a duplicate.
            // With one kind at 0 and again at 2, the message for entry 2 therefore points to
            // lootboxes[0].
            check.Require(seen.TryAdd(k.LootboxId, i), entry, nameof(k.LootboxId), $"is listed again (first at {nameof(lootboxes)}[{(seen.TryGetValue(k.LootboxId, out var first) ? first : 0)}])");
            check.NotEmpty(k.LootboxName, entry, nameof(k.LootboxName));
            check.Require(k.LootboxName.Length <= 32, entry, nameof(k.LootboxName), "must be at most 32 characters, to fit the shop");
            check.Require(IsColour(k.LootboxColor), entry, nameof(k.LootboxColor), $"\"{k.LootboxColor}\" is not a colour of the form #RRGGBB or #RRGGBBAA");
            check.InRange(k.ItemsAmount, 1, MaxItems, entry, nameof(k.ItemsAmount));
            check.InRange(k.Price, 0, 1_000_000_000, entry, nameof(k.Price));

            var rarities = new HashSet<UnlockableRarity>();
            var total = 0L;
            for (var j = 0; j < k.PossibleDrops.Count; j++)
            {
                var d = k.PossibleDrops[j];
                var dropEntry = $"{entry}.{nameof(k.PossibleDrops)}[{j}]";
                check.Require(d != null, dropEntry, "(weight)", "must not be null");
                check.Require(Enum.IsDefined(d!.Rarity), dropEntry, nameof(d.Rarity), $"{(int)d.Rarity} is not a rarity");
                check.Require(rarities.Add(d.Rarity), dropEntry, nameof(d.Rarity), $"{d.Rarity} is listed again; only its first weight would count");
                check.InRange(d.DropChance, 0, MaxDropChance, dropEntry, nameof(d.DropChance));
                total += d.DropChance;
            }
            // Together with the duplicate test above, this leaves exactly one weight per rarity. A
            // rarity may have weight 0 but may not be left out.
            foreach (var r in Enum.GetValues<UnlockableRarity>())
                check.Require(rarities.Contains(r), entry, nameof(k.PossibleDrops), $"has no weight for {r}; every kind lists one for every rarity");
            // Weights 0, 0 and 5 pass; all zeros pass the range check one by one and are caught
            // only here.
            check.Require(total > 0, entry, nameof(k.PossibleDrops), "the weights add up to 0, so nothing could ever drop");
        }
        foreach (var id in Enum.GetValues<LootBoxId>())
            check.Require(seen.ContainsKey(id), nameof(lootboxes), "(kinds)", $"{id} has no record; every kind the game uses needs one");
    }

    /// <summary>
    /// Lets the real parser decide, so this test cannot drift from what ToRecord later parses. The
    /// leading '#' is tested separately, after parsing has succeeded.
    /// </summary>
    private static bool IsColour(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        try
        {
            Color.FromHex(s);
            return s.StartsWith('#');
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
