/*
 * Checks scene loading: which objects survive it, when the loaded event fires, and how a
 * persistent singleton deals with its own duplicate. A load is only requested by LoadScene and
 * takes place at the end of the next step, so each test steps the loop before looking. The
 * singleton test counts events, updates and draws in static fields, which outlive the objects and
 * must be reset first.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>A singleton in the style of the game's scene-wide components.</summary>
    private sealed class Keeper : Component
    {
        public static Keeper? Instance;
        public static int sceneLoadedCalls;
        public static int updates;

        public override void Awake()
        {
            // The static field can still point to a keeper that was destroyed, so being non-null
            // is not enough; a dead one is replaced.
            if (Instance != null && Instance.IsAlive)
            {
                Destroy(gameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }

        /// <summary>
        /// Subscribing here and not in Awake keeps a duplicate out: it is destroyed in Awake, never
        /// enabled, and so never hears the event.
        /// </summary>
        public override void OnEnable() => SceneManager.SceneLoaded += OnLoaded;
        public override void OnDisable() => SceneManager.SceneLoaded -= OnLoaded;
        public override void Update() => updates++;
        private void OnLoaded(string _) => sceneLoadedCalls++;
    }

    private sealed class Drawn : Component, IScreenDrawable
    {
        public static int draws;
        public int SortOrder => 0;
        public void DrawScreen(IScreenDrawer drawer) => draws++;
    }

    [Fact]
    public void LoadKeepsExactlyTheDontDestroyOnLoadObjects()
    {
        using var loop = Host.Start(() =>
        {
            var kept = new GameObject("kept");
            // The child is not marked itself; it must survive through its parent.
            _ = new GameObject("kept child", kept.transform);
            EngineObject.DontDestroyOnLoad(kept);
            _ = new GameObject("dropped");
        });
        SceneManager.Register("Next", () => _ = new GameObject("fresh"));
        SceneManager.LoadScene("Next");
        Assert.NotNull(GameObject.Find("dropped")); // loads wait for the end of the frame
        loop.Step();
        Assert.NotNull(GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("kept child"));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Null(GameObject.Find("dropped"));
        Assert.Equal("Next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void SceneLoadedComesAfterAwakeAndOnEnableAndBeforeStart()
    {
        var journal = new List<string>();
        // The loop is built by hand because Host.Start would load the scene before the handler
        // below could be attached.
        using var loop = new FrameLoop(new HeadlessBackend());
        SceneManager.Register("S", () =>
        {
            var p = new GameObject("p").AddComponent<Probe>();
            p.journal = journal;
        });
        SceneManager.SceneLoaded += name => journal.Add("SceneLoaded " + name);
        loop.Start("S");
        loop.Step();
        loop.Step();
        // The first step loads the scene and gives the first three entries, the second brings
        // Start. Entries after the fourth, such as Update, are left out of the comparison.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "SceneLoaded S", "p.Start" }, journal.Take(4));
    }

    [Fact]
    public void DuplicateSingletonDestroyedInAwakeGetsNoLaterCallbackOrEvent()
    {
        Keeper.Instance = null;
        Keeper.sceneLoadedCalls = 0;
        Keeper.updates = 0;
        Drawn.draws = 0;
        using var loop = new FrameLoop(new HeadlessBackend());
        SceneManager.Register("Menu", () =>
        {
            var go = new GameObject("keeper");
            go.AddComponent<Keeper>();
            // Sits on the same object as the keeper, so destroying the duplicate's object must
            // silence this drawable too.
            go.AddComponent<Drawn>();
        });
        loop.Start("Menu");
        loop.Step();
        var first = Keeper.Instance;
        Assert.Equal(1, Keeper.sceneLoadedCalls);
        SceneManager.LoadScene("Menu"); // the same scene again brings a second keeper
        loop.Step();
        Assert.Same(first, Keeper.Instance);
        // A duplicate that had subscribed would have made this 3.
        Assert.Equal(2, Keeper.sceneLoadedCalls); // only the first one heard it
        var updatesBefore = Keeper.updates;
        var drawsBefore = Drawn.draws;
        loop.RunFrames(3);
        // Three frames give three updates and three draws; a second live pair would give six of
        // each.
        Assert.Equal(updatesBefore + 3, Keeper.updates);
        Assert.Equal(drawsBefore + 3, Drawn.draws); // the duplicate's drawable never drew
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>());
    }
}
