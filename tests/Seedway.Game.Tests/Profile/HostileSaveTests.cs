/*
 * Takes a sound profile, spoils it in one way per case, and plays the game with it from loading to
 * the last menu panel. The spoiled profile is written with the game's own serializer, so it passes
 * as a well-formed file and the repair on load has to deal with the values. AssertSound then
 * states what a usable profile is, and is applied after loading, after the race and to the file
 * the race leaves behind. A last test calls ProfileRepair directly to check its messages and that
 * a second pass finds nothing left to change.
 */
using System.Text;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;
using Seedway.Game.Tests.Race;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Profile;

/// <summary>
/// Saves whose every value has the right type but lies outside what the game knows, each driven through a start,
/// an offline race, its summary and back into every panel of the main menu.
/// </summary>
public class HostileSaveTests
{
    /// <summary>
    /// The search for a track with 4 to 8 checkpoints runs once, on first use, and its seed is
    /// shared by all cases.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Each action changes the profile from Sound in place, and may rely on its lists being present
    /// and filled. A new entry becomes a test case by itself through CaseNames.
    /// </summary>
    private static readonly Dictionary<string, Action<PlayerData>> Cases = new()
    {
        ["car 9999"] = p => p.SelectedCar = (CarId)9999,
        ["car -1"] = p => p.SelectedCar = (CarId)(-1),
        ["skin 999"] = p => p.SelectedCarSkin = 999,
        ["skin -1"] = p => p.SelectedCarSkin = -1,
        ["unknown attachments"] = p =>
        {
            // A cast from int to an enumeration is not checked in C#, so such numbers travel
            // through the save unchanged and only an explicit test can find them.
            p.AdditionalCarDetail = (AdditionalCarDetail)500;
            p.AdditionalCarNickIcon = (AdditionalCarNickIcon)(-3);
            p.AdditionalCarTrails = (AdditionalCarTrails)77;
            p.AdditionalCarNeons = (AdditionalCarNeons)42;
        },
        ["null nickname"] = p => p.PlayerNickName = null,
        ["empty nickname"] = p => p.PlayerNickName = "",
        ["blank nickname"] = p => p.PlayerNickName = "   ",
        ["huge nickname"] = p => p.PlayerNickName = new string('w', 5000),
        ["null entries in every list"] = p =>
        {
            p.OwnedCups!.Add(null!);
            // The nulls go to different positions: at the front here, at the end for cups and
            // cards, and between the two existing entries for the unlocked names.
            p.OwnedLootboxes!.Insert(0, null!);
            p.OwnedCards!.Add(null!);
            p.UnlockedcarsData!.Insert(1, null!);
        },
        ["missing lists"] = p =>
        {
            // A null list is a different case from an empty one: code that loops or adds would
            // fail on it.
            p.OwnedCups = null;
            p.OwnedLootboxes = null;
            p.OwnedCards = null;
            p.UnlockedcarsData = null;
        },
        ["unknown cups, boxes and cards"] = p =>
        {
            p.OwnedCups!.Add(new CupsRecord { CupId = (CupId)2, OwnedAmount = 1 });
            // NoCup is a defined value, so a check with Enum.IsDefined alone lets this record
            // through, unlike cup 2 above it.
            p.OwnedCups.Add(new CupsRecord { CupId = CupId.NoCup, OwnedAmount = 3 });
            p.OwnedLootboxes!.Add(new LootboxesRecord { LootboxId = (LootBoxId)99, OwnedAmount = 2 });
            p.OwnedCards!.Add(new CardStack { unlockableNameId = null, OwnedAmount = 5 });
            // Sound already holds two of this card, so the negative amount meets a valid stack
            // with the same id.
            p.OwnedCards.Add(new CardStack { unlockableNameId = "Detail_Crown", OwnedAmount = -7 });
        },
        ["counters at the 32-bit maximum"] = p =>
        {
            p.Level = int.MaxValue;
            // The race pays its reward on top of this. Plain int addition would wrap, as
            // int.MaxValue + 1 is int.MinValue, and AssertSound would then find negative money.
            p.Money = int.MaxValue;
            p.Experience = int.MaxValue;
            p.ExpGate = int.MaxValue;
            p.PlaceFinished = int.MaxValue;
            p.OwnedCups!.Add(new CupsRecord { CupId = CupId.AiBronze, OwnedAmount = int.MaxValue });
        },
        ["counters at the 32-bit minimum"] = p =>
        {
            // The minimum is harder than -1, because negating it in unchecked arithmetic gives
            // int.MinValue again.
            p.Level = int.MinValue;
            p.Money = int.MinValue;
            p.Experience = int.MinValue;
            p.ExpGate = int.MinValue;
            p.PlaceFinished = int.MinValue;
        },
        ["zero experience gate"] = p => p.ExpGate = 0,
        ["camera missing"] = p => p.CameraSettings = null,
        ["camera not a number"] = p => p.CameraSettings = new CameraSettings(float.NaN, float.PositiveInfinity, 0, 0, 0, float.NegativeInfinity),
        ["nothing unlocked"] = p => p.UnlockedcarsData!.Clear(),
        ["a surrogate pair across the nickname's cut"] = p => p.PlayerNickName = new string('x', ProfileRepair.MaxNickName - 1) + "\U0001F600yy",
        ["control characters in the nickname and element ids"] = p =>
        {
            // Holds a NUL, line breaks, a terminal escape sequence and a right-to-left override.
            // AssertSound has no rule about such characters; the case shows that menus, log and
            // result line get through them.
            p.PlayerNickName = "a\0b\n\tc\u001b[31m\u007f\u0085\u202E";
            p.UnlockedcarsData!.Add("Detail\0Crown\n");
            p.OwnedCards!.Add(new CardStack { unlockableNameId = "\u0001\uFFFD", OwnedAmount = 5 });
        },
        ["the same cup, box and card twice"] = p =>
        {
            p.OwnedCups!.Add(new CupsRecord { CupId = CupId.AiSilver, OwnedAmount = 5 });
            // Adds the very same object again, though after the save has been read back the
            // entries need not be one object any more.
            p.OwnedLootboxes!.Add(p.OwnedLootboxes[0]);
            // Together with the two cards already held, the sum is MaxCount + 2, so merging the
            // stacks has to respect the bound as well.
            p.OwnedCards!.Add(new CardStack { unlockableNameId = "Detail_Crown", OwnedAmount = ProfileRepair.MaxCount });
        },
        ["experience far past a gate of 1"] = p => (p.Experience, p.ExpGate, p.Level) = (int.MaxValue, 1, 1),
        ["a full unlocked list without \"dull\""] = p =>
        {
            p.UnlockedcarsData = new List<string>(SaveFileLimits.MaxListLength);
            // The list is now as long as a save may hold and lacks "dull", which AssertSound
            // requires. Simply appending it would give MaxListLength + 1 entries, so room has to
            // be made.
            for (int i = 0; i < SaveFileLimits.MaxListLength; i++) p.UnlockedcarsData.Add("Unknown_" + i);
        },
        ["camera at the float's edges"] = p => p.CameraSettings = new CameraSettings(float.MaxValue, -float.MaxValue, 1e30f, -1e30f, float.Epsilon, -1000),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>A profile as a few races leave it.</summary>
    private static PlayerData Sound() => new()
    {
        CameraSettings = new CameraSettings(6.5f, 2.6f, 0, 0.9f, 0, 6),
        PlayerNickName = "tester",
        SelectedCar = CarId.DerbyCar,
        Money = 860,
        OwnedCups = new List<CupsRecord> { new() { CupId = CupId.AiSilver, OwnedAmount = 1 } },
        OwnedLootboxes = new List<LootboxesRecord> { new() { LootboxId = LootBoxId.CommonLootbox, OwnedAmount = 1 } },
        OwnedCards = new List<CardStack> { new() { unlockableNameId = "Detail_Crown", OwnedAmount = 2 } },
        UnlockedcarsData = new List<string> { "DerbyCar_Rust", "dull" },
        Level = 2,
        Experience = 30,
        ExpGate = 600,
    };

    /// <summary>
    /// Drives one case through the whole game. The order matters: the file must exist before the
    /// main menu scene loads, because that load reads and repairs it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_save_starts_races_reaches_its_summary_and_opens_every_panel(string name)
    {
        using var host = new RaceHost();
        PlayerData hostile = Sound();
        Cases[name](hostile);
        PlayerDataSerializer.WriteFile(hostile, PlayerDataSerializer.SavePathIn(host.DataFolder));

        // One bot, one lap and the autopilot keep the race short and free of input; the later
        // check on the active scene relies on leave bringing the run back to the menu.
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Laps = 1, Autopilot = true }, leave: true);
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        host.Loop.Step();
        AssertSound(PlayerData.Instance); // as loaded and repaired, before anything saves it
        // The limit is in game time, 900 seconds from here, so a race that gets stuck ends in a
        // failed assertion and not in an endless loop.
        float end = Time.time + 900;
        while (!run.Step() && Time.time < end) host.Loop.Step();

        // Result is null when the time ran out; GiveUp then supplies one, so that the assertion
        // below can name the case.
        RaceRunResult result = run.Result ?? run.GiveUp();
        Assert.True(result.Finished, $"the race with a save of {name} did not reach its summary");
        Assert.Contains("\"rewards\"", RaceRunJson.Line(result), StringComparison.Ordinal);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        AssertSound(PlayerData.Instance);
        // Reading the file again proves that what the game saved after the race is within the
        // reader's limits, not just that the copy in memory is sound.
        AssertSound(PlayerDataSerializer.ReadFile(PlayerDataSerializer.SavePathIn(host.DataFolder)));
        Assert.Equal(PlayerData.Instance.Money, result.Money);

        MainMenu menu = MainMenu.Instance!;
        foreach (Button open in new[] { menu.selectCarButton, menu.shopButton, menu.cupsShelfButton, menu.optionsButton })
        {
            // Frames are run before the press, and 30 more with the panel open so that its update
            // code meets the repaired values. Going back then leaves the menu ready for the next
            // button.
            host.Frames(2);
            Assert.True(MenuPresser.Press(open), $"{open.gameObject.name} could not be pressed");
            host.Frames(30);
            menu.GoBackToMainMenu();
        }
        host.Frames(5);
        // Catches exceptions that were logged and not thrown. A line counts only if it holds both
        // words, so ordinary error messages do not fail the test.
        Assert.DoesNotContain(Log.Recent, l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The default encoder would replace half a surrogate pair without a word; this one throws. In
    /// the case with MaxNickName - 1 letters before an emoji, which takes two chars, a cut at
    /// MaxNickName would keep just the first half.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>What every screen relies on; a race's grant may take a counter past the load's bound, never past its type.</summary>
    private static void AssertSound(PlayerData p)
    {
        Assert.True(Enum.IsDefined(p.SelectedCar));
        Assert.InRange(p.SelectedCarSkin, 0, 30);
        Assert.True(Enum.IsDefined(p.AdditionalCarDetail) && Enum.IsDefined(p.AdditionalCarNickIcon) && Enum.IsDefined(p.AdditionalCarTrails) && Enum.IsDefined(p.AdditionalCarNeons));
        Assert.False(string.IsNullOrWhiteSpace(p.PlayerNickName));
        Assert.InRange(p.PlayerNickName!.Length, 1, ProfileRepair.MaxNickName);
        _ = StrictUtf8.GetByteCount(p.PlayerNickName); // throws on a lone surrogate: half a character, which no stored or sent text may hold
        Assert.NotNull(p.CameraSettings);
        Assert.True(float.IsFinite(p.CameraSettings!.distance) && float.IsFinite(p.CameraSettings.height) && float.IsFinite(p.CameraSettings.smooth));
        // Loading caps the level at MaxLevel, and the race may add levels afterwards; the 100 is
        // room for that, since this check also runs after the race.
        Assert.InRange(p.Level, 1, ProfileRepair.MaxLevel + 100);
        Assert.True(p.Money >= 0 && p.Experience >= 0 && p.ExpGate > 0);
        Assert.DoesNotContain(null, p.OwnedCups!);
        Assert.DoesNotContain(null, p.OwnedLootboxes!);
        Assert.DoesNotContain(p.OwnedCards!, c => c == null || c.unlockableNameId == null);
        Assert.DoesNotContain(null, p.UnlockedcarsData!);
        // This entry has to be there even when the save had a null, empty or full list without it.
        Assert.Contains("dull", p.UnlockedcarsData!);
    }

    /// <summary>
    /// Spoils four fields at once and calls the repair without a scene or file, so its returned
    /// messages can be checked one by one. Each must begin with the field's stored name, such as
    /// selectedCar, followed by a colon.
    /// </summary>
    [Fact]
    public void Each_repair_is_logged_with_the_field_it_changed()
    {
        PlayerData p = Sound();
        p.SelectedCar = (CarId)9999;
        p.OwnedCups!.Add(null!);
        p.PlayerNickName = "";
        p.Level = int.MaxValue;

        // The last argument supplies a replacement nickname; a fixed one makes the result
        // predictable.
        List<string> fixes = ProfileRepair.Repair(p, new CameraSettings(), () => "kotim");

        Assert.Contains(fixes, f => f.StartsWith("selectedCar:", StringComparison.Ordinal) && f.Contains("9999", StringComparison.Ordinal));
        Assert.Contains(fixes, f => f.StartsWith("ownedCups:", StringComparison.Ordinal));
        Assert.Contains(fixes, f => f.StartsWith("playerNickName:", StringComparison.Ordinal));
        Assert.Contains(fixes, f => f.StartsWith("level:", StringComparison.Ordinal));
        Assert.Equal((CarId.DerbyCar, 0, "kotim", ProfileRepair.MaxLevel), (p.SelectedCar, p.SelectedCarSkin, p.PlayerNickName, p.Level));
        Assert.DoesNotContain(null, p.OwnedCups);
        // Repairing a repaired profile must change nothing, otherwise the same fixes would be
        // reported again on each load.
        Assert.Empty(ProfileRepair.Repair(p, new CameraSettings(), () => "kotim"));
    }
}
