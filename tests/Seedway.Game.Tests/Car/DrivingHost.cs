using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Content.Track;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Driving;

/// <summary>
/// A race scene on the headless backend with a real track built from a seed: the race controller, the tuning
/// table, the screen fader and the main camera. Cars are placed by the tests; "RaceSummary" is a scene that only
/// counts how often it was loaded.
/// </summary>
internal sealed class DrivingHost : IDisposable
{
    public const int Seed = 1234;
    public const string SceneName = "DrivingTest";

    private DrivingHost(HeadlessBackend backend, FrameLoop loop)
    {
        Backend = backend;
        Loop = loop;
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public TrackController Track { get; private set; } = null!;
    public TrackGenerator Generator { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public ScreenFader Fader { get; private set; } = null!;
    public Jukebox? Jukebox { get; private set; }
    public int SummaryLoads { get; private set; }

    /// <summary>Fixed steps run since the scene was built.</summary>
    public int Steps => counter?.steps ?? 0;

    private StepCounter? counter;

    public static DrivingHost Start(bool withJukebox = false, int seed = Seed)
    {
        GameSettings.GameMode = GameMode.Offline;
        PlayerData.Instance = new PlayerData
        {
            SelectedCar = CarId.StockCar,
            SelectedCarSkin = 3,
            PlayerNickName = "Tester",
            Level = 7,
            CameraSettings = new CameraSettings(6.5f, 2.6f, 0f, 0.9f, 0f, 6f),
        };
        var backend = new HeadlessBackend();
        var loop = new FrameLoop(backend);
        var host = new DrivingHost(backend, loop);
        SceneManager.Register(StaticVariables.RaceSummaryScene, () => host.SummaryLoads++);
        SceneManager.Register(SceneName, () =>
        {
            host.counter = new GameObject("StepCounter").AddComponent<StepCounter>();
            CarTuningController.Create();
            host.Fader = new GameObject("ScreenFader").AddComponent<ScreenFader>();
            if (withJukebox) host.Jukebox = Jukebox.Create();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            host.Camera = cam.AddComponent<Camera>();
            host.Track = new GameObject("TrackController").AddComponent<TrackController>();
            var world = TrackWorld.Create(TrackSettings.Load());
            host.Generator = world.Generator;
            host.Track.generator = world.Generator;
        });
        // the race controller builds the track of the offline seed when it starts
        var before = TrackController.OfflineSeedOverride;
        TrackController.OfflineSeedOverride = seed;
        try
        {
            loop.Start(SceneName);
            loop.Step();
            loop.Step();
        }
        finally
        {
            TrackController.OfflineSeedOverride = before;
        }
        if (host.Track.StartingLine == null) throw new InvalidOperationException($"track {seed} was not built");
        PhysicsLayers.AssignTrackLayers();
        return host;
    }

    /// <summary>The player's car of the profile, as the race spawns it.</summary>
    public CarController SpawnPlayer(Vector3 at, float yaw = 0)
    {
        var car = CarTemplate.Spawn(CarTemplate.Player, at, Quat.Yaw(yaw));
        Loop.Step(); // starts: tuning, camera, looks
        return car;
    }

    public CarController SpawnBot(Vector3 at, float yaw = 0, CarId model = CarId.RalleyCar)
    {
        var look = new CarLook(model, 1, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "Bot", 4, AdditionalCarTrails.None);
        var car = CarTemplate.Spawn(CarTemplate.Bot, at, Quat.Yaw(yaw), look);
        Loop.Step();
        return car;
    }

    /// <summary>Runs frames until at least <paramref name="steps"/> more fixed steps have run.</summary>
    public void RunSteps(int steps)
    {
        var until = Steps + steps;
        for (var guard = 0; Steps < until && guard < steps * 4 + 10; guard++) Loop.Step();
    }

    public void RunSeconds(float seconds) => Loop.RunSeconds(seconds);

    /// <summary>Sets the car down, still, and runs a few steps so the volumes it now overlaps report.</summary>
    public void Place(CarController car, Vector3 at, float yaw = 0)
    {
        car.transform.SetPositionAndRotation(at, Quat.Yaw(yaw));
        car.rb.velocity = Vector3.Zero;
        RunSteps(2);
    }

    // -------------------------------------------------------------- the track

    public IReadOnlyList<Checkpoint> Checkpoints => Track.CheckPoints;

    public Checkpoint StartingLine => Track.CheckPoints[0];

    public List<GameObject> TurboPads() =>
        EngineObject.FindObjectsOfType<TurboPadController>().Where(p => p.gameObject.activeInHierarchy).Select(p => p.gameObject).ToList();

    public List<GameObject> GrassTiles() =>
        EngineObject.FindObjectsOfType<BoxCollider>()
            .Where(c => c.gameObject.activeInHierarchy && c.gameObject.name == "Grass(Clone)")
            .Select(c => c.gameObject).ToList();

    /// <summary>A straight route piece whose centre is well away from pads, checkpoints and grass.</summary>
    public Vector3 OpenRoad()
    {
        var pads = TurboPads().Select(p => p.transform.position).ToList();
        var gates = Checkpoints.Select(c => c.transform.position).ToList();
        foreach (var piece in Generator.ConsequentTrackPieces)
        {
            if (piece.type != PieceType.Straight || piece.isCheckpoint) continue;
            var at = Generator.TrackPartPosInRealWorld(piece);
            if (pads.All(p => Vector3.Distance(p, at) > 14) && gates.All(g => Vector3.Distance(g, at) > 14)) return at;
        }
        throw new InvalidOperationException("the track has no open straight");
    }

    /// <summary>Yaw of the route at a straight piece: along the race direction.</summary>
    public float RouteYawAt(Vector3 pieceCentre)
    {
        var route = Generator.ConsequentTrackPieces;
        for (var i = 0; i < route.Count; i++)
        {
            if (Vector3.DistanceSquared(Generator.TrackPartPosInRealWorld(route[i]), pieceCentre) > 1e-4f) continue;
            var d = Generator.TrackPartPosInRealWorld(route[(i + 1) % route.Count]) - pieceCentre;
            return MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        }
        throw new InvalidOperationException("not a route piece");
    }

    /// <summary>Two grass tiles side by side along x, both far from the street.</summary>
    public (GameObject a, GameObject b) NeighbouringGrass()
    {
        var tiles = GrassTiles();
        var at = tiles.ToDictionary(t => ((int)MathF.Round(t.transform.position.X), (int)MathF.Round(t.transform.position.Z)));
        var street = Generator.ConsequentTrackPieces.Select(p => Generator.TrackPartPosInRealWorld(p)).ToList();
        foreach (var t in tiles)
        {
            var p = t.transform.position;
            if (!at.TryGetValue(((int)MathF.Round(p.X + 20), (int)MathF.Round(p.Z)), out var right)) continue;
            var edge = p + new Vector3(10, 0, 0);
            if (street.All(s => Vector3.Distance(s, edge) > 25)) return (t, right);
        }
        throw new InvalidOperationException("the track has no two grass tiles side by side");
    }

    public void Dispose() => Loop.Dispose();

    private sealed class StepCounter : Component
    {
        public int steps;

        public override void FixedUpdate() => steps++;
    }
}

/// <summary>Writes down a value of a car after each of its physics steps (it runs after the car on the same object).</summary>
internal sealed class StepRecorder : Component
{
    public Func<float> read = () => 0;
    public readonly List<float> values = new();

    public override void FixedUpdate() => values.Add(read());
}
