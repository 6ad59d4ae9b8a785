/*
 * The summary scene is run with the shipped awards, from its first frames to the return to the
 * main menu. SummaryHost.Profile prepares the player, and StartSummary loads the scene and steps
 * it far enough for rewards to be granted and listed. The grant changes the profile in memory; the
 * save is written only when the menu button is pressed, after the advertisement step has ended.
 * The AdFault passed to the host makes that step fail in a chosen way, which must not trap the
 * player.
 */
using Seedway.Engine;
using Seedway.Game.Content.Cups;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Progression;

public class RaceSummaryTests
{
    /// <summary>
    /// Needs the cups database of a loaded scene, so call it only after the summary has started.
    /// </summary>
    private static Texture2D Picture(CupId cup) => CupsDatabase.Instance!.GetCup(cup)!.CupSprite;

    private static List<(CupId, int)> Cups(PlayerData p) => p.OwnedCups!.Select(c => (c.CupId, c.OwnedAmount)).ToList();

    [Fact]
    public void A_win_online_shows_the_cup_then_the_money_and_grants_experience_money_and_the_online_cup()
    {
        using var host = new SummaryHost();
        // At level 3 with a gate of 600, the 150 experience of a win brings no level up, so the
        // list holds the place's own rewards and nothing else.
        var p = SummaryHost.Profile(place: 1, level: 3, experience: 0, gate: 600, money: 500);
        var screen = host.StartSummary(GameMode.Online);

        Assert.Equal("Congratulations!", screen.summaryText.text);
        Assert.Equal(new[] { " x 1", " x 300" }, SummaryHost.Captions(screen));
        Assert.Equal(new[] { Picture(CupId.RegularGolden), CupPictures.Get(CupPictures.Coin) }, SummaryHost.Pictures(screen));
        Assert.Equal((3, 150, 800), (p.Level, p.Experience, p.Money));
        Assert.Equal(new[] { (CupId.RegularGolden, 1) }, Cups(p));

        var grant = RaceSummaryScreen.LastGrant!;
        Assert.Equal((1, GameMode.Online, "Congratulations!", (CupId?)CupId.RegularGolden), (grant.Place, grant.Mode, grant.Headline, grant.Cup));
        Assert.Equal(new[] { " x 1", " x 300" }, grant.Rewards);
        // LastGrant holds the totals after the grant, not the amounts added: 800 is 500 + 300.
        Assert.Equal((800, 3, 150, 600), (grant.Money, grant.Level, grant.Experience, grant.ExpGate));
    }

    [Fact]
    public void The_same_place_offline_shows_and_grants_the_bot_cup()
    {
        using var host = new SummaryHost();
        var p = SummaryHost.Profile(place: 2, level: 3, experience: 0, gate: 600);
        var screen = host.StartSummary(GameMode.Offline);

        Assert.Equal(new[] { " x 1", " x 220" }, SummaryHost.Captions(screen));
        // Pictures follow the order of the captions, so index 0 is the cup.
        Assert.Same(Picture(CupId.AiSilver), SummaryHost.Pictures(screen)[0]);
        Assert.Equal(new[] { (CupId.AiSilver, 1) }, Cups(p));
        Assert.Equal(CupId.AiSilver, RaceSummaryScreen.LastGrant!.Cup);
    }

    [Fact]
    public void Two_levels_reached_add_two_bonus_entries_after_the_money_lower_level_first()
    {
        using var host = new SummaryHost();
        // 250 + 150 = 400: level 2 at gate 100, level 3 at gate 300, nothing left
        var p = SummaryHost.Profile(place: 1, level: 1, experience: 250, gate: 100, money: 0);
        var screen = host.StartSummary();

        // The bonuses are 250 for level 2 and 405 for level 3, which with the 300 for the place
        // makes the 955 below.
        Assert.Equal(new[] { " x 1", " x 300", "Level up bonus! x250", "Level up bonus! x405" }, SummaryHost.Captions(screen));
        Assert.All(SummaryHost.Pictures(screen).Skip(1), t => Assert.Same(CupPictures.Get(CupPictures.Coin), t));
        Assert.Equal((3, 0, 600, 955), (p.Level, p.Experience, p.ExpGate, p.Money));
    }

    [Fact]
    public void A_place_without_a_cup_shows_only_its_money_and_a_money_award_of_zero_is_still_shown()
    {
        using var host = new SummaryHost();
        var p = SummaryHost.Profile(place: 5, level: 3, experience: 0, gate: 600, money: 70);
        // LoadSummary stops before the rewards are granted, which leaves room to change the table;
        // the grant comes with the Step further down.
        var screen = host.LoadSummary();
        var awards = RaceAwardsController.Instance!;
        // Builds a new list with a replacement row for place 5, so the row that was loaded is not
        // itself altered.
        awards.awards = awards.awards.Select(a => a.Place == 5 ? new RaceAward { Place = 5, ExpReward = 65, MoneyAward = 0 } : a).ToList();
        host.Step();

        Assert.Equal("Congratulations!", screen.summaryText.text);
        Assert.Equal(new[] { " x 0" }, SummaryHost.Captions(screen));
        // Experience is still granted from a row whose money is 0, and the 70 already owned stays.
        Assert.Equal((65, 70), (p.Experience, p.Money));
        Assert.Empty(p.OwnedCups!);
        Assert.Null(RaceSummaryScreen.LastGrant!.Cup);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void A_place_without_a_row_gets_the_no_award_headline_no_entries_and_no_grant(int place)
    {
        using var host = new SummaryHost();
        var p = SummaryHost.Profile(place);
        var before = PlayerDataSerializer.Serialize(p);
        var screen = host.StartSummary();
        // Ten more frames give a late grant the chance to show up before the profile is compared.
        host.Step(10);

        Assert.Equal("No award this time. Keep racing!", screen.summaryText.text);
        Assert.Empty(SummaryHost.Captions(screen));
        Assert.Equal(before, PlayerDataSerializer.Serialize(p));
        // A grant record exists even without an award; it just lists no rewards.
        Assert.Empty(RaceSummaryScreen.LastGrant!.Rewards);
    }

    [Fact]
    public void The_grant_happens_once_per_visit_of_the_summary()
    {
        using var host = new SummaryHost(AdFault.FailInitialization);
        var p = SummaryHost.Profile(place: 8, level: 3, experience: 0, gate: 600, money: 0);
        host.StartSummary();
        // Two seconds of frames would multiply the reward if it were granted per frame instead of
        // once.
        host.RunSeconds(2);
        Assert.Equal((30, 25), (p.Experience, p.Money));

        host.StartSummary();
        host.RunSeconds(1);
        // Loading the scene again counts as a new visit, so place 8 pays its 30 experience and 25
        // money a second time.
        Assert.Equal((60, 50), (p.Experience, p.Money));
    }

    [Fact]
    public void The_level_badge_shows_the_level_after_the_grant_and_fills_to_its_share_of_the_gate()
    {
        using var host = new SummaryHost(AdFault.FailInitialization);
        // The default profile goes from 80 experience at level 1 to 130 of 300 at level 2, which
        // gives the shares used below.
        SummaryHost.Profile(place: 1);
        host.StartSummary();
        var badge = EngineObject.FindObjectOfType<ExperienceBarController>()!;
        // The bar starts empty although the grant is already done, because filling waits for
        // refreshTimeDelay.
        Assert.Equal(0, badge.expBar.fillAmount);

        host.RunSeconds(badge.refreshTimeDelay + badge.lerpDuration / 2);
        Assert.Equal("lv. 2", badge.expText.text);
        // Halfway through, the fill only has to be clearly between empty and its target of about
        // 0.433, so the exact frame timing does not matter.
        Assert.InRange(badge.expBar.fillAmount, 0.05f, 130 / 300f - 0.05f);

        host.RunSeconds(badge.lerpDuration);
        Assert.Equal(130 / 300f, badge.expBar.fillAmount, 5);
    }

    [Fact]
    public void Leaving_saves_before_the_main_menu_loads_and_the_menu_reads_that_save()
    {
        using var host = new SummaryHost(AdFault.FailLoad);
        var p = SummaryHost.Profile(place: 1, money: 500);
        var screen = host.StartSummary(GameMode.Offline);
        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 5));
        Assert.Equal("main menu", screen.mainMenuButtonText.text);
        // Up to this point the reward exists only in memory.
        Assert.False(File.Exists(host.SavePath));

        var savedBeforeLoad = false;
        // Takes its sample at the moment of the save event: the file must exist while the summary
        // is still the active scene, which proves the order of saving and loading.
        void Saved() => savedBeforeLoad = File.Exists(host.SavePath) && SceneManager.ActiveSceneName == "RaceSummary";
        RaceSummaryScreen.OnProfileSaved += Saved;
        try
        {
            host.Click(screen.mainMenuButton);
        }
        finally
        {
            // The event is static, so a handler left behind would keep running in later tests,
            // even after a failed click.
            RaceSummaryScreen.OnProfileSaved -= Saved;
        }

        Assert.True(savedBeforeLoad);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        var loaded = PlayerData.Instance;
        // A different object shows that the menu built its profile from the file; the values below
        // therefore prove what was saved. The money is 500 + 250 bonus + 300 for the place.
        Assert.NotSame(p, loaded);
        Assert.Equal((2, 130, 300, 1050), (loaded.Level, loaded.Experience, loaded.ExpGate, loaded.Money));
        Assert.Equal(new[] { (CupId.AiGolden, 1) }, Cups(loaded));
    }

    [Fact]
    public void A_save_that_fails_keeps_the_player_on_the_summary_with_the_reason_and_a_retry_succeeds()
    {
        using var host = new SummaryHost(AdFault.FailLoad);
        SummaryHost.Profile(place: 3, money: 0);
        var screen = host.StartSummary();
        Assert.True(host.RunUntil(() => screen.IsMenuButtonUsable, 5));
        // a file where the save folder should be: the save cannot be written
        File.WriteAllText(Path.Combine(host.DataFolder, "Save"), "in the way");

        host.Click(screen.mainMenuButton);
        // Two steps would let a wrongly requested scene load go through before the scene name is
        // checked.
        host.Step(2);

        Assert.Equal("RaceSummary", SceneManager.ActiveSceneName);
        Assert.StartsWith("Your progress could not be saved", screen.saveNotice!.text);
        Assert.Contains(host.LogLines, l => l.Contains("ERROR race summary: the profile could not be saved"));

        File.Delete(Path.Combine(host.DataFolder, "Save"));
        // The same button has to work again after a failure, without a new visit to the summary.
        host.Click(screen.mainMenuButton);
        host.Step();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        // 250 is the level bonus and 160 the money for place 3. The sum also shows that the retry
        // saves again without granting twice.
        Assert.Equal(250 + 160, PlayerData.Instance.Money);
    }

    [Fact]
    public void The_button_keeps_its_designer_label_and_ignores_presses_until_the_advertisement_step_is_over()
    {
        using var host = new SummaryHost(AdFault.FailLoad);
        SummaryHost.Profile(place: 1);
        var screen = host.StartSummary();
        Assert.Equal("please wait...", screen.mainMenuButtonText.text);
        Assert.False(screen.mainMenuButton.interactable);

        host.Click(screen.mainMenuButton);
        // The direct call is tried as well as the click: it must refuse by itself, not only
        // through the disabled button.
        Assert.False(screen.PressMainMenuButton());
        Assert.Equal("RaceSummary", SceneManager.ActiveSceneName);
        Assert.False(File.Exists(host.SavePath));
    }
}
