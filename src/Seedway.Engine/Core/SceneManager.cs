namespace Seedway.Engine;

/// <summary>Scenes are named builders; a load happens at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new();
    private static string? pending;

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after the new scene's objects got Awake and OnEnable, before any Start.</summary>
    public static event Action<string>? SceneLoaded;

    public static IEnumerable<string> RegisteredScenes => builders.Keys;

    public static void Register(string name, Action build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered");
        pending = name;
    }

    public static bool IsLoadPending => pending != null;

    internal static void Reset()
    {
        builders.Clear();
        pending = null;
        ActiveSceneName = "";
        SceneLoaded = null;
    }

    /// <summary>Step 7 of the frame.</summary>
    internal static void ProcessPendingLoad(FrameLoop engine)
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        var world = World.Current;
        world.UnloadScene();
        engine.NotifySceneUnloaded();
        ActiveSceneName = name;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // a scene never inherits the light of the one before
        RenderSettings.Reset();
        using (new BuildScope())
        {
            builders[name]();
        }
        Log.Info($"scene {name} built in {clock.Elapsed.TotalMilliseconds:0} ms");
        SceneLoaded?.Invoke(name);
    }
}
