/*
 * Sets up a small scene without a display for the track tests: it registers a scene that creates a
 * race controller and the track world, starts the frame loop on it and steps once. Tests then
 * drive the generator through the host and look up the resulting objects by name. Disposing the
 * host disposes its loop, so tests hold it in a using declaration.
 */
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

/// <summary>A race-like scene on the headless backend: a race controller and the prepared track world.</summary>
internal sealed class TrackSceneHost : IDisposable
{
    private TrackSceneHost(FrameLoop loop, TrackController controller, TrackWorldObjects world)
    {
        Loop = loop;
        Controller = controller;
        World = world;
    }

    public FrameLoop Loop { get; }
    public TrackController Controller { get; }
    public TrackWorldObjects World { get; }
    public TrackGenerator Generator => World.Generator;

    public static TrackSceneHost Start(TrackSettings? settings = null)
    {
        settings ??= new TrackSettings();
        TrackController? controller = null;
        TrackWorldObjects? world = null;
        var loop = new FrameLoop(new HeadlessBackend());
        // The callback fills both locals when the scene is built, so they can be read only after
        // the loop has started and stepped.
        SceneManager.Register("TrackTest", () =>
        {
            controller = new GameObject("TrackController").AddComponent<TrackController>();
            world = TrackWorld.Create(settings);
        });
        loop.Start("TrackTest");
        loop.Step();
        return new TrackSceneHost(loop, controller!, world!);
    }

    /// <summary>Every live object named as the copies of a template are.</summary>
    public static List<GameObject> Copies(string templateName, bool activeOnly = true) =>
        AllObjects().Where(o => o.name == templateName + "(Clone)" && (!activeOnly || o.activeInHierarchy)).ToList();

    public static IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        foreach (Transform root in RootsOfScene()) stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            // Skipping a dead object also skips its children, as they are pushed only after this
            // check.
            if (!t.gameObject.IsAlive) continue;
            yield return t.gameObject;
            for (int i = 0; i < t.childCount; i++) stack.Push(t.GetChild(i));
        }
    }

    private static HashSet<Transform> RootsOfScene()
    {
        var roots = new HashSet<Transform>();
        // Reaches roots through the components found, inactive ones included; the set keeps a root
        // with many components from being walked repeatedly. Its order is not guaranteed, so
        // callers must sort or match by value.
        foreach (var c in EngineObject.FindObjectsOfType<Component>(includeInactive: true)) roots.Add(c.transform.root);
        return roots;
    }

    public void Dispose() => Loop.Dispose();
}
