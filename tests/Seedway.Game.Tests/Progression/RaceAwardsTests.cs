/*
 * RaceAwardsController is tested against a small table of its own, independent of the shipped
 * numbers. StartScene builds a scene with the experience and award components, SummaryHost.Profile
 * supplies the profile, and GrantRewards changes that profile in place. The cup granted depends on
 * the static GameSettings.GameMode, so tests that compare modes set it just before each grant.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Progression;

public class RaceAwardsTests
{
    /// <summary>
    /// The table holds the odd cases. Place 3 has no row, place 2 names NoCup for online races
    /// only, and place 4 has two rows. The first of these names cups but has IsAwardedCup off, and
    /// the second carries 999s that would stand out if it were picked.
    /// </summary>
    private static readonly List<RaceAward> Table = new()
    {
        new() { Place = 1, ExpReward = 150, MoneyAward = 300, IsAwardedCup = true, AwardedCup = CupId.RegularGolden, AiAwardedCup = CupId.AiGolden },
        new() { Place = 2, ExpReward = 10, MoneyAward = 200, IsAwardedCup = true, AwardedCup = CupId.NoCup, AiAwardedCup = CupId.AiSilver },
        new() { Place = 4, ExpReward = 5, MoneyAward = 40, IsAwardedCup = false, AwardedCup = CupId.RegularBronze, AiAwardedCup = CupId.AiBronze },
        new() { Place = 4, ExpReward = 999, MoneyAward = 999, IsAwardedCup = true, AwardedCup = CupId.RegularSilver, AiAwardedCup = CupId.AiSilver },
    };

    /// <summary>A scene with the experience component (difficulty 50, base reward 100) and this award table.</summary>
    private static RaceAwardsController StartScene(SummaryHost host, List<RaceAward>? table = null)
    {
        SceneManager.Register("Awards", () =>
        {
            ExperienceController.Create(new ExperienceData { levelUpDifficulty = 50, baseLevelReward = 100 });
            RaceAwardsController.Create(table ?? Table);
        });
        SceneManager.LoadScene("Awards");
        // The scene is built during this step, so Instance can be read only afterwards.
        host.Step();
        return RaceAwardsController.Instance!;
    }

    /// <summary>
    /// List order is kept on purpose: the tests check that a new record is appended after the
    /// existing ones.
    /// </summary>
    private static List<(CupId, int)> Cups(PlayerData p) => p.OwnedCups!.Select(c => (c.CupId, c.OwnedAmount)).ToList();

    [Fact]
    public void Experience_and_its_level_bonus_are_granted_before_the_place_money()
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 1, money: 1000);
        var moneyAtBonus = new List<int>();
        // The handler notes the balance at the moment the bonus is announced, which the final
        // total could not reveal.
        ExperienceController.Instance!.OnMoneyRewardGranted += _ => moneyAtBonus.Add(p.Money);

        awards.GrantRewards(1);

        Assert.Equal(new[] { 1250 }, moneyAtBonus); // the bonus is in, the 300 of the place not yet
        // The profile starts at level 1 with 80 experience and a gate of 100. 80 + 150 = 230
        // passes the gate and leaves 130, and the next gate is 2 * 3 * 50 = 300. Money is 1000 +
        // 250 bonus + 300 for the place.
        Assert.Equal((2, 130, 300, 1550), (p.Level, p.Experience, p.ExpGate, p.Money));
    }

    [Fact]
    public void Online_wins_count_up_one_record_of_the_online_cup_appended_at_the_end()
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 1, cups: new() { new CupsRecord { CupId = CupId.AiBronze, OwnedAmount = 4 } });
        GameSettings.GameMode = GameMode.Online;

        awards.GrantRewards(1);
        // The bot cup already owned keeps its amount and position; a win touches only the record
        // of its own cup.
        Assert.Equal(new[] { (CupId.AiBronze, 4), (CupId.RegularGolden, 1) }, Cups(p));

        awards.GrantRewards(1);
        Assert.Equal(new[] { (CupId.AiBronze, 4), (CupId.RegularGolden, 2) }, Cups(p));
    }

    [Fact]
    public void Offline_the_same_place_grants_the_bot_cup_in_a_record_of_its_own()
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 1);

        GameSettings.GameMode = GameMode.Online;
        awards.GrantRewards(1);
        GameSettings.GameMode = GameMode.Offline;
        awards.GrantRewards(1);
        awards.GrantRewards(1);

        // One online win and two offline wins stay apart, although all three come from the same
        // row.
        Assert.Equal(new[] { (CupId.RegularGolden, 1), (CupId.AiGolden, 2) }, Cups(p));
    }

    [Fact]
    public void A_profile_without_a_cups_list_gets_one_with_the_won_cup()
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 1);
        // A null list must be replaced by a new one before the cup is added. No mode is set here,
        // so the expected online cup rests on the mode in force after SummaryHost is made.
        p.OwnedCups = null;

        awards.GrantRewards(1);

        Assert.Equal(new[] { (CupId.RegularGolden, 1) }, Cups(p));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_place_without_a_row_changes_nothing(int place)
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place, cups: new() { new CupsRecord { CupId = CupId.RegularSilver, OwnedAmount = 1 } });
        // Comparing the serialized profile covers every saved value at once, including the cup
        // record put there beforehand.
        var before = PlayerDataSerializer.Serialize(p);
        var events = 0;
        ExperienceController.Instance!.OnMoneyRewardGranted += _ => events++;

        // GetAward answers null for a place without a row, and GrantRewards has to accept that
        // without throwing.
        Assert.Null(awards.GetAward(place));
        awards.GrantRewards(place);

        Assert.Equal(before, PlayerDataSerializer.Serialize(p));
        Assert.Equal(0, events);
    }

    [Theory]
    [InlineData(GameMode.Online)]
    [InlineData(GameMode.Offline)]
    public void A_row_without_a_cup_still_grants_experience_and_money_and_the_first_row_of_a_place_wins(GameMode mode)
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 4, money: 100);
        GameSettings.GameMode = mode;

        awards.GrantRewards(4);

        // The first row of place 4 gives 80 + 5 experience and 100 + 40 money. The gate of 100 is
        // not reached, so no level bonus blurs the sum.
        Assert.Equal((85, 140), (p.Experience, p.Money));
        Assert.Empty(p.OwnedCups!);
    }

    [Fact]
    public void NoCup_named_for_the_race_mode_means_no_cup_in_that_mode()
    {
        using var host = new SummaryHost();
        var awards = StartScene(host);
        var p = SummaryHost.Profile(place: 2, money: 0);

        GameSettings.GameMode = GameMode.Online;
        awards.GrantRewards(2);
        Assert.Empty(p.OwnedCups!);
        // Money is checked after the first grant only. 80 + 10 = 90 stays below the gate, but the
        // second grant reaches 100 exactly, which counts as a level and adds a bonus.
        Assert.Equal(200, p.Money);

        GameSettings.GameMode = GameMode.Offline;
        awards.GrantRewards(2);
        Assert.Equal(new[] { (CupId.AiSilver, 1) }, Cups(p));
    }
}
