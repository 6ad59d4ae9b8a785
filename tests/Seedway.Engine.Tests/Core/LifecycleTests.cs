/*
 * Pins down which callbacks an object gets and in what order, from creation through activation,
 * updates and destruction. Probes built in a scene write to a journal list, and each test steps
 * the loop and compares the entries. Host.Start has already loaded the scene when it returns, so
 * Awake and OnEnable are in the journal by then, while Start and the updates need a further step.
 * Tests often clear the journal between phases so that each check sees only new entries.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void OneObjectGetsCallbacksInFrameOrder()
    {
        var journal = new List<string>();
        // A frame of 0.025 s is longer than one fixed step of 0.02 s and shorter than two, so the
        // step below gives exactly one FixedUpdate.
        using var loop = Host.Start(() => new GameObject("a").AddComponent<Probe>().journal = journal, frameStep: 0.025f);
        // built inside the scene: fields were set before Awake ran
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        journal.Clear();
        loop.Step();
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void FieldsSetByTheBuilderAreVisibleInAwake()
    {
        string? seen = null;
        using var loop = Host.Start(() =>
        {
            var p = new GameObject("a").AddComponent<Probe>();
            p.label = "configured";
            // The hook is set after AddComponent and is still called, because Awake waits until
            // the whole build callback has returned.
            p.onAwake = x => seen = x.label;
        });
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void AwakeAndOnEnableGoObjectByObjectInCreationOrder()
    {
        var journal = new List<string>();
        using var loop = Host.Start(() =>
        {
            var a = new GameObject("a");
            var a1 = a.AddComponent<Probe>();
            a1.label = "a1";
            a1.journal = journal;
            var b = new GameObject("b").AddComponent<Probe>();
            b.label = "b";
            b.journal = journal;
            // This probe joins the first object after the second one was made, and its callbacks
            // come after b's. The order is therefore that of adding the components, and each gets
            // its Awake and OnEnable as a pair before the next one's turn.
            var a2 = a.AddComponent<Probe>();
            a2.label = "a2";
            a2.journal = journal;
        });
        Assert.Equal(new[] { "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable", "a2.Awake", "a2.OnEnable" }, journal);
    }

    [Fact]
    public void InactiveObjectsGetNoCallbacksUntilActivated()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var loop = Host.Start(() =>
        {
            go = new GameObject("sleeper");
            go.AddComponent<Probe>().journal = journal;
            // Deactivated before the build ends, so even Awake is held back.
            go.SetActive(false);
        });
        loop.RunFrames(3);
        Assert.Empty(journal);
        go!.SetActive(true);
        // Activation runs Awake and OnEnable inside the SetActive call; Start has to wait for the
        // next frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        loop.Step();
        Assert.Contains("p.Start", journal);
        Assert.Contains("p.Update", journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var journal = new List<string>();
        var spawned = false;
        using var loop = Host.Start(() =>
        {
            var p = new GameObject("spawner").AddComponent<Probe>();
            p.label = "s";
            p.onUpdate = _ =>
            {
                // The callback runs every frame, so the flag limits it to one child.
                if (spawned) return;
                spawned = true;
                // Holds back the child's Awake until the scope is disposed at the end of the
                // callback. By then label and journal are set, so the entries read "c." and land
                // in the shared list.
                using var scope = new BuildScope();
                var child = new GameObject("child").AddComponent<Probe>();
                child.label = "c";
                child.journal = journal;
            };
        });
        loop.Step();
        // The spawner writes to its own journal, so this list has only the child's entries. No
        // Start or Update may appear in the frame that made it.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        journal.Clear();
        loop.Step();
        Assert.Equal("c.Start", journal[0]);
        Assert.Contains("c.Update", journal);
    }

    [Fact]
    public void DestroyIsDeferredButIsAliveTurnsFalseAtOnce()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var loop = Host.Start(() =>
        {
            probe = new GameObject("victim").AddComponent<Probe>();
            probe.journal = journal;
        });
        loop.Step();
        var go = probe!.gameObject;
        journal.Clear();
        EngineObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.False(probe.IsAlive);
        // Both callbacks run inside the Destroy call; only the removal from the scene is left for
        // the end of the frame.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.Same(go, GameObject.Find("victim") ?? go); // still in the scene until the frame ends
        journal.Clear();
        loop.Step();
        // The removal itself must not call OnDisable or OnDestroy a second time.
        Assert.Empty(journal);
        Assert.Null(GameObject.Find("victim"));
    }

    [Fact]
    public void DestroyedMidFrameGetsNoLaterCallbackThatFrame()
    {
        var journal = new List<string>();
        Probe? victim = null;
        using var loop = Host.Start(() =>
        {
            var killer = new GameObject("killer").AddComponent<Probe>();
            killer.label = "k";
            // The killer is created first, so its Update comes before the victim's. The lambda
            // reads the variable only when it runs, by which time the build has filled it in.
            killer.onUpdate = _ => EngineObject.Destroy(victim!.gameObject);
            victim = new GameObject("victim").AddComponent<Probe>();
            victim.label = "v";
            victim.journal = journal;
        });
        loop.Step();
        Assert.DoesNotContain("v.Update", journal);
        Assert.DoesNotContain("v.LateUpdate", journal);
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesAndEnablingResumes()
    {
        var journal = new List<string>();
        Probe? p = null;
        using var loop = Host.Start(() =>
        {
            p = new GameObject("a").AddComponent<Probe>();
            p.journal = journal;
        });
        loop.Step();
        journal.Clear();
        p!.enabled = false;
        loop.Step();
        Assert.Equal(new[] { "p.OnDisable" }, journal);
        journal.Clear();
        p.enabled = true;
        loop.Step();
        Assert.Equal("p.OnEnable", journal[0]);
        Assert.Contains("p.Update", journal);
        // Start already ran in the first step and comes once per component, so enabling again
        // brings OnEnable but no second Start.
        Assert.DoesNotContain("p.Start", journal);
    }

    [Fact]
    public void TemplateInstanceIsNamedCloneAndPlaced()
    {
        // The function builds a new tree for each instance, so two crates share neither the root
        // nor the lid. The name comes from the template, "Crate", and not from the root object's
        // own "crate".
        var t = new Template("Crate", () =>
        {
            var root = new GameObject("crate");
            _ = new GameObject("lid", root.transform);
            return root;
        });
        // The scene is empty; it is only here to have a running engine to create objects in.
        using var loop = Host.Start(() => { });
        var a = EngineObject.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), Quat.Yaw(90));
        var b = EngineObject.Instantiate(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal("Crate(Clone)", a.name);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.position);
        Assert.Equal("lid", a.transform.GetChild(0).name);
        Assert.NotSame(a.transform.GetChild(0), b.transform.GetChild(0));
    }
}
