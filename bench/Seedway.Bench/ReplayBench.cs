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
        // a finished recording is written when its recorder goes: into a folder of the bench's own
        Application.persistentDataPath = Directory.CreateTempSubdirectory("seedway-bench-").FullName;
        engine = new FrameLoop(new HeadlessBackend());
        GameSettings.GameMode = GameMode.Offline;
        car = new GameObject("Car").AddComponent<CarController>();
        threeLaps = Record(changing: true, threeLapRace: true);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int Record_steps_steady_input() => Record(changing: false).Inputs.Count;

    [Benchmark(OperationsPerInvoke = Steps)]
    public int Record_steps_steering_every_step() => Record(changing: true).Inputs.Count;

    [Benchmark]
    public int Write_three_laps() => ReplayFormat.Write(threeLaps).Length;

    /// <summary>A fresh recorder taps <see cref="Steps"/> steps of a car moving along a circle (as three laps of a won race: with the ghost's lap).</summary>
    private RaceRecording Record(bool changing, bool threeLapRace = false)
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
        if (threeLapRace)
        {
            r.Look = new CarLook(CarId.DerbyCar, 0, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "Bench Driver", 1, AdditionalCarTrails.None);
            r.GreenLightStep = 0;
            r.Laps = 3;
            r.Bots = 3;
            r.Place = 1;
            r.LapEnds.AddRange(new[] { Steps / 3, 2 * Steps / 3, Steps - 1 });
            recorder.Finish();
        }
        EngineObject.DestroyImmediate(recorder.gameObject);
        return r;
    }

    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
