/*
 * Checks the levelling rules on a real experience component: the gate for a level is level *
 * (level + 1) * difficulty, and the surplus carries over when a gate is reached. GetExperience
 * works on the current profile, raising its level, gate and money and firing OnMoneyRewardGranted
 * once per level gained. StartScene sets the two factors, and the tests then compare exact
 * numbers, starting from a new profile's 80 experience of 100.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Progression;

public class ExperienceTests
{
    /// <summary>A scene holding only an experience component with these factors, loaded on the real engine.</summary>
    private static ExperienceController StartScene(SummaryHost host, int difficulty = 50, int baseReward = 100)
    {
        SceneManager.Register("ExperienceOnly", () => ExperienceController.Create(new ExperienceData { levelUpDifficulty = difficulty, baseLevelReward = baseReward }));
        SceneManager.LoadScene("ExperienceOnly");
        host.Step();
        return ExperienceController.Instance!;
    }

    [Fact]
    public void The_worked_example_levels_a_new_profile_twice_with_the_surplus_carried_over()
    {
        using var host = new SummaryHost();
        var xp = StartScene(host);
        var p = SummaryHost.Profile(place: 1, money: 1000);
        var bonuses = new List<int>();
        xp.OnMoneyRewardGranted += bonuses.Add;

        // 80 + 150 = 230 passes the gate of 100 and leaves 130 at level 2, whose gate is 2 * 3 *
        // 50 = 300. The bonus of 250 takes the money to 1250.
        xp.GetExperience(150);
        Assert.Equal((2, 130, 300, 1250), (p.Level, p.Experience, p.ExpGate, p.Money));
        Assert.Equal(new[] { 250 }, bonuses);

        // 130 + 400 = 530 passes 300 and leaves 230 at level 3 with a gate of 600. The bonus of
        // 405 brings the money to 1655.
        xp.GetExperience(400);
        Assert.Equal((3, 230, 600, 1655), (p.Level, p.Experience, p.ExpGate, p.Money));
        Assert.Equal(new[] { 250, 405 }, bonuses);
    }

    [Fact]
    public void One_gain_worth_three_levels_raises_three_bonuses_in_rising_order_and_pays_them_all()
    {
        using var host = new SummaryHost();
        var xp = StartScene(host);
        var p = SummaryHost.Profile(place: 1, money: 0);
        var seen = new List<(int bonus, int level, int money)>();
        // Reads the profile inside the handler, so the new level and the paid bonus must already
        // be in place when each event fires.
        xp.OnMoneyRewardGranted += b => seen.Add((b, p.Level, p.Money));

        // 80 + 1020 = 1100: gates 100 (to 2), 300 (to 3), 600 (to 4), leaving 100 of 1000
        xp.GetExperience(1020);

        Assert.Equal((4, 100, 1000), (p.Level, p.Experience, p.ExpGate));
        Assert.Equal(new[] { (250, 2, 250), (405, 3, 655), (580, 4, 1235) }, seen);
        Assert.Equal(1235, p.Money);
    }

    /// <summary>
    /// The profile starts 20 short of its gate: a gain of 20 gives level 2 with 0 left, while 19
    /// stops at 99.
    /// </summary>
    [Theory]
    [InlineData(20, 2, 0)] // exactly the missing amount levels up and leaves nothing
    [InlineData(19, 1, 99)]
    [InlineData(0, 1, 80)]
    public void The_gate_is_reached_at_exactly_its_value(int gain, int level, int experience)
    {
        using var host = new SummaryHost();
        var xp = StartScene(host);
        var p = SummaryHost.Profile(place: 1, money: 0);
        var events = 0;
        xp.OnMoneyRewardGranted += _ => events++;

        xp.GetExperience(gain);

        Assert.Equal((level, experience), (p.Level, p.Experience));
        // One event per level gained, so none when the level stays at 1.
        Assert.Equal(level - 1, events);
        Assert.Equal(level == 1 ? 0 : 250, p.Money);
    }

    [Theory]
    [InlineData(0, 50, 0)]
    [InlineData(1, 50, 100)]
    [InlineData(2, 50, 300)]
    [InlineData(3, 1, 12)]
    [InlineData(98, 50, 98 * 99 * 50)]
    public void Gates_follow_level_times_next_level_times_difficulty(int level, int difficulty, int gate)
    {
        using var host = new SummaryHost();
        var xp = StartScene(host, difficulty);
        Assert.Equal(gate, xp.CalculatedExpGate(level));
    }

    /// <summary>
    /// The bonus is level * base + 10 * level² + 5 * level. For level 7 with base 33 that is 231 +
    /// 490 + 35 = 756.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 115)] // the base reward + 15
    [InlineData(2, 100, 250)]
    [InlineData(3, 100, 405)]
    [InlineData(1, 0, 15)]
    [InlineData(7, 33, 231 + 7 * 75)]
    public void Level_bonuses_are_a_linear_part_plus_ten_l_squared_plus_five_l(int level, int baseReward, int bonus)
    {
        using var host = new SummaryHost();
        var xp = StartScene(host, baseReward: baseReward);
        Assert.Equal(bonus, xp.GetRewardForLevel(level));
    }

    [Fact]
    public void Levels_beyond_the_32_bit_range_stop_at_its_edge_instead_of_wrapping_into_an_endless_loop()
    {
        using var host = new SummaryHost();
        // With this difficulty, level 45 needs 2,070,000,000, which still fits an int, but level
        // 46 would need 2,162,000,000 and is held at the maximum.
        var xp = StartScene(host, difficulty: 1_000_000);
        Assert.Equal(int.MaxValue, xp.CalculatedExpGate(100_000));
        // Only 10 below the limit, so the first bonus already exceeds the range and the money must
        // stay at the maximum.
        var p = SummaryHost.Profile(place: 1, money: int.MaxValue - 10);

        // Added to the experience already held, this exceeds 32 bits, so the sum must not wrap to
        // a negative number.
        xp.GetExperience(int.MaxValue);

        Assert.True(p.ExpGate > 0);
        // Levelling must run until the remainder is below the gate, even when the gates themselves
        // are capped.
        Assert.True(p.Experience >= 0 && p.Experience < p.ExpGate);
        Assert.Equal(int.MaxValue, p.Money);
    }

    [Fact]
    public void The_bar_value_is_experience_over_gate_and_is_0_8_for_a_new_profile()
    {
        using var host = new SummaryHost();
        var xp = StartScene(host);
        SummaryHost.Profile(place: 1);
        Assert.Equal(0.8f, xp.GetExpBarValue(), 5);
    }

    [Fact]
    public void A_second_experience_component_removes_itself_and_the_first_survives_scene_loads()
    {
        using var host = new SummaryHost();
        var first = StartScene(host);
        // Loading the scene again creates a second component while the first is still alive; the
        // frames that follow let the duplicate go.
        SceneManager.LoadScene("ExperienceOnly");
        host.Step(2);

        Assert.Same(first, ExperienceController.Instance);
        Assert.True(first.IsAlive);
        Assert.Single(EngineObject.FindObjectsOfType<ExperienceController>());
    }

    [Fact]
    public void The_developer_commands_log_every_level_of_both_formulas()
    {
        using var host = new SummaryHost();
        var xp = StartScene(host);
        xp.LogLevelRewards();
        xp.LogExpGates();

        // The two logs cover different numbers of levels, and the gate log includes level 0.
        Assert.Equal(97, host.LogLines.Count(l => l.Contains(", reward: ")));
        Assert.Equal(99, host.LogLines.Count(l => l.Contains(", exp required: ")));
        // Matching the end of the line ignores any prefix and fixes the whole number, so a reward
        // of 2500 would not pass.
        Assert.Contains(host.LogLines, l => l.EndsWith("level 2, reward: 250", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.EndsWith("level 0, exp required: 0", StringComparison.Ordinal));
    }
}
