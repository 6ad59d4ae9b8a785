/*
 * Guards the rule that a track depends on nothing but its seed and settings. One test compares the
 * restricted scan with the full grid scan, the other generates the same seed twice; both look at
 * the JSON report and at part lists in their order.
 */
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackDeterminismTests
{
    [Theory]
    [InlineData(11, 300)]
    [InlineData(12, 300)]
    [InlineData(-5, 496)]
    [InlineData(99998, 496)]
    [InlineData(0, 0)]
    public void Restricted_scans_give_the_same_track_as_full_grid_scans(int seed, int loops)
    {
        var settings = new TrackSettings { GenerationLoops = loops };
        TrackModel fast = TrackModel.Generate(seed, settings, scan: TrackScan.Reachable);
        TrackModel full = TrackModel.Generate(seed, settings, scan: TrackScan.Full);

        Assert.Equal(TrackReport.ToJson(full), TrackReport.ToJson(fast));
        // The lists are compared in sequence, so a scan that finds the same cells in another order
        // fails too.
        Assert.Equal(full.GrassParts.Select(g => g.PartPosition), fast.GrassParts.Select(g => g.PartPosition));
        Assert.Equal(full.StreetParts.Select(g => g.PartPosition), fast.StreetParts.Select(g => g.PartPosition));
        Assert.Equal(full.GrassCells, fast.GrassCells);
        Assert.Equal(full.Flowers.Select(f => (f.Position, f.Yaw)), fast.Flowers.Select(f => (f.Position, f.Yaw)));
        // Equal step counts show that neither scan made extra random draws, which would shift
        // whatever is drawn later.
        Assert.Equal(full.Random.Steps, fast.Random.Steps);
        Assert.Equal(full.TrimmedCorner, fast.TrimmedCorner);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1234567)]
    public void The_same_seed_gives_the_same_everything_twice(int seed)
    {
        var settings = new TrackSettings { GenerationLoops = 350 };
        TrackModel a = TrackModel.Generate(seed, settings);
        TrackModel b = TrackModel.Generate(seed, settings);
        Assert.Equal(TrackReport.ToJson(a), TrackReport.ToJson(b));
        Assert.Equal(a.GrassParts.Select(g => g.PartPosition), b.GrassParts.Select(g => g.PartPosition));
        Assert.Equal(a.Flowers.Select(f => (f.Position, f.Yaw)), b.Flowers.Select(f => (f.Position, f.Yaw)));
        // The neighbouring seed has to give a different report, or the equalities above could hold
        // for a generator that ignores its seed.
        Assert.NotEqual(TrackReport.ToJson(a), TrackReport.ToJson(TrackModel.Generate(seed + 1, settings)));
    }
}
