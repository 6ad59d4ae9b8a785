using BenchmarkDotNet.Attributes;
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Bench;

/// <summary>
/// The track model with the scans restricted to the cells the blob can reach, against the dense
/// full-grid scans it replaces (the baseline), at the default and the largest walk.
/// </summary>
[MemoryDiagnoser]
public class TrackModelBenchmarks
{
    private TrackSettings settings = new();
    private int[] seeds = Array.Empty<int>();
    private int next;

    [Params(300, 496)]
    public int GenerationLoops { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        settings = new TrackSettings { GenerationLoops = GenerationLoops };
        seeds = TrackBenchSeeds.Raceable(settings, 32);
    }

    private int NextSeed() => seeds[next++ % seeds.Length];

    [Benchmark(Baseline = true)]
    public TrackModel FullGridScan() => TrackModel.Generate(NextSeed(), settings, scan: TrackScan.Full);

    [Benchmark]
    public TrackModel ReachableScan() => TrackModel.Generate(NextSeed(), settings, scan: TrackScan.Reachable);
}

/// <summary>The whole <see cref="TrackGenerator.RunGenerator"/>: the model and every scene object taken from the pools.</summary>
[MemoryDiagnoser]
public class TrackRunGeneratorBenchmarks : IDisposable
{
    private TrackSettings settings = new();
    private int[] seeds = Array.Empty<int>();
    private int next;
    private FrameLoop? loop;
    private TrackGenerator? generator;

    [Params(300, 496)]
    public int GenerationLoops { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        settings = new TrackSettings { GenerationLoops = GenerationLoops };
        seeds = TrackBenchSeeds.Raceable(settings, 32);
    }

    // Every run consumes pool copies, so each one gets a freshly prepared race scene.
    [IterationSetup]
    public void PrepareScene()
    {
        loop?.Dispose();
        loop = new FrameLoop(new HeadlessBackend());
        SceneManager.Register("TrackBench", () =>
        {
            new GameObject("TrackController").AddComponent<TrackController>();
            generator = TrackWorld.Create(settings).Generator;
        });
        loop.Start("TrackBench");
        loop.Step();
    }

    [Benchmark]
    public int RunGenerator()
    {
        generator!.RunGenerator(seeds[next++ % seeds.Length]);
        return generator.TrackObjects.Count;
    }

    /// <summary>The run and the frame after it, in which the physics world files the new trigger volumes.</summary>
    [Benchmark]
    public int RunGeneratorAndNextFrame()
    {
        generator!.RunGenerator(seeds[next++ % seeds.Length]);
        loop!.Step();
        return generator.TrackObjects.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => loop?.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }
}

internal static class TrackBenchSeeds
{
    public static int[] Raceable(TrackSettings settings, int count)
    {
        var list = new List<int>();
        for (int s = 1; list.Count < count; s++)
        {
            if (TrackModel.IsRaceable(s, settings)) list.Add(s);
        }
        return list.ToArray();
    }
}
