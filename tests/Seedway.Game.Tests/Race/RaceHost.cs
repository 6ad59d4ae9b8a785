using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Scenes;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Race;

/// <summary>
/// The game's scenes on the headless backend with a data and a config folder of their own. Races are loaded
/// as the offline race start loads them; cars are moved through checkpoints the way a driven car passes them,
/// by standing in their trigger volume for a physics step.
/// </summary>
internal sealed class RaceHost : IDisposable
{
    public const string EmptyScene = "RaceHostEmpty";

    private readonly string folder;

    public RaceHost(bool dev = false, IBackend? window = null)
    {
        folder = Directory.CreateTempSubdirectory("seedway-race-").FullName;
        Application.persistentDataPath = folder;
        Application.configFolder = Path.Combine(folder, "config");
        Application.isDevelopmentBuild = dev;
        PlayerPrefs.Reload();
        GameStatics.Reset();
        Time.timeScale = 1;
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(window ?? Backend);
        SceneRegistry.RegisterAll();
        SceneManager.Register(EmptyScene, () => { });
    }

    /// <summary>The scripted input of a headless host (a host with a window takes none).</summary>
    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public string DataFolder => folder;

    public TrackController Track => TrackController.Instance ?? throw new InvalidOperationException("no race controller is loaded");
    public RaceHudController Hud => RaceHudController.Instance ?? throw new InvalidOperationException("no race HUD is loaded");
    public GameController Spawner => EngineObject.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("no spawner");
    public CarController Player => CarController.Instance ?? throw new InvalidOperationException("no player's car");

    public List<CarController> Bots => Spawner.Spawned
        .Select(o => o.GetComponent<CarController>()!)
        .Where(c => c.isAiControlled)
        .ToList();

    /// <summary>Loads the race scene offline with these choices; it is built at the end of the frame.</summary>
    public RaceHost StartRace(OfflineRaceOptions options)
    {
        GameSettings.GameMode = GameMode.Offline;
        OfflineRaceOptions.Next = options;
        SceneManager.LoadScene(StaticVariables.GameplayScene);
        Loop.Step();
        return this;
    }

    /// <summary>Runs until the cars stand on the grid.</summary>
    public RaceHost UntilSpawned()
    {
        Assert.True(Loop.RunUntil(() => EngineObject.FindObjectOfType<GameController>() is { Spawned.Count: > 0 }, 10), "the cars were never spawned");
        return this;
    }

    /// <summary>Runs until the green light (the countdown's lights are all lit).</summary>
    public RaceHost UntilGreenLight()
    {
        bool green = false;
        void Green() => green = true;
        RaceCountdownStart.OnGreenLight += Green;
        try
        {
            Assert.True(Loop.RunUntil(() => green, 15), "no green light");
        }
        finally
        {
            RaceCountdownStart.OnGreenLight -= Green;
        }
        return this;
    }

    /// <summary>A place far from every trigger volume, for a car between two passes.</summary>
    public static Vector3 Nowhere => new(-5000, 0, -5000);

    /// <summary>Puts the car on the checkpoint for two physics steps, then takes it away, as a car driving through does.</summary>
    public void Pass(CarController car, Checkpoint checkpoint)
    {
        car.transform.position = checkpoint.transform.position;
        Steps(3);
        car.transform.position = Nowhere + new Vector3(car.GetHashCode() % 97 * 10, 0, 0);
        Steps(3);
    }

    /// <summary>Passes every checkpoint but the starting line, in route order, then the starting line.</summary>
    public void DriveLap(CarController car, Checkpoint? skip = null)
    {
        foreach (Checkpoint c in Track.CheckPoints.Where(c => !c.IsStartingLine && c != skip)) Pass(car, c);
        Pass(car, StartLine);
    }

    public Checkpoint StartLine => Track.CheckPoints.First(c => c.IsStartingLine);

    /// <summary>Enough frames for that many physics steps.</summary>
    public void Steps(int physicsSteps) => Loop.RunSeconds(physicsSteps * Time.fixedDeltaTime + 0.001f);

    public void Frames(int n = 1) => Loop.RunFrames(n);

    /// <summary>Presses and releases the mouse over a widget, a frame each.</summary>
    public void Click(Component widget)
    {
        Assert.True(widget.gameObject.activeInHierarchy, $"'{widget.name}' is not on screen");
        Vector2 at = RectTransform.Of(widget.gameObject).screenRect.center;
        Backend.PointerMove(0, at);
        Loop.Step();
        Backend.PointerDown(0, at);
        Loop.Step();
        Backend.PointerUp(0);
        Loop.Step();
    }

    public void Key(Key key)
    {
        Backend.PressKey(key);
        Loop.Step();
        Backend.ReleaseKey(key);
        Loop.Step();
    }

    /// <summary>The first seed from <paramref name="from"/> whose track can be raced and satisfies <paramref name="also"/>.</summary>
    public static int RaceableSeed(int from = 1, Func<TrackModel, bool>? also = null)
    {
        TrackSettings settings = TrackSettings.Load();
        for (int s = from; ; s++)
        {
            TrackModel m = TrackModel.Generate(s, settings);
            if (m.IsComplete && (also == null || also(m))) return s;
        }
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        OfflineRaceOptions.Next = new OfflineRaceOptions();
        GameSettings.GameMode = GameMode.Online;
        if (!Loop.ShouldStop)
        {
            SceneManager.LoadScene(EmptyScene);
            Loop.Step();
        }
        Loop.Dispose();
        Application.isDevelopmentBuild = false;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
