namespace Seedway.Engine;

/// <summary>Game time (scaled) and real time (unscaled), as the frame loop advances them.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float frameDelta;
    internal static bool inFixedStep;

    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }

    /// <summary>Fixed steps run since the engine started, the current one included: an exact clock of the simulation.</summary>
    public static long fixedStepCount { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 0.25f;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    private static float scale = 1f;

    /// <summary>Inside FixedUpdate and the physics step this is <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    internal static void Reset()
    {
        frameDelta = 0;
        inFixedStep = false;
        time = fixedTime = unscaledTime = unscaledDeltaTime = realtimeSinceStartup = 0;
        frameCount = 0;
        fixedStepCount = 0;
        fixedDeltaTime = DefaultFixedDeltaTime;
        scale = 1f;
    }

    internal static void BeginFrame(float realDelta)
    {
        realtimeSinceStartup += realDelta;
        unscaledDeltaTime = MathF.Min(realDelta, maximumDeltaTime);
        unscaledTime += unscaledDeltaTime;
        frameDelta = unscaledDeltaTime * scale;
        time += frameDelta;
    }
}
