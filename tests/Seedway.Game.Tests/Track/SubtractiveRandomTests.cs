/*
 * Checks the game's own seeded generator against the platform's System.Random, so that a seed
 * keeps giving the same track. The seeds include zero, negatives and both ends of the int range,
 * where taking an absolute value can overflow.
 */
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class SubtractiveRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(42)]
    [InlineData(99998)]
    [InlineData(-123456789)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MinValue + 1)]
    public void Matches_the_platform_seeded_generator_value_for_value(int seed)
    {
        var platform = new Random(seed);
        var ours = new SubtractiveRandom(seed);
        // The ranges the track pipeline uses, a range of one among them, and the large-range branch.
        (int min, int max)[] ranges = { (0, 100), (0, 1), (-6, 7), (-10, 11), (0, 360), (0, 37), (5, 5), (int.MinValue, int.MaxValue) };
        // Each of the 8 ranges comes up 375 times in turn. Both generators run on without a reset,
        // so one draw too many or too few would upset the values after it.
        for (int i = 0; i < 3000; i++)
        {
            (int min, int max) = ranges[i % ranges.Length];
            Assert.Equal(platform.Next(min, max), ours.Next(min, max));
        }
        Assert.Equal(platform.Next(), ours.Next());
        Assert.Equal(platform.NextDouble(), ours.NextDouble());
    }

    [Fact]
    public void A_range_of_one_still_takes_a_step()
    {
        // The first draws use different ranges but must use up one step each; only then do the
        // second draws of the two generators agree.
        var a = new SubtractiveRandom(7);
        var b = new SubtractiveRandom(7);
        Assert.Equal(0, a.Next(0, 1));
        b.Next(0, 100);
        Assert.Equal(b.Next(0, 100), a.Next(0, 100));
        Assert.Equal(2, a.Steps);
    }

    [Fact]
    public void Refuses_an_inverted_range()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SubtractiveRandom(1).Next(5, 4));
    }
}
