using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Scenes;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

/// <summary>
/// The real main menu scene on the headless backend, with a data and a config folder of its own and a tiny
/// stand-in for the race scene. Clicks, keys and typing go through the backend as a player's would.
/// </summary>
internal sealed class MenuHost : IDisposable
{
    public const string EmptyScene = "MenuHostEmpty";

    private readonly string? ownFolder;

    public MenuHost(string? dataFolder = null, bool dev = false, IBackend? window = null)
    {
        if (dataFolder == null)
        {
            ownFolder = Directory.CreateTempSubdirectory("seedway-menu-").FullName;
            dataFolder = ownFolder;
        }
        DataFolder = dataFolder;
        Application.persistentDataPath = dataFolder;
        Application.configFolder = Path.Combine(dataFolder, "config");
        Application.isDevelopmentBuild = dev;
        PlayerPrefs.Reload();
        GameStatics.Reset();
        AudioListener.volume = 1;

        Backend = new HeadlessBackend();
        Loop = new FrameLoop(window ?? Backend);
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneManager.Register(StaticVariables.GameplayScene, () => _ = new GameObject("Stand-in Race"));
        SceneManager.Register(EmptyScene, () => { });
    }

    public string DataFolder { get; }
    /// <summary>The scripted input of a headless host (a host with a window takes none).</summary>
    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public string SavePath => Path.Combine(DataFolder, "Save", "save.kzq");

    public MainMenu Menu => MainMenu.Instance ?? throw new InvalidOperationException("no main menu is loaded");

    /// <summary>Loads the main menu; it is built at the end of the first frame, as every scene load is.</summary>
    public MenuHost Start()
    {
        SceneManager.LoadScene(MainMenuScene.Name);
        Loop.Step();
        return this;
    }

    /// <summary>Starts the menu and lets the welcome panel of a new profile, if any, come up.</summary>
    public MenuHost StartAndSettle()
    {
        Start();
        Loop.RunFrames(3);
        return this;
    }

    public void Frames(int n = 1) => Loop.RunFrames(n);

    public static Vector2 CentreOf(Component widget) => RectTransform.Of(widget.gameObject).screenRect.center;

    /// <summary>Presses and releases the mouse over a widget, a frame each.</summary>
    public void Click(Component widget)
    {
        Assert.True(widget.gameObject.activeInHierarchy, $"'{widget.name}' is not on screen");
        var at = CentreOf(widget);
        Backend.PointerMove(0, at);
        Loop.Step();
        Backend.PointerDown(0, at);
        Loop.Step();
        Backend.PointerUp(0);
        Loop.Step();
    }

    public void Key(Key key, params Key[] held)
    {
        foreach (var h in held) Backend.PressKey(h);
        Backend.PressKey(key);
        Loop.Step();
        Backend.ReleaseKey(key);
        foreach (var h in held) Backend.ReleaseKey(h);
        Loop.Step();
    }

    public void Type(string text)
    {
        Backend.TypeText(text);
        Loop.Step();
    }

    /// <summary>Clicks into a field, selects its text and types over it.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        Key(Engine.Key.A, Engine.Key.LeftControl);
        if (text.Length == 0) Key(Engine.Key.Backspace);
        else Type(text);
    }

    public T Find<T>(string objectName) where T : Component
    {
        foreach (var c in Menu.gameObject.GetComponentsInChildren<T>(includeInactive: true))
            if (c.gameObject.name == objectName) return c;
        throw new InvalidOperationException($"no {typeof(T).Name} on an object named '{objectName}'");
    }

    public void Dispose()
    {
        if (!Loop.ShouldStop)
        {
            SceneManager.LoadScene(EmptyScene);
            Loop.Step();
        }
        Loop.Dispose();
        Application.isDevelopmentBuild = false;
        GameStatics.Reset();
        Screen.safeAreaOverride = null;
        if (ownFolder != null)
        {
            try
            {
                Directory.Delete(ownFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
