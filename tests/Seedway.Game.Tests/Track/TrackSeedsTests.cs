using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackSeedsTests
{
    private static readonly TrackSettings Settings = new() { GenerationLoops = 300 };

    [Fact]
    public void A_random_draw_that_fails_is_drawn_again()
    {
        int dead = Enumerable.Range(0, 1000).First(s => TrackModel.Generate(s, Settings).Failure == TrackFailure.DeadEnd);
        int good = Enumerable.Range(dead + 1, 1000).First(s => TrackModel.IsRaceable(s, Settings));
        var draws = new Queue<int>(new[] { dead, dead, good, 5 });

        int seed = TrackSeeds.DrawRaceableSeed(draws.Dequeue, Settings);

        Assert.Equal(good, seed);
        Assert.Single(draws);
    }

    [Fact]
    public void A_raceable_first_draw_is_kept()
    {
        int good = Enumerable.Range(0, 100).First(s => TrackModel.IsRaceable(s, Settings));
        int calls = 0;
        Assert.Equal(good, TrackSeeds.DrawRaceableSeed(() => { calls++; return good; }, Settings));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Gives_up_after_its_draws_and_keeps_the_last()
    {
        int calls = 0;
        var noCheckpoint = new TrackSettings { GenerationLoops = 0 };
        Assert.Equal(TrackSeeds.MaxDraws, TrackSeeds.DrawRaceableSeed(() => ++calls, noCheckpoint));
        Assert.Equal(TrackSeeds.MaxDraws, calls);
    }
}
