/*
 * Checks that a player profile survives being turned into bytes by PlayerDataSerializer and read
 * back, and that a save built by ForeignSave is read by the same code. The in-memory tests
 * serialize, deserialize at once and compare, most of them through AssertSameProfile, which looks
 * at values only. Object identity and list capacity are invisible to that comparison, so the tests
 * that depend on them assert them separately. The last test goes through WriteFile and a temporary
 * folder instead, and compares the bytes on disk with a fresh serialization.
 */
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class SaveFileRoundTripTests
{
    /// <summary>
    /// Compares two profiles value by value. A field added to PlayerData has to be added here too,
    /// otherwise losing it on the way through the serializer goes unnoticed.
    /// </summary>
    internal static void AssertSameProfile(PlayerData expected, PlayerData actual)
    {
        Assert.Equal(expected.PlaceFinished, actual.PlaceFinished);
        if (expected.CameraSettings == null)
        {
            Assert.Null(actual.CameraSettings);
        }
        else
        {
            // Reached only when settings are expected. If the reader lost them, a is null and the
            // test stops with a NullReferenceException on a.distance, not with an assertion
            // message.
            var e = expected.CameraSettings;
            var a = actual.CameraSettings!;
            // The floats are compared without a tolerance, so the reader has to give back exactly
            // the value that was written.
            Assert.Equal(
                new[] { e.distance, e.height, e.centerOffsetX, e.centerOffsetY, e.centerOffsetZ, e.smooth },
                new[] { a.distance, a.height, a.centerOffsetX, a.centerOffsetY, a.centerOffsetZ, a.smooth });
        }

        Assert.Equal(expected.PlayerNickName, actual.PlayerNickName);
        Assert.Equal(expected.SelectedCar, actual.SelectedCar);
        Assert.Equal(expected.SelectedCarSkin, actual.SelectedCarSkin);
        Assert.Equal(expected.AdditionalCarDetail, actual.AdditionalCarDetail);
        Assert.Equal(expected.AdditionalCarNickIcon, actual.AdditionalCarNickIcon);
        Assert.Equal(expected.AdditionalCarTrails, actual.AdditionalCarTrails);
        Assert.Equal(expected.AdditionalCarNeons, actual.AdditionalCarNeons);
        Assert.Equal(expected.Money, actual.Money);
        // Turning the records into tuples compares their contents, not the objects. The ?. keeps a
        // missing list as null, which does not equal an empty sequence, so null and empty stay
        // distinguishable here.
        Assert.Equal(expected.OwnedCups?.Select(c => (c.CupId, c.OwnedAmount)), actual.OwnedCups?.Select(c => (c.CupId, c.OwnedAmount)));
        Assert.Equal(expected.OwnedLootboxes?.Select(c => (c.LootboxId, c.OwnedAmount)), actual.OwnedLootboxes?.Select(c => (c.LootboxId, c.OwnedAmount)));
        Assert.Equal(expected.OwnedCards?.Select(c => (c.unlockableNameId, c.OwnedAmount)), actual.OwnedCards?.Select(c => (c.unlockableNameId, c.OwnedAmount)));
        Assert.Equal(expected.UnlockedcarsData, actual.UnlockedcarsData);
        Assert.Equal(expected.Level, actual.Level);
        Assert.Equal(expected.Experience, actual.Experience);
        Assert.Equal(expected.ExpGate, actual.ExpGate);
    }

    [Fact]
    public void A_full_profile_comes_back_equal_with_its_list_capacities()
    {
        var data = ProfileSamples.Full();
        var back = PlayerDataSerializer.Deserialize(PlayerDataSerializer.Serialize(data));

        AssertSameProfile(data, back);
        Assert.NotSame(data.CameraSettings, back.CameraSettings);
        // Two lists with equal elements can differ in capacity, so AssertSameProfile would pass
        // even if the capacity were lost.
        Assert.Equal(data.UnlockedcarsData!.Capacity, back.UnlockedcarsData!.Capacity);
        Assert.Equal(data.OwnedCups!.Capacity, back.OwnedCups!.Capacity);
        // The same text object was stored once; it comes back as one object.
        Assert.Same(back.OwnedCards![0].unlockableNameId, back.UnlockedcarsData[0]);
    }

    [Fact]
    public void Empty_lists_stay_empty_and_missing_references_stay_missing()
    {
        var data = ProfileSamples.Sparse();
        var back = PlayerDataSerializer.Deserialize(PlayerDataSerializer.Serialize(data));

        AssertSameProfile(data, back);
        // The comparison above would also pass if both sides had the same wrong shape. These lines
        // pin down that the sample really holds empty lists as well as missing references.
        Assert.NotNull(back.OwnedCups);
        Assert.Empty(back.OwnedCups);
        Assert.Empty(back.OwnedCards!);
        Assert.Empty(back.UnlockedcarsData!);
        Assert.Null(back.OwnedLootboxes);
        Assert.Null(back.CameraSettings);
        Assert.Null(back.PlayerNickName);

        // A profile with nothing assigned is the extreme case: whatever PlayerData starts with has
        // to come back unchanged.
        var none = new PlayerData();
        AssertSameProfile(none, PlayerDataSerializer.Deserialize(PlayerDataSerializer.Serialize(none)));
    }

    [Fact]
    public void One_record_in_two_slots_comes_back_as_one_object()
    {
        // The same object fills both slots. A reader that made two equal copies would satisfy a
        // comparison by value, so only the identity check reveals the loss of sharing.
        var cup = new CupsRecord { CupId = CupId.AiBronze, OwnedAmount = 9 };
        var data = new PlayerData { OwnedCups = [cup, cup] };
        var back = PlayerDataSerializer.Deserialize(PlayerDataSerializer.Serialize(data)).OwnedCups!;
        Assert.Same(back[0], back[1]);
        Assert.Equal(9, back[1].OwnedAmount);
    }

    /// <summary>
    /// The rows change the class name prefix and the library name, while the expected values stay
    /// the same, so neither name may influence what is read.
    /// </summary>
    [Theory]
    [InlineData("", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Some.Other.Build.", "Other.Game, Version=9.1.0.0, Culture=neutral, PublicKeyToken=0123456789abcdef")]
    public void A_save_written_by_another_program_under_other_names_reads_by_class_and_member_names(string prefix, string library)
    {
        var data = PlayerDataSerializer.Deserialize(new ForeignSave(prefix, library).Build());

        Assert.Equal(2, data.PlaceFinished);
        Assert.Equal([8f, 3.5f, 0f, 1f, -2f, 4f], new[]
        {
            data.CameraSettings!.distance, data.CameraSettings.height, data.CameraSettings.centerOffsetX,
            data.CameraSettings.centerOffsetY, data.CameraSettings.centerOffsetZ, data.CameraSettings.smooth,
        });
        Assert.Equal("aboly", data.PlayerNickName);
        Assert.Equal(CarId.RalleyCar, data.SelectedCar);
        Assert.Equal(4, data.SelectedCarSkin);
        Assert.Equal(AdditionalCarDetail.Crown, data.AdditionalCarDetail);
        Assert.Equal(AdditionalCarNickIcon.Racoon, data.AdditionalCarNickIcon);
        Assert.Equal(AdditionalCarTrails.Rainbow, data.AdditionalCarTrails);
        Assert.Equal(AdditionalCarNeons.Green, data.AdditionalCarNeons);
        Assert.Equal(750, data.Money);
        Assert.Equal(2, data.OwnedCups!.Count);
        // Two records in a list with room for four: the spare slots have to come back as capacity
        // and must not be counted as records.
        Assert.Equal(4, data.OwnedCups.Capacity);
        Assert.Same(data.OwnedCups[0], data.OwnedCups[1]);
        Assert.Equal((CupId.AiSilver, 3), (data.OwnedCups[0].CupId, data.OwnedCups[0].OwnedAmount));
        Assert.Empty(data.OwnedLootboxes!);
        Assert.Equal(("RalleyCar_Dune", 0), (data.OwnedCards!.Single().unlockableNameId, data.OwnedCards![0].OwnedAmount));
        Assert.Equal(["RalleyCar_Dune", "Crown", "aboly"], data.UnlockedcarsData!);
        Assert.Equal(300, data.UnlockedcarsData!.Capacity);
        Assert.Equal((5, 40, 500), (data.Level, data.Experience, data.ExpGate));
    }

    [Fact]
    public void Members_a_later_build_may_add_are_passed_over_and_member_order_does_not_matter()
    {
        var save = new ForeignSave();
        save.Members.Add(("seasonPass", Mt.String, b => b.Str(91, "gold")));
        // The unknown member was added last, so reversing puts it first. The reader then has to
        // step over its value correctly before it reaches any member it knows.
        save.Members.Reverse();
        var data = PlayerDataSerializer.Deserialize(save.Build());
        Assert.Equal((750, 500, "aboly"), (data.Money, data.ExpGate, data.PlayerNickName));
    }

    [Fact]
    public void Saving_creates_the_folder_and_a_second_save_replaces_the_first_completely()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "Save", "save.kzq");

        // The full profile is written first, so bytes of it left behind by the second save would
        // make the file differ from a fresh serialization of the empty profile. The Save folder
        // does not exist before this call.
        PlayerDataSerializer.WriteFile(ProfileSamples.Full(), path);
        Assert.True(File.Exists(path));
        PlayerDataSerializer.WriteFile(new PlayerData(), path);

        Assert.Equal(PlayerDataSerializer.Serialize(new PlayerData()), File.ReadAllBytes(path));
        // Only the save itself may remain in the folder, so a helper file left over from writing
        // would fail here.
        Assert.Equal(["save.kzq"], Directory.GetFiles(Path.Combine(dir.Path, "Save")).Select(f => Path.GetFileName(f)));
    }
}
