/*
 * Covers the designer data for new profiles: the shipped file, a good inline sample, and what is
 * reported when an entry is wrong. Most tests start from the Good text, spoil one fragment of it
 * and pass the result to DesignerData.Parse, expecting a DesignerDataException that carries file,
 * entry path and field. Element identifiers are checked in a separate step, ValidateElements,
 * because that needs to be told which elements exist.
 */
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class ProfileDataTests
{
    /// <summary>
    /// The theory rows and the missing-field test search this text for exact fragments, so a change
    /// of spacing or values here must be repeated there.
    /// </summary>
    private const string Good = """
        {
          "playerDataInitializer": {
            "defaultCameraSettings": { "distance": 6.5, "height": 2.6, "centerOffsetX": 0, "centerOffsetY": 0.9, "centerOffsetZ": 0, "smooth": 6 },
            "defaultPlayerNickName": "Driver",
            "defaultUnlockedCar": "DerbyCar_Classic",
            "unlockedCars": ["Crown"],
            "defaultLootboxes": [ { "LootboxId": "CommonLootbox", "OwnedAmount": 1 } ]
          },
          "nickNameGenerator": { "minLength": 4, "maxLength": 7, "doubleLetterChance": 0 }
        }
        """;

    [Fact]
    public void The_shipped_profile_data_loads_and_gives_a_chase_view_from_behind_and_above()
    {
        var data = ProfileData.Load();
        var cam = data.playerDataInitializer.defaultCameraSettings;
        Assert.InRange(cam.distance, 3, 12);
        Assert.InRange(cam.height, 1, 6);
        // With the factor 0.02 these bounds allow a smooth value from 1 to 25.
        Assert.InRange(cam.smooth * 0.02f, 0.02f, 0.5f); // eases over a few physics steps, neither stuck nor rigid
        // The upper bound is the data's own maxLength, so a minimum above the maximum fails as
        // well as one below 1.
        Assert.InRange(data.nickNameGenerator.minLength, 1, data.nickNameGenerator.maxLength);
    }

    [Fact]
    public void Good_data_parses()
    {
        var data = DesignerData.Parse<ProfileData>(ProfileData.FileName, Good);
        Assert.Equal(["Crown"], data.playerDataInitializer.unlockedCars);
        Assert.Equal(LootBoxId.CommonLootbox, data.playerDataInitializer.defaultLootboxes.Single().LootboxId);
    }

    /// <summary>
    /// Each row gives a fragment of Good, its spoiled replacement, and the expected entry and
    /// field. Paths count list elements from zero, so the second, repeated CommonLootbox is
    /// reported as defaultLootboxes[1]. Entries beginning with "$" belong to the unknown
    /// enumeration name and the unknown member; the others are values that can be read but break a
    /// rule, such as maxLength 3 beside minLength 4.
    /// </summary>
    [Theory]
    [InlineData("\"distance\": 6.5", "\"distance\": 0", "playerDataInitializer.defaultCameraSettings", "distance")]
    [InlineData("\"smooth\": 6", "\"smooth\": -1", "playerDataInitializer.defaultCameraSettings", "smooth")]
    [InlineData("\"defaultUnlockedCar\": \"DerbyCar_Classic\"", "\"defaultUnlockedCar\": \"\"", "playerDataInitializer", "defaultUnlockedCar")]
    [InlineData("\"defaultPlayerNickName\": \"Driver\"", "\"defaultPlayerNickName\": \" \"", "playerDataInitializer", "defaultPlayerNickName")]
    [InlineData("[\"Crown\"]", "[\"Crown\", \"\"]", "playerDataInitializer.unlockedCars[1]", "(element identifier)")]
    [InlineData("{ \"LootboxId\": \"CommonLootbox\", \"OwnedAmount\": 1 }", "{ \"LootboxId\": \"CommonLootbox\", \"OwnedAmount\": 1 }, { \"LootboxId\": \"CommonLootbox\", \"OwnedAmount\": 2 }", "playerDataInitializer.defaultLootboxes[1]", "LootboxId")]
    [InlineData("\"OwnedAmount\": 1", "\"OwnedAmount\": -1", "playerDataInitializer.defaultLootboxes[0]", "OwnedAmount")]
    [InlineData("\"LootboxId\": \"CommonLootbox\"", "\"LootboxId\": \"GoldenLootbox\"", "$.playerDataInitializer.defaultLootboxes[0].LootboxId", "LootboxId")]
    [InlineData("\"maxLength\": 7", "\"maxLength\": 3", "nickNameGenerator", "maxLength")]
    [InlineData("\"minLength\": 4", "\"minLength\": -1", "nickNameGenerator", "minLength")]
    [InlineData("\"doubleLetterChance\": 0", "\"doubleLetterChance\": 0, \"vowels\": \"ae\"", "$.nickNameGenerator.vowels", "vowels")]
    public void Wrong_data_names_the_file_the_entry_and_the_field(string good, string bad, string entry, string field)
    {
        // Replace returns the text unchanged when nothing matches; this check makes an outdated
        // fragment fail plainly instead of parsing good data.
        Assert.Contains(good, Good);
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<ProfileData>(ProfileData.FileName, Good.Replace(good, bad)));
        Assert.Equal("profile.json", e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void A_missing_required_field_stops_the_load()
    {
        // The trailing comma is removed with the field so that the text stays valid JSON and only
        // the missing field can cause the failure.
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<ProfileData>(ProfileData.FileName,
            Good.Replace("\"defaultUnlockedCar\": \"DerbyCar_Classic\",", "")));
        Assert.Contains("defaultUnlockedCar", e.Message);
    }

    [Fact]
    public void Element_identifiers_are_checked_against_the_prepared_content()
    {
        var data = DesignerData.Parse<ProfileData>(ProfileData.FileName, Good).playerDataInitializer;
        var check = new DataCheck(ProfileData.FileName);
        // Both identifiers are accepted here and the last argument equals defaultUnlockedCar, so
        // this call must return without throwing.
        data.ValidateElements(check, "playerDataInitializer", id => id is "Crown" or "DerbyCar_Classic", "DerbyCar_Classic");

        var e = Assert.Throws<DesignerDataException>(() =>
            data.ValidateElements(check, "playerDataInitializer", id => id == "DerbyCar_Classic", "DerbyCar_Classic"));
        Assert.Equal(("playerDataInitializer.unlockedCars[0]", "(element identifier)"), (e.Entry, e.Field));

        // Every identifier is accepted this time, so only the mismatch between DerbyCar_Red and
        // the configured DerbyCar_Classic can cause the failure.
        e = Assert.Throws<DesignerDataException>(() =>
            data.ValidateElements(check, "playerDataInitializer", _ => true, "DerbyCar_Red"));
        Assert.Equal("defaultUnlockedCar", e.Field);
    }
}
