/*
 * Supplies the two helpers that the lifecycle and scene tests are built on. A probe turns each
 * callback into a "label.callback" line, and several probes given the same list show their order
 * relative to each other. Host starts a headless loop and returns it with the scene loaded; the
 * caller owns that loop and must dispose it.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

/// <summary>Records every callback it gets into a shared journal.</summary>
public class Probe : Component
{
    public List<string> journal = new();
    public string label = "p";
    public Action<Probe>? onAwake;
    public Action<Probe>? onUpdate;

    private void Note(string what) => journal.Add($"{label}.{what}");

    public override void Awake()
    {
        // Noted before the hook runs, so whatever the hook causes is journaled after this entry.
        Note("Awake");
        onAwake?.Invoke(this);
    }

    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");

    public override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    public override void FixedUpdate() => Note("FixedUpdate");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

public static class Host
{
    public static FrameLoop Start(Action build, float frameStep = 1f / 60f)
    {
        var loop = new FrameLoop(new HeadlessBackend(frameStep));
        SceneManager.Register("Test", build);
        loop.Start("Test");
        loop.Step(); // the first scene loads at the end of this frame
        return loop;
    }
}
