/*
 * Covers the object pools, the track controller with its checkpoints, the gizmo drawer and the
 * trimming of verges around the grid. Each test builds its objects through Scene, which runs the
 * build action inside a registered scene and steps one frame before handing back the loop.
 * Variables captured by the build action carry the objects out to the assertions, and the loop has
 * to stay undisposed while they are used.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class PoolAndRegistryTests
{
    /// <summary>
    /// Counts how often Awake runs, which shows when the engine really wakes a pooled copy.
    /// </summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so the count spans every copy but also outlives a test; whoever uses it sets it
        /// to zero first.
        /// </summary>
        public static int awakened;

        public override void Awake() => awakened++;
    }

    /// <summary>
    /// The caller owns the returned loop and must dispose it. The step after Start gives the scene
    /// one full frame before anything is asserted.
    /// </summary>
    private static FrameLoop Scene(Action build)
    {
        var loop = new FrameLoop(new HeadlessBackend());
        SceneManager.Register("PoolTest", build);
        loop.Start("PoolTest");
        loop.Step();
        return loop;
    }

    [Fact]
    public void A_pool_hands_out_its_copies_then_makes_new_ones()
    {
        ObjectPool? pool = null;
        Counter.awakened = 0;
        var template = new Template("Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<Counter>();
            return go;
        });
        using FrameLoop loop = Scene(() =>
        {
            pool = new GameObject("Pool").AddComponent<ObjectPool>();
            pool.template = template;
            pool.amount = 3;
            pool.InitPool();
        });

        Assert.Equal(3, pool!.transform.childCount);
        Assert.All(pool.pooledObjects, o => Assert.False(o.activeSelf));
        // Copies made by InitPool are inactive and have not been awakened; that happens only when
        // GetObject activates them, so the count goes from 0 to 3 below.
        Assert.Equal(0, Counter.awakened);

        var handed = new List<GameObject>();
        for (int i = 0; i < 3; i++) handed.Add(pool.GetObject());
        Assert.False(pool.HasObjects());
        Assert.Equal(0, pool.transform.childCount);
        Assert.All(handed, o => Assert.True(o.activeInHierarchy));
        // A copy that is handed out leaves the pool's transform, so the pool's child count tells
        // how many are still waiting.
        Assert.All(handed, o => Assert.Null(o.transform.parent));
        Assert.All(handed, o => Assert.Equal("Thing(Clone)", o.name));
        Assert.Equal(3, Counter.awakened);

        // The pool of 3 is empty by now, so a fourth request must build a new, active object
        // instead of returning null or one already handed out. It is not added to the pool's
        // stock.
        GameObject extra = pool.GetObject();
        Assert.DoesNotContain(extra, handed);
        Assert.True(extra.activeInHierarchy);
        Assert.Equal(4, Counter.awakened);
        Assert.False(pool.HasObjects());
    }

    [Fact]
    public void Clearing_a_pool_destroys_its_copies_at_once()
    {
        ObjectPool? pool = null;
        using FrameLoop loop = Scene(() =>
        {
            pool = new GameObject("Pool").AddComponent<ObjectPool>();
            pool.template = new Template("Thing", () => new GameObject("Thing"));
            pool.amount = 4;
            pool.InitPool();
        });
        // The list is copied first, so the objects can still be examined after the pool has let go
        // of them.
        List<GameObject> copies = pool!.pooledObjects.ToList();
        // No frame is stepped between clearing and checking: the copies have to be gone on return,
        // not at the end of the frame.
        pool.ClearPool();
        Assert.Equal(0, pool.transform.childCount);
        Assert.False(pool.HasObjects());
        Assert.All(copies, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void A_second_pools_component_removes_its_own_object()
    {
        Pools? first = null, second = null;
        using FrameLoop loop = Scene(() =>
        {
            first = new GameObject("Pools A").AddComponent<Pools>();
            second = new GameObject("Pools B").AddComponent<Pools>();
        });
        // The first component to wake keeps the Instance, and the later one destroys its whole
        // game object.
        Assert.Same(first, Pools.Instance);
        Assert.False(second!.gameObject.IsAlive);
    }

    [Fact]
    public void A_second_race_controller_never_replaces_the_registered_one()
    {
        TrackController? first = null, second = null;
        using FrameLoop loop = Scene(() =>
        {
            first = new GameObject("A").AddComponent<TrackController>();
            second = new GameObject("B").AddComponent<TrackController>();
        });
        Assert.Same(first, TrackController.Instance);
        // Unlike a second Pools, a second TrackController stays alive; it just isn't registered.
        Assert.True(second!.gameObject.IsAlive);
        EngineObject.Destroy(first!.gameObject);
        // Destroying the registered controller empties Instance and does not promote the second
        // one, though that is still alive.
        Assert.Null(TrackController.Instance);
    }

    [Fact]
    public void The_registry_counts_the_starting_line_among_the_checkpoints()
    {
        TrackController? controller = null;
        GameObject? line = null;
        var checkpoints = new List<GameObject>();
        using FrameLoop loop = Scene(() =>
        {
            controller = new GameObject("TrackController").AddComponent<TrackController>();
            TrackContent content = TrackContent.For(20f);
            line = content.CreateStartingLine();
            for (int i = 0; i < 5; i++) checkpoints.Add(EngineObject.Instantiate(content.Checkpoint, new Vector3(i * 20, 0, 0), Quaternion.Identity));
        });

        Assert.Null(controller!.StartingLine);
        Assert.Equal(0, controller.TotalCheckpoints);
        // The first checkpoint is passed to AddStartLine and then again to AddCheckpoint in the
        // loop. The total must be 5, not 6, so AddStartLine by itself adds nothing to the count.
        controller.AddStartLine(checkpoints[0], line!);
        foreach (GameObject c in checkpoints) controller.AddCheckpoint(c);

        Assert.Equal(5, controller.TotalCheckpoints);
        Assert.Same(checkpoints[0], controller.StartingLine);
        Assert.Same(line!.GetComponent<StartingLine>(), controller.StartingLineController);
        // The registry keeps the checkpoints in the order they were added.
        Assert.Equal(checkpoints.Select(c => c.GetComponent<Checkpoint>()), controller.CheckPoints);
    }

    [Fact]
    public void Marking_the_starting_line_shows_no_tick_and_clearing_it_plays_the_hide_animation()
    {
        Checkpoint? start = null, other = null;
        using FrameLoop loop = Scene(() =>
        {
            TrackContent content = TrackContent.For(20f);
            start = EngineObject.Instantiate(content.Checkpoint, Vector3.Zero, Quaternion.Identity).GetComponent<Checkpoint>();
            other = EngineObject.Instantiate(content.Checkpoint, new Vector3(0, 0, 40), Quaternion.Identity).GetComponent<Checkpoint>();
        });
        // The flag is set before marking, because it decides whether MarkCheckPoint shows the tick
        // and starts an animation; Completed is set either way.
        start!.IsStartingLine = true;

        start.MarkCheckPoint();
        Assert.True(start.Completed);
        Assert.False(start.tickIcon!.activeSelf);
        Assert.False(start.animator!.isPlaying);

        start.ClearCheckPoint();
        Assert.False(start.Completed);
        Assert.True(start.animator.IsPlaying("HideAnimation"));

        other!.MarkCheckPoint();
        Assert.True(other.Completed);
        Assert.True(other.tickIcon!.activeSelf);
        Assert.True(other.animator!.IsPlaying("LaunchAnimation"));
        // The launch animation starts from scale zero. The tick is already active at that point
        // but has no size until frames are stepped, and it reaches full size within the second
        // that follows.
        Assert.Equal(Vector3.Zero, other.tickIcon.transform.localScale);
        loop.RunSeconds(1f);
        Assert.Equal(1f, other.tickIcon.transform.localScale.X, 3);
        Assert.False(other.animator.isPlaying);

        other.ClearCheckPoint();
        Assert.False(other.Completed);
        Assert.True(other.animator.IsPlaying("HideAnimation"));
        loop.RunSeconds(1f);
        // The tick is switched off only once the hide animation has run, which is why a second
        // passes before this check.
        Assert.False(other.tickIcon.activeSelf);
    }

    [Fact]
    public void Gizmos_draw_only_in_development_builds()
    {
        GizmoDrawer? off = null, on = null;
        using (Scene(() => off = new GameObject("g").AddComponent<GizmoDrawer>()))
        {
            Assert.False(off!.enabled);
        }
        // The flag must be set before the scene is built, as the drawer is enabled or not by the
        // time Scene returns. It is static, so the finally block resets it for other tests even
        // when an assertion fails.
        Application.isDevelopmentBuild = true;
        try
        {
            using (Scene(() => on = new GameObject("g").AddComponent<GizmoDrawer>()))
            {
                Assert.True(on!.enabled);
            }
        }
        finally
        {
            Application.isDevelopmentBuild = false;
        }
    }

    [Fact]
    public void Trimming_hides_grass_path_volumes_near_the_grid_that_are_not_grass_tiles()
    {
        GameObject? line = null, nearGrass = null, nearCorner = null, farCorner = null;
        using FrameLoop loop = Scene(() =>
        {
            TrackContent content = TrackContent.For(20f);
            line = content.CreateStartingLine();
            // With the line at z = 100, the grass tile and the near corner at z = 80 are 20 units
            // away and the far corner at z = 20 is 80 away, so only the first two are near the
            // grid.
            line.transform.position = new Vector3(100, 0, 100);
            nearGrass = EngineObject.Instantiate(content.Grass, new Vector3(100, 0, 80), Quaternion.Identity);
            nearCorner = EngineObject.Instantiate(content.Corner, new Vector3(100, 0, 80), Quaternion.Identity);
            farCorner = EngineObject.Instantiate(content.Corner, new Vector3(100, 0, 20), Quaternion.Identity);
        });
        loop.Step();

        line!.GetComponent<StartingLine>()!.TrimExcessiveGrass();

        Assert.True(nearGrass!.activeSelf);
        // Only the verge inside the corner piece is hidden; the corner itself stays active, or the
        // road would have a hole.
        Assert.False(nearCorner!.transform.Find(TrackContent.CornerVergeName)!.gameObject.activeSelf);
        Assert.True(nearCorner.activeSelf);
        Assert.True(farCorner!.transform.Find(TrackContent.CornerVergeName)!.gameObject.activeSelf);
    }
}
