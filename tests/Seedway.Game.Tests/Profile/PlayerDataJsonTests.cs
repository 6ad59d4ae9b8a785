/*
 * Checks the JSON view of a profile: each test turns a PlayerData into text with
 * PlayerDataJson.ToJson, parses it back with JsonDocument and looks at raw elements. Going through
 * a plain parser instead of back into PlayerData pins member names, order and value kinds as a
 * reader of the text would see them. The full and sparse profiles come from ProfileSamples, so the
 * expected numbers must change together with those samples.
 */
using System.Text.Json;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class PlayerDataJsonTests
{
    [Fact]
    public void The_json_uses_the_save_member_names_in_order_with_enumeration_names()
    {
        using var doc = JsonDocument.Parse(PlayerDataJson.ToJson(ProfileSamples.Full()));
        var root = doc.RootElement;
        // Sequence equality compares order as well as content, so a moved, added or missing member
        // fails here.
        Assert.Equal(
        [
            "placeFinished", "cameraSettings", "playerNickName", "selectedCar", "selectedCarSkin", "currentlySelectedDetail",
            "currentlySelectedCarNickIcon", "currentlySelectedCarTrail", "currentlySelectedCarNeons", "money", "ownedCups",
            "ownedLootboxes", "ownedCards", "unlockedCarsData", "level", "experience", "expGate",
        ], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["distance", "height", "centerOffsetX", "centerOffsetY", "centerOffsetZ", "smooth"],
            root.GetProperty("cameraSettings").EnumerateObject().Select(p => p.Name));
        Assert.Equal(6.5, root.GetProperty("cameraSettings").GetProperty("distance").GetDouble());
        Assert.Equal("SuperSports", root.GetProperty("selectedCar").GetString());
        Assert.Equal(42, root.GetProperty("currentlySelectedCarNeons").GetInt32()); // a number with no name
        var cup = root.GetProperty("ownedCups")[1];
        // A zero count under the NoCup name must still be written out, not dropped as a default.
        Assert.Equal(("NoCup", 0), (cup.GetProperty("CupId").GetString(), cup.GetProperty("OwnedAmount").GetInt32()));
        Assert.Equal("EpicLootbox", root.GetProperty("ownedLootboxes")[1].GetProperty("LootboxId").GetString());
        // GetProperty throws when a member is absent, so this also proves that a null identifier
        // is written as an explicit null.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("ownedCards")[2].GetProperty("unlockableNameId").ValueKind);
        Assert.Equal("Räder ünd Ølje 🏁", root.GetProperty("unlockedCarsData")[3].GetString());
        Assert.Equal(-12345, root.GetProperty("money").GetInt32());
    }

    [Fact]
    public void Missing_references_are_null_and_empty_lists_empty()
    {
        using var doc = JsonDocument.Parse(PlayerDataJson.ToJson(ProfileSamples.Sparse()));
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Null, root.GetProperty("cameraSettings").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("playerNickName").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("ownedLootboxes").ValueKind);
        Assert.Equal(0, root.GetProperty("ownedCups").GetArrayLength());
        Assert.Equal(0, root.GetProperty("unlockedCarsData").GetArrayLength());
    }

    [Fact]
    public void Numbers_json_cannot_hold_are_written_by_name()
    {
        var data = new PlayerData { CameraSettings = new CameraSettings(float.NaN, float.PositiveInfinity, 0, 0, 0, 1) };
        using var doc = JsonDocument.Parse(PlayerDataJson.ToJson(data));
        // GetString throws on a number element, so this passes only if the value is a quoted
        // "NaN".
        Assert.Equal("NaN", doc.RootElement.GetProperty("cameraSettings").GetProperty("distance").GetString());
    }
}
