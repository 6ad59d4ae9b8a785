/*
 * Checks that DesignerData.Parse refuses faulty designer files and says where the fault is. Most
 * tests take the text of a shipped file, damage it in memory and compare the File, Entry, Field or
 * Problem of the resulting DesignerDataException. The two fault tables feed this as rows of text
 * to find, replacement, expected entry and expected field. One test needs a fault in a second
 * file, so it points DesignerData.Folder at a temporary copy and has to restore the folder and
 * clear the cache afterwards.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Garage;

/// <summary>data/catalogue.json and data/lootboxes.json are checked at start; a wrong file names its entry and field.</summary>
public class CatalogueDataTests
{
    /// <summary>
    /// Reads from the application's data folder, not from DesignerData.Folder, so it returns the
    /// real file even while a test has redirected the other.
    /// </summary>
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(Application.DataDirectory, file));

    /// <summary>
    /// Assert.Throws accepts exactly this exception type, not a derived one, and hands the
    /// exception back for the caller to inspect.
    /// </summary>
    private static DesignerDataException Refused<T>(string file, string json) where T : class =>
        Assert.Throws<DesignerDataException>(() => DesignerData.Parse<T>(file, json));

    [Fact]
    public void The_shipped_files_load()
    {
        Assert.NotEmpty(DesignerData.Parse<CatalogueFile>(CatalogueFile.FileName, Shipped(CatalogueFile.FileName)).unlockablesCollections);
        var kinds = DesignerData.Parse<LootboxesFile>(LootboxesFile.FileName, Shipped(LootboxesFile.FileName));
        // Comparing the sorted identifiers with the whole enum means that each kind has exactly
        // one record; a missing or doubled one fails.
        Assert.Equal(Enum.GetValues<LootBoxId>(), kinds.lootboxes.Select(k => k.LootboxId).Order());
    }

    /// <summary>
    /// Entry numbers count from zero and follow the order of the shipped file, so reordering it
    /// means adjusting them here. A field in parentheses names a broken rule, not a JSON field:
    /// filtering out Neon_Red, for example, leaves an element that no entry covers, so no index is
    /// given.
    /// </summary>
    public static TheoryData<string, string, string, string> CatalogueFaults => new()
    {
        { "{ \"container\": \"Models/F1Car\",", "{ \"container\": \"Models/Batmobile\",", "unlockablesCollections[1]", "container" },
        { "{ \"container\": \"Models/F1Car\",", "{ \"container\": \"Models/DerbyCar\",", "unlockablesCollections[1]", "container" },
        { "\"filteredIds\": []", "\"filteredIds\": [ \"Neon_Red\" ]", "unlockablesCollections", "(coverage)" },
        { "\"baseIcon\": \"Badge_Trail\"", "\"baseIcon\": \"Badge_Star\"", "unlockablesCollections[16]", "baseIcon" },
        { "\"baseUnlockPrice\": 1 }", "\"baseUnlockPrice\": 0 }", "carIconsUnlockableSetup", "baseUnlockPrice" },
        { "\"NicknameIcons\" ]", "\"NicknameIcons\", \"Stickers\" ]", "spritesToAssign[5]", "(picture set)" },
    };

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_wrong_catalogue_is_refused_with_its_place(string find, string replace, string entry, string field)
    {
        var json = Shipped(CatalogueFile.FileName);
        // Without this check, a reworded shipped file would leave Replace with nothing to change,
        // and the test would fail for want of an exception without showing why.
        Assert.Contains(find, json);
        var e = Refused<CatalogueFile>(CatalogueFile.FileName, json.Replace(find, replace));
        Assert.Equal((CatalogueFile.FileName, entry, field), (e.File, e.Entry, e.Field));
    }

    [Fact]
    public void A_model_left_out_of_the_catalogue_names_its_first_skin()
    {
        // Dropping whole lines keeps the JSON readable only because a collection that names its
        // container sits on one line.
        var lines = Shipped(CatalogueFile.FileName).Split('\n').Where(l => !l.Contains("Models/SuperSports")).ToArray();
        var e = Refused<CatalogueFile>(CatalogueFile.FileName, string.Join('\n', lines));
        Assert.Equal("(coverage)", e.Field);
        Assert.Contains("\"SuperSports_Cherry\"", e.Problem);
    }

    [Fact]
    public void A_new_profile_starting_with_an_element_that_does_not_exist_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("seedway-data-").FullName;
        var before = DesignerData.Folder;
        try
        {
            foreach (var f in Directory.GetFiles(Application.DataDirectory, "*.json")) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var profile = Path.Combine(folder, ProfileData.FileName);
            File.WriteAllText(profile, File.ReadAllText(profile).Replace("\"unlockedCars\": []", "\"unlockedCars\": [ \"DerbyCar_Classic\" ]"));
            DesignerData.Folder = folder;
            // The folder is switched first and the cache emptied after it, so that a profile read
            // earlier from the shipped folder is not used again.
            DesignerData.ClearCache();
            var e = Refused<CatalogueFile>(CatalogueFile.FileName, Shipped(CatalogueFile.FileName));
            // The catalogue text is intact, yet the exception names the profile file, because the
            // check reaches across both files and blames the one that is wrong.
            Assert.Equal(ProfileData.FileName, e.File);
            Assert.Contains("DerbyCar_Classic", e.Problem);
        }
        finally
        {
            // Later tests would otherwise go on reading from the deleted copy, or from what was
            // cached out of it.
            DesignerData.Folder = before;
            DesignerData.ClearCache();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The name in parentheses is read from the damaged text. When the EpicLootbox identifier is
    /// overwritten, the expected entry is therefore lootboxes[2] (LuckyLootbox), with the old
    /// position and the new name.
    /// </summary>
    public static TheoryData<string, string, string, string> LootboxFaults => new()
    {
        { "{ \"Rarity\": \"Legendary\", \"DropChance\": 2 }", "{ \"Rarity\": \"Epic\", \"DropChance\": 2 }", "lootboxes[0] (CommonLootbox).PossibleDrops[3]", "Rarity" },
        { ", { \"Rarity\": \"Legendary\", \"DropChance\": 2 }", "", "lootboxes[0] (CommonLootbox)", "PossibleDrops" },
        { "{ \"Rarity\": \"Rare\", \"DropChance\": 25 }", "{ \"Rarity\": \"Rare\", \"DropChance\": -25 }", "lootboxes[0] (CommonLootbox).PossibleDrops[1]", "DropChance" },
        { "\"LootboxColor\": \"#3CC46E\"", "\"LootboxColor\": \"green\"", "lootboxes[1] (LuckyLootbox)", "LootboxColor" },
        { "\"ItemsAmount\": 6", "\"ItemsAmount\": 9", "lootboxes[2] (EpicLootbox)", "ItemsAmount" },
        { "\"LootboxId\": \"EpicLootbox\"", "\"LootboxId\": \"LuckyLootbox\"", "lootboxes[2] (LuckyLootbox)", "LootboxId" },
        { "\"LootboxName\": \"Common Crate\"", "\"LootboxName\": \" \"", "lootboxes[0] (CommonLootbox)", "LootboxName" },
    };

    [Theory]
    [MemberData(nameof(LootboxFaults))]
    public void A_wrong_lootbox_kind_is_refused_with_its_place(string find, string replace, string entry, string field)
    {
        var json = Shipped(LootboxesFile.FileName);
        Assert.Contains(find, json);
        var e = Refused<LootboxesFile>(LootboxesFile.FileName, json.Replace(find, replace));
        Assert.Equal((LootboxesFile.FileName, entry, field), (e.File, e.Entry, e.Field));
    }

    [Fact]
    public void A_kind_whose_weights_are_all_zero_or_a_kind_without_a_record_is_refused()
    {
        var json = Shipped(LootboxesFile.FileName);
        // The weights 68, 25, 5 and 2 all become 0. The closing brace in the last two patterns
        // keeps them from matching the beginning of a longer number, as 2 would in 25.
        var zero = json.Replace("\"DropChance\": 68", "\"DropChance\": 0").Replace("\"DropChance\": 25", "\"DropChance\": 0")
            .Replace("\"DropChance\": 5 }", "\"DropChance\": 0 }").Replace("\"DropChance\": 2 }", "\"DropChance\": 0 }");
        Assert.Contains("add up to 0", Refused<LootboxesFile>(LootboxesFile.FileName, zero).Problem);

        // Cuts the text where the EpicLootbox record begins, removes the comma before it and
        // closes the array and the object again. This relies on that record being the last one and
        // on the file's exact indentation and line ends; if the text is not found, the index is -1
        // and the slice throws.
        var start = json.IndexOf("    {\n      \"LootboxId\": \"EpicLootbox\"", StringComparison.Ordinal);
        var withoutEpic = json[..start].TrimEnd().TrimEnd(',') + "\n  ]\n}\n";
        var e = Refused<LootboxesFile>(LootboxesFile.FileName, withoutEpic);
        Assert.Contains("EpicLootbox has no record", e.Problem);
    }
}
