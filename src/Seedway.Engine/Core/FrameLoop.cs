using System.Diagnostics;

namespace Seedway.Engine;

/// <summary>A subsystem that takes part in fixed moments of the frame. Implement only what you need.</summary>
public interface IEngineSystem
{
    /// <summary>Step 1, after input was polled: network clients deliver their callbacks here.</summary>
    void Poll() { }

    /// <summary>Step 3, once per fixed step after FixedUpdate: simulate and deliver trigger events.</summary>
    void FixedStep(float dt) { }

    /// <summary>Step 5, after LateUpdate and before drawing.</summary>
    void BeforeRender() { }

    /// <summary>After the old scene's objects were removed, before the new scene is built.</summary>
    void SceneUnloaded() { }

    /// <summary>When the engine shuts down.</summary>
    void Shutdown() { }
}

public sealed class EngineOptions
{
    /// <summary>Most fixed steps run in one frame; the rest of a stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>Statistics of the last frame, for the measuring mode.</summary>
public struct FrameStats
{
    public double UpdateMs;
    public double PhysicsMs;
    public double RenderMs;
    public double TotalMs;
    public int FixedSteps;
    public int DrawCalls;
}

/// <summary>The frame loop: owns the world, the clock and the backend.</summary>
public sealed class FrameLoop : IDisposable
{
    [ThreadStatic] private static FrameLoop? current;

    private readonly List<IEngineSystem> systems = new();
    // what the frame walks; rebuilt when a system joins, so a callback may add one mid-frame
    private IEngineSystem[] systemSnapshot = Array.Empty<IEngineSystem>();
    private readonly Stopwatch phaseWatch = new();
    private float accumulator;
    private bool disposed;

    public static FrameLoop? Current => current;

    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public FrameStats LastFrame { get; private set; }
    internal World World { get; }

    public FrameLoop(IBackend backend, EngineOptions? options = null)
    {
        current?.Dispose();
        Backend = backend;
        Options = options ?? new EngineOptions();
        World = new World();
        World.Current = World;
        current = this;
        Time.Reset();
        SceneManager.Reset();
        Input.Reset();
        AudioListener.volume = 1f;
        Application.ResetQuit();
        Application.isHeadless = backend.IsHeadless;
    }

    public IReadOnlyList<IEngineSystem> Systems => systems;

    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var made = create();
        systems.Add(made);
        systemSnapshot = systems.ToArray();
        return made;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public static T System<T>(Func<T> create) where T : class, IEngineSystem =>
        (current ?? throw new InvalidOperationException("no engine is running")).GetOrAddSystem(create);

    /// <summary>Loads the first scene the same way as any other, at the end of the next frame.</summary>
    public void Start(string firstScene) => SceneManager.LoadScene(firstScene);

    /// <summary>Runs one whole frame.</summary>
    public void Step()
    {
        var frameStart = Stopwatch.GetTimestamp();
        var realDelta = Backend.BeginFrame();
        Time.frameCount++;
        Time.BeginFrame(realDelta);
        var stats = new FrameStats();

        // 1. input and network
        Backend.PollInput();
        foreach (var s in systemSnapshot) s.Poll();

        // 2. Start
        phaseWatch.Restart();
        World.RunStarts();

        // 3. fixed steps
        var physicsStart = Stopwatch.GetTimestamp();
        accumulator += Time.deltaTime;
        var fixedDt = Time.fixedDeltaTime;
        var steps = 0;
        while (accumulator >= fixedDt && steps < Options.MaxFixedStepsPerFrame)
        {
            Time.inFixedStep = true;
            Time.fixedTime += fixedDt;
            Time.fixedStepCount++;
            try
            {
                World.RunFixedUpdate();
                foreach (var s in systemSnapshot) s.FixedStep(fixedDt);
                World.coroutines.RunFixedPhase();
            }
            finally
            {
                Time.inFixedStep = false;
            }
            accumulator -= fixedDt;
            steps++;
        }
        if (steps == Options.MaxFixedStepsPerFrame && accumulator >= fixedDt) accumulator %= fixedDt;
        stats.FixedSteps = steps;
        stats.PhysicsMs = Stopwatch.GetElapsedTime(physicsStart).TotalMilliseconds;

        // 4. Update, then coroutines
        World.RunUpdate();
        World.coroutines.RunUpdatePhase();

        // 5. LateUpdate, render, present
        World.RunLateUpdate();
        stats.UpdateMs = phaseWatch.Elapsed.TotalMilliseconds - stats.PhysicsMs;
        var renderStart = Stopwatch.GetTimestamp();
        foreach (var s in systemSnapshot) s.BeforeRender();
        stats.DrawCalls = Backend.Render(World.Drawables, World.ScreenDrawables);
        stats.RenderMs = Stopwatch.GetElapsedTime(renderStart).TotalMilliseconds;

        // 6. end of frame
        World.coroutines.RunEndOfFramePhase();

        // 7. destructions, then a pending scene load
        World.ProcessDestructions();
        SceneManager.ProcessPendingLoad(this);

        Input.EndFrame();
        stats.TotalMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        LastFrame = stats;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !ShouldStop; i++) Step();
    }

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Time.time + seconds;
        while (Time.time < end && !ShouldStop) Step();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the real-time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var end = Time.realtimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (Time.realtimeSinceStartup > end || ShouldStop) return false;
            Step();
        }
        return true;
    }

    public bool ShouldStop => Application.QuitRequested || Backend.CloseRequested;

    internal void NotifySceneUnloaded()
    {
        foreach (var s in systemSnapshot) s.SceneUnloaded();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systems.ToArray())
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Log.Error($"shutting down {s.GetType().Name}: {e.Message}");
            }
        }
        systems.Clear();
        systemSnapshot = Array.Empty<IEngineSystem>();
        World.Abandon();
        Backend.Dispose();
        if (current == this) current = null;
    }
}
