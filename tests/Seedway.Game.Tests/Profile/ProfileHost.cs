using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

/// <summary>
/// The real engine on the headless backend with a data and a config folder of its own, and a menu scene holding
/// the settings holder and the profile start-up as the main menu places them.
/// </summary>
internal sealed class ProfileHost : IDisposable
{
    public const string SceneName = "ProfileMenu";
    private const string EmptyScene = "ProfileHostEmpty";

    private readonly TempFolder? ownFolder;

    public ProfileHost(string? dataFolder = null, Settings? settings = null, NewProfileData? newProfile = null)
    {
        if (dataFolder == null)
        {
            ownFolder = new TempFolder();
            dataFolder = ownFolder.Path;
        }

        DataFolder = dataFolder;
        Application.persistentDataPath = dataFolder;
        Application.configFolder = Path.Combine(dataFolder, "config");
        PlayerPrefs.Reload();
        GameStatics.Reset();
        PlayerDataInitializer.OnWelcomePanelDue += CountWelcome;

        Settings = settings ?? TestSettings();
        NewProfile = newProfile ?? ProfileData.Load().playerDataInitializer;
        // A holder left alive by an earlier engine in this test run would keep its settings in force.
        if (GameSettings.Instance is { IsAlive: true } stale) EngineObject.Destroy(stale.gameObject);
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
        SceneManager.Register(SceneName, BuildMenu);
        SceneManager.Register(EmptyScene, () => { });
    }

    public string DataFolder { get; }
    public Settings Settings { get; }
    public NewProfileData NewProfile { get; }
    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public int WelcomePanelsDue { get; private set; }
    public PlayerDataInitializer? Initializer { get; private set; }

    public string SavePath => Path.Combine(DataFolder, "Save", "save.kzq");

    /// <summary>Extra objects the menu scene builds after the start-up.</summary>
    public Action? AlsoBuild { get; set; }

    public static Settings TestSettings(bool alwaysInitSave = false, int money = 500) => new()
    {
        defaultPlayers = 4,
        setCustomPlayers = 4,
        setRoomName = "room",
        defaultMoney = money,
        alwaysInitSave = alwaysInitSave,
        gameVersion = "test",
    };

    /// <summary>Loads the menu scene: it is built at the end of the first frame, as every scene load is.</summary>
    public PlayerDataInitializer StartMenu()
    {
        SceneManager.LoadScene(SceneName);
        Loop.Step();
        return Initializer ?? throw new InvalidOperationException("the menu scene did not build");
    }

    private void BuildMenu()
    {
        var holder = new GameObject("GameSettings");
        var gs = holder.AddComponent<GameSettings>();
        gs.buildSettings = Settings;
        gs.devSettings = Settings;
        Initializer = PlayerDataInitializer.Create(NewProfile);
        AlsoBuild?.Invoke();
    }

    private void CountWelcome() => WelcomePanelsDue++;

    public void Dispose()
    {
        PlayerDataInitializer.OnWelcomePanelDue -= CountWelcome;
        // Ending the scene ends its registered instances, so the next host's scene registers its own.
        SceneManager.LoadScene(EmptyScene);
        Loop.Step();
        Loop.Dispose();
        PlatformClock.Override = null;
        GameStatics.Reset();
        ownFolder?.Dispose();
    }
}
