using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Replay;

namespace Seedway.Bench;

/// <summary>
/// What recording a race costs the player's car per physics step: the recorder's tap with a steady input (keys,
/// buttons) and with the steering changing every step (the wheel, the autopilot), and writing a three-lap race.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MedianColumn]
[MemoryDiagnoser]
public class ReplayBench : IDisposable
{
    private const int Steps = 9_000; // three laps of about a minute each at 50 steps a second

    private FrameLoop engine = null!;
    private CarController car = null!;
    private RaceRecording threeLaps = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new FrameLoop(new HeadlessBackend());
        GameSettings.GameMode = GameMode.Offline;
        car = new GameObject("Car").AddComponent<CarController>();
        threeLaps = Record(changing: true);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int Record_steps_steady_input() => Record(changing: false).Inputs.Count;

    [Benchmark(OperationsPerInvoke = Steps)]
    public int Record_steps_steering_every_step() => Record(changing: true).Inputs.Count;

    [Benchmark]
    public int Write_three_laps() => ReplayFormat.Write(threeLaps).Length;

    /// <summary>A fresh recorder taps <see cref="Steps"/> steps of a car moving along a circle.</summary>
    private RaceRecording Record(bool changing)
    {
        var recorder = new GameObject("Recorder").AddComponent<RaceRecorder>();
        for (int i = 0; i < Steps; i++)
        {
            float a = i * 0.01f;
            car.transform.position = new Vector3(MathF.Sin(a) * 80, 0, MathF.Cos(a) * 80);
            float turning = changing ? MathF.Sin(i * 0.3f) : 0.5f;
            recorder.PhysicsStep(car, new CarInput(true, turning, false, false));
        }
        RaceRecording r = recorder.Recording;
        EngineObject.DestroyImmediate(recorder.gameObject);
        return r;
    }

    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
