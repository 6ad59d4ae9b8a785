using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Scenes;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Progression;

/// <summary>
/// The real game on the headless backend with data and config folders of its own: every scene registered, a
/// profile in memory as the race leaves it, and a player's hands for the buttons.
/// </summary>
internal sealed class SummaryHost : IDisposable
{
    public const string EmptyScene = "ProgressionEmpty";

    private readonly string folder;
    private readonly List<string> log = new();

    public SummaryHost(AdFault fault = AdFault.None, float? initSeconds = null, float? adSeconds = null)
    {
        folder = Directory.CreateTempSubdirectory("seedway-progress-").FullName;
        Application.persistentDataPath = folder;
        Application.configFolder = Path.Combine(folder, "config");
        Application.isDevelopmentBuild = false;
        PlayerPrefs.Reload();
        AdSettings.SetFault(fault);
        if (initSeconds is float i) PlayerPrefs.SetFloat(AdSettings.InitializationSecondsKey, i);
        if (adSeconds is float a) PlayerPrefs.SetFloat(AdSettings.AdSecondsKey, a);
        GameStatics.Reset();
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
        SceneRegistry.RegisterAll();
        SceneManager.Register(EmptyScene, () => { });
        Log.LineWritten += log.Add;
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public string DataFolder => folder;
    public string SavePath => Path.Combine(folder, "Save", "save.kzq");
    public IReadOnlyList<string> LogLines => log;

    /// <summary>A profile as a race leaves it: the start-up's new profile, then the place the car finished.</summary>
    public static PlayerData Profile(int place, int level = 1, int experience = 80, int gate = 100, int money = 500, List<CupsRecord>? cups = null)
    {
        var p = new PlayerData
        {
            PlaceFinished = place,
            PlayerNickName = "Tester",
            CameraSettings = new CameraSettings(),
            Money = money,
            Level = level,
            Experience = experience,
            ExpGate = gate,
            OwnedCups = cups ?? new List<CupsRecord>(),
            OwnedLootboxes = new List<LootboxesRecord>(),
            OwnedCards = new List<CardStack>(),
            UnlockedcarsData = new List<string> { "DerbyCar_Classic", "dull" },
        };
        PlayerData.Instance = p;
        return p;
    }

    /// <summary>
    /// Loads "RaceSummary" as the race does; returns after the frame that built it, before its first Start, so a
    /// test may still change scene settings. <see cref="Step"/> once more runs the summary's first frame.
    /// </summary>
    public RaceSummaryScreen LoadSummary(GameMode mode = GameMode.Online)
    {
        GameSettings.GameMode = mode;
        SceneManager.LoadScene(RaceSummaryScene.Name);
        Loop.Step();
        return RaceSummaryScreen.Current ?? throw new InvalidOperationException("the summary scene did not build");
    }

    /// <summary>Loads the summary and runs its first frame: the grant is done.</summary>
    public RaceSummaryScreen StartSummary(GameMode mode = GameMode.Online)
    {
        var screen = LoadSummary(mode);
        Loop.Step();
        return screen;
    }

    public void Step(int frames = 1) => Loop.RunFrames(frames);

    public void RunSeconds(float seconds) => Loop.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30) => Loop.RunUntil(condition, maxSeconds);

    public static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    /// <summary>Presses and releases the mouse over the widget, a frame each.</summary>
    public void Click(Component widget)
    {
        var at = Centre(widget);
        Backend.PointerDown(0, at);
        Step();
        Backend.PointerUp(0);
        Step();
    }

    public static List<string> Captions(RaceSummaryScreen screen) =>
        screen.awardsParent.Children.Where(t => t.gameObject.IsAlive)
            .Select(t => t.gameObject.GetComponent<RewardDisplay>()!.rewardCaption.text).ToList();

    public static List<Texture2D?> Pictures(RaceSummaryScreen screen) =>
        screen.awardsParent.Children.Where(t => t.gameObject.IsAlive)
            .Select(t => t.gameObject.GetComponent<RewardDisplay>()!.rewardImage.sprite).ToList();

    public void Dispose()
    {
        Log.LineWritten -= log.Add;
        SceneManager.LoadScene(EmptyScene);
        Loop.Step();
        Loop.Dispose();
        PlayerPrefs.DeleteAll();
        GameStatics.Reset();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
