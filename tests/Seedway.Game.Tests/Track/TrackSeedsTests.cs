/*
 * Checks how a race seed is picked from a source of random draws: a draw that Rejections holds
 * reasons against is passed over, the first without reasons is returned, and after MaxDraws the
 * last draw stands. The source is a delegate, so a queue or a counter shows exactly how many draws
 * were used up. Cases that name literal seeds take their settings from TrackSettings.Load, so
 * their expected results hold only for the values loaded there.
 */
using Seedway.Engine;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackSeedsTests
{
    private static readonly TrackSettings Settings = new() { GenerationLoops = 300 };

    [Fact]
    public void A_random_draw_that_fails_is_drawn_again()
    {
        // Both seeds are searched for rather than written down, so the test survives changes in
        // generation as long as each kind occurs among the thousand candidates; First throws
        // otherwise.
        int dead = Enumerable.Range(0, 1000).First(s => TrackModel.Generate(s, Settings).Failure == TrackFailure.DeadEnd);
        int good = Enumerable.Range(dead + 1, 1000).First(s => TrackSeeds.Rejections(s, Settings).Count == 0);
        // Two refusals and one acceptance use three draws, so the spare 5 must be the single item
        // left; a fourth draw would empty the queue.
        var draws = new Queue<int>(new[] { dead, dead, good, 5 });

        int seed = TrackSeeds.DrawRaceableSeed(draws.Dequeue, Settings);

        Assert.Equal(good, seed);
        Assert.Single(draws);
    }

    [Fact]
    public void A_raceable_first_draw_is_kept()
    {
        int good = Enumerable.Range(0, 100).First(s => TrackSeeds.Rejections(s, Settings).Count == 0);
        int calls = 0;
        Assert.Equal(good, TrackSeeds.DrawRaceableSeed(() => { calls++; return good; }, Settings));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Gives_up_after_its_draws_and_keeps_the_last()
    {
        int calls = 0;
        // With no generation loops each draw is refused. The counter returns 1, 2, 3 and so on, so
        // the last value drawn equals the number of draws made.
        var noCheckpoint = new TrackSettings { GenerationLoops = 0 };
        Assert.Equal(TrackSeeds.MaxDraws, TrackSeeds.DrawRaceableSeed(() => ++calls, noCheckpoint));
        Assert.Equal(TrackSeeds.MaxDraws, calls);
    }

    [Theory]
    [InlineData(30, new[] { SeedRejection.RouteJumps, SeedRejection.DoublesBack })]
    [InlineData(32, new[] { SeedRejection.RouteJumps, SeedRejection.StartsOnSpur })]
    [InlineData(34, new[] { SeedRejection.RouteJumps, SeedRejection.StartsOnSpur })]
    [InlineData(110, new[] { SeedRejection.RouteJumps, SeedRejection.StartsOnSpur })]
    [InlineData(42, new[] { SeedRejection.RouteJumps, SeedRejection.TurboPadOnGrid })]
    [InlineData(125, new[] { SeedRejection.RouteJumps, SeedRejection.TurboPadOnGrid })]
    [InlineData(11, new[] { SeedRejection.NotRaceable })]
    [InlineData(0, new SeedRejection[0])]
    [InlineData(1, new SeedRejection[0])]
    public void A_random_draw_refuses_tracks_that_are_not_a_clean_loop(int seed, SeedRejection[] expected)
    {
        // Sequences are compared item by item, so the expected reasons must stand in the order
        // Rejections reports them. An empty array means the seed is accepted.
        Assert.Equal(expected, TrackSeeds.Rejections(seed, TrackSettings.Load()));
    }

    [Fact]
    public void Each_refused_draw_is_logged_with_its_reasons()
    {
        var lines = new List<string>();
        void Keep(string line) => lines.Add(line);
        // The event is static, so the handler has to come off in the finally block or it would go
        // on collecting lines from later tests.
        Log.LineWritten += Keep;
        try
        {
            var draws = new Queue<int>(new[] { 30, 32, 0 });
            Assert.Equal(0, TrackSeeds.DrawRaceableSeed(draws.Dequeue, TrackSettings.Load()));
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        Assert.Contains(lines, l => l.Contains("seed 30 drawn again", StringComparison.Ordinal) && l.Contains("returns along itself", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("seed 32 drawn again", StringComparison.Ordinal) && l.Contains("starts on a spur", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("seed 0 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_rectangles_meet_only_when_no_axis_separates_them()
    {
        // Sizes are half extents. Along the length the reach is 1.95 + 4 = 5.95, so 5.9 overlaps
        // and 6.1 does not; with the pad turned it is 0.95 + 4 = 4.95, between 4.9 and 5.1.
        var car = new System.Numerics.Vector2(0.95f, 1.95f);
        var pad = new System.Numerics.Vector2(3, 4);
        Assert.True(TrackSeeds.Overlap(new(0, 0), 0, car, new(0, 5.9f), 0, pad));
        Assert.False(TrackSeeds.Overlap(new(0, 0), 0, car, new(0, 6.1f), 0, pad));
        // Turned a quarter, the pad's length lies across the car.
        Assert.True(TrackSeeds.Overlap(new(0, 0), 0, car, new(4.9f, 0), 90, pad));
        Assert.False(TrackSeeds.Overlap(new(0, 0), 0, car, new(5.1f, 0), 90, pad));
    }
}
