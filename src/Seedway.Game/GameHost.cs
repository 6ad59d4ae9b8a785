using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Scenes;

namespace Seedway.Game;

/// <summary>How the game is started: window or headless, folders, pace, and when to stop.</summary>
public sealed class GameHostOptions
{
    public bool Headless { get; set; }
    public bool Dev { get; set; }
    public string? DataDir { get; set; }
    public string? ConfigDir { get; set; }

    /// <summary>Headless pace against real time; 0 runs as fast as the machine allows.</summary>
    public float TimeScale { get; set; }

    /// <summary>Quit after this much game time.</summary>
    public float? QuitAfter { get; set; }

    /// <summary>Write a PNG of the last frame before quitting.</summary>
    public string? Screenshot { get; set; }

    public string FirstScene { get; set; } = "MainMenu";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;

    /// <summary>Measuring mode: run this many seconds of real time, then print the frame figures.</summary>
    public double? PerfSeconds { get; set; }

    /// <summary>With <see cref="PerfSeconds"/>: measure only while this scene is loaded.</summary>
    public string? PerfScene { get; set; }

    /// <summary>With <see cref="PerfSeconds"/>: then measure as long again the scene's reference frame (<see cref="PerfReference"/>).</summary>
    public bool PerfReference { get; set; }
}

/// <summary>Sets up the platform, the engine and the scenes, and runs the frame loop.</summary>
public static class GameHost
{
    /// <summary>Prepares folders, the log, designer data and the engine with the first scene pending.</summary>
    public static FrameLoop Create(GameHostOptions options)
    {
        // Without a display the graphics library takes the process down instead of failing.
        if (!options.Headless && DisplayProbe.WhyNoWindow() is { } noWindow)
            throw new NoWindowException(noWindow);
        if (options.DataDir != null) Application.persistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.ConfigDir != null) Application.configFolder = Path.GetFullPath(options.ConfigDir);
        Application.isDevelopmentBuild = options.Dev;
        PlayerPrefs.Reload();
        Log.ToConsole = options.Dev;
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "seedway.log"));
        Log.Info($"Seedway {Application.version} starting ({(options.Headless ? "headless" : "window")}{(options.Dev ? ", development build" : "")})");
        foreach (var folder in new[] { Profile.PlayerDataSerializer.saveFilePath, Application.configFolder })
            if (AtomicFile.RemoveDeadWritersTemps(folder) is > 0 and var n)
                Log.Info($"removed {n} temporary file(s) that writers which died mid-write left in {folder}");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // the music, the cars, the menu's track and pictures take longer to make than the window takes to open:
        // make them meanwhile, and read the designer data beside the window too
        Task.Run(GameSounds.PrepareMenu);
        Task.Run(() => _ = Seedway.Game.Content.Cars.CarContent.Shared);
        Task.Run(Seedway.Game.Ui.Menu.MenuBackdrop.WarmUp);
        Seedway.Game.Content.Cups.CupPictures.WarmUp();
        Task.Run(() => (_, _, _) = (Seedway.Game.Content.Lootboxes.CrateModel.Side, Seedway.Game.Content.Lootboxes.CrateModel.Lid, Seedway.Game.Content.Lootboxes.StarPicture.Get()));
        Task.Run(Seedway.Game.Content.Lootboxes.LootboxSounds.PrepareAll);
        var dataMs = 0.0;
        var data = Task.Run(() =>
        {
            GameData.LoadAll();
            dataMs = clock.Elapsed.TotalMilliseconds;
        });

        IBackend backend = options.Headless
            ? new HeadlessBackend(timeScale: options.TimeScale, width: options.Width, height: options.Height)
            : new WindowBackend(options.Width, options.Height, "Seedway", options.VSync);
        var backendMs = clock.Elapsed.TotalMilliseconds;
        try
        {
            data.GetAwaiter().GetResult();
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        var engine = new FrameLoop(backend);
        engine.GetOrAddSystem(() => new ScreenshotKey());
        SceneRegistry.RegisterAll();
        engine.Start(options.FirstScene);
        Log.Info($"start-up: designer data {dataMs:0} ms beside the {(options.Headless ? "headless host" : "window")} {backendMs:0} ms, ready after {clock.Elapsed.TotalMilliseconds:0} ms");
        startup = new StartupClock(clock, clock.Elapsed.TotalMilliseconds);
        return engine;
    }

    private static StartupClock? startup;

    /// <summary>How long the start took up to the first drawn frame of the first scene, for its log line.</summary>
    private sealed class StartupClock(System.Diagnostics.Stopwatch sinceCreate, double readyMs)
    {
        private double sceneBuiltMs;

        /// <summary>Call after each of the first frames; true once the first scene's first frame is drawn.</summary>
        public bool AfterFrame(FrameLoop engine)
        {
            // the first scene loads at the end of frame 1; frame 2 is the first that draws it
            if (Time.frameCount == 1) sceneBuiltMs = engine.LastFrame.TotalMs;
            if (Time.frameCount < 2) return false;
            var hostMs = sinceCreate.Elapsed.TotalMilliseconds;
            var totalMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(FormattableString.Invariant(
                $"start-up: first frame of {SceneManager.ActiveSceneName} drawn {totalMs:0} ms after the process started: runtime and command line {totalMs - hostMs:0} ms, host ready {readyMs:0} ms, first frame and scene build {sceneBuiltMs:0} ms, first drawing {engine.LastFrame.TotalMs:0} ms"));
            return true;
        }
    }

    /// <summary>Work that nothing on the first screen needs, started once it is drawn so it does not hold it up.</summary>
    private static void AfterFirstFrame()
    {
        Task.Run(GameSounds.PrepareRace);
        Seedway.Game.Content.Lootboxes.ElementPictures.WarmUp();
    }

    /// <summary>Runs until the window closes, the game quits or the time is up. Returns the exit code.</summary>
    public static int Run(GameHostOptions options, Func<FrameLoop, bool>? stopWhen = null)
    {
        if (options.PerfSeconds != null) options.VSync = false;
        using var engine = Create(options);
        var perf = options.PerfSeconds is double ps ? new PerfRecorder(ps, options.PerfScene, options.PerfReference ? PerfReference.Enter : null) : null;
        var firstFrame = startup;
        while (!engine.ShouldStop)
        {
            if (options.QuitAfter is float q && Time.time >= q) break;
            if (stopWhen != null && stopWhen(engine)) break;
            engine.Step();
            if (firstFrame != null && firstFrame.AfterFrame(engine))
            {
                firstFrame = null;
                AfterFirstFrame();
            }
            if (perf == null) continue;
            perf.AfterFrame(engine);
            if (perf.Done) break;
        }
        if (perf != null) Console.WriteLine(perf.ToJson(SceneManager.ActiveSceneName));
        if (options.Screenshot != null) TakeFinalScreenshot(engine, options.Screenshot);
        Log.Info("Seedway stopped");
        return 0;
    }

    private static void TakeFinalScreenshot(FrameLoop engine, string path)
    {
        if (!engine.Backend.RequestScreenshot(path))
        {
            Console.Error.WriteLine("seedway: --screenshot needs the window (it cannot be taken with --headless)");
            return;
        }
        engine.Step();
    }
}

/// <summary>F12 saves a screenshot into the data folder.</summary>
internal sealed class ScreenshotKey : IEngineSystem
{
    public void Poll()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        var name = $"seedway-{PlatformClock.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png";
        var path = Path.Combine(Application.persistentDataPath, "Screenshots", name);
        if (!FrameLoop.Current!.Backend.RequestScreenshot(path)) Log.Info("screenshots need the window");
    }
}
