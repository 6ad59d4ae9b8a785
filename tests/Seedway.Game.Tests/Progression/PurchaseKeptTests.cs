/*
 * A crate is bought in the real main menu, an offline race follows, and the profile is checked
 * once the menu is back. The two cases differ in the way back: finishing the race and passing the
 * summary, or pressing the leave button in the race menu. The money and the crate must both
 * survive, since a purchase held only in memory would vanish when the menu reads the save.
 */
using Seedway.Engine;
using Seedway.Game.Progression;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;
using Seedway.Game.Tests.Race;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Progression;

/// <summary>Every return to the main menu reads the save again: a bought crate must be in it by then.</summary>
public class PurchaseKeptTests
{
    /// <summary>
    /// A track with 4 to 8 checkpoints is searched for once, on first use, and then shared by both
    /// cases.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_bought_before_a_race_is_kept_with_the_money_spent(bool finishTheRace)
    {
        using var host = new RaceHost();
        var returning = new PlayerData
        {
            CameraSettings = new CameraSettings(6.5f, 2.6f, 0, 0.9f, 0, 6),
            PlayerNickName = "buyer",
            Money = 860,
            OwnedCups = new List<CupsRecord>(),
            OwnedLootboxes = new List<LootboxesRecord>(),
            OwnedCards = new List<CardStack>(),
            UnlockedcarsData = new List<string> { "dull" },
            Level = 1,
            Experience = 0,
            ExpGate = 100,
        };
        // The save must be on disk before the menu scene loads, because the menu takes the profile
        // from it.
        PlayerDataSerializer.WriteFile(returning, PlayerDataSerializer.SavePathIn(host.DataFolder));
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        host.Frames(3);

        MainMenu menu = MainMenu.Instance!;
        Assert.True(MenuPresser.Press(menu.shopButton));
        host.Frames(3);
        var offer = EngineObject.FindObjectsOfType<LootboxPurchaseController>().First(o => o.lootboxId == LootBoxId.CommonLootbox);
        int price = LootboxDatabase.Instance!.GetLootBox(LootBoxId.CommonLootbox)!.Price;
        Assert.True(MenuPresser.Press(offer.buyButton));
        // The price comes from the database, so the test survives a new price as long as it does
        // not exceed 860.
        int spent = 860 - price;
        Assert.Equal(spent, PlayerData.Instance.Money);
        menu.GoBackToMainMenu();
        host.Frames(2);

        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Laps = 1, Autopilot = true }, leave: true);
        bool leftFromTheRaceMenu = false;
        // A limit of 900 seconds in game time ends the loop if the race never completes; the scene
        // check below then fails.
        float end = Time.time + 900;
        while (!run.Step() && Time.time < end)
        {
            host.Loop.Step();
            // Leaving is attempted once, and only while the gameplay scene is active with no load
            // pending.
            if (finishTheRace || leftFromTheRaceMenu || SceneManager.IsLoadPending || SceneManager.ActiveSceneName != StaticVariables.GameplayScene) continue;
            // A controller without anything spawned means the race is still being set up, so the
            // loop waits another frame.
            if (EngineObject.FindObjectOfType<GameController>() is not { Spawned.Count: > 0 }) continue;
            GameMenu race = EngineObject.FindObjectOfType<GameMenu>()!;
            race.ToggleMenu();
            // The opened menu gets one frame before its button is pressed.
            host.Frames(1);
            Assert.True(MenuPresser.Press(race.leaveRoomButton!));
            leftFromTheRaceMenu = true;
        }
        host.Frames(3);

        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        PlayerData after = PlayerData.Instance;
        Assert.Equal(1, after.OwnedLootboxes!.Single(b => b.LootboxId == LootBoxId.CommonLootbox).OwnedAmount);
        if (finishTheRace)
        {
            Assert.True(run.Result!.Finished);
            // The saved money must match what the summary recorded, and exceed the reduced
            // balance: the award is added to the money left after the purchase, not to the old
            // 860.
            Assert.Equal(RaceSummaryScreen.LastGrant!.Money, after.Money);
            Assert.True(after.Money > spent);
        }
        else
        {
            Assert.Equal(spent, after.Money);
        }
    }
}
