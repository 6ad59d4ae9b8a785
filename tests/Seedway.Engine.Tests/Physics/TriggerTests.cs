/*
 * Checks when trigger events are raised, who hears them and in what order. Scenes are built with
 * PhysicsKit, frames of one physics step are run, and the TriggerLog on each object is compared
 * with the exact list expected. An overlap gives one enter when it begins and one exit when it
 * ends, whether it ends by motion, by removal of a side or by a layer change. Most moving sides
 * are kinematic, so their positions follow from velocity or from code and are not disturbed by
 * contacts.
 */
using System.Numerics;
using Seedway.Engine;
using static Seedway.Engine.Tests.Physics.PhysicsKit;

namespace Seedway.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Overlapping_volumes_each_give_their_own_enter_and_exit()
    {
        using var engine = NewEngine();
        var a = StaticBox("A", new Vector3(5, 0, 0), new Vector3(10, 1, 10), tag: "GrassPath");
        var b = StaticBox("B", new Vector3(11, 0, 0), new Vector3(10, 1, 10), tag: "GrassPath");
        var car = Car("car", new Vector3(-3, 0, 0), Vector3.One, kinematic: true);
        car.velocity = new Vector3(10, 0, 0);
        var carLog = car.GetComponent<TriggerLog>()!;
        // Takes one sample for each frame that brought new events. Two events in the same frame
        // would give a single entry, so the expected four entries also show that the events came
        // apart.
        var counts = new List<int>();

        // A covers x from 0 to 10 and B from 6 to 16. The car gains 0.2 a step from x = -3 and is
        // clear of B once its centre passes 16.5, after about 98 steps, so 250 leave plenty to
        // spare.
        for (var i = 0; i < 250; i++)
        {
            var before = carLog.Events.Count;
            engine.RunFrames(1);
            if (carLog.Events.Count != before) counts.Add(carLog.Inside.Count);
        }

        Assert.Equal(new[] { "enter:A", "enter:B", "exit:A", "exit:B" }, carLog.Events);
        Assert.Equal(new[] { 1, 2, 1, 0 }, counts); // still inside while one volume is left
        Assert.Equal(new[] { "enter:car", "exit:car" }, Log(a));
        Assert.Equal(new[] { "enter:car", "exit:car" }, Log(b));
        // On an empty list this passes without running the check, and any entry left makes it
        // fail.
        Assert.All(carLog.Inside, _ => Assert.Fail("nothing stays inside"));
    }

    [Fact]
    public void Enter_comes_on_the_step_the_outlines_first_overlap()
    {
        using var engine = NewEngine();
        StaticBox("gate", new Vector3(0, 0, 10), new Vector3(4, 1, 1)); // z from 9.5
        var car = Car("car", Vector3.Zero, new Vector3(1, 1, 2), kinematic: true); // nose at z = 1
        car.velocity = new Vector3(0, 0, 10); // 0.2 a step
        var log = Log(car);
        var steps = 0;
        // The log is the live list, so its count changes as frames run. The limit of 100 ends the
        // loop if the event does not come.
        while (log.Count == 0 && steps < 100)
        {
            engine.RunFrames(1);
            steps++;
        }
        // the nose passes 9.5 on the 43rd step (1 + 0.2 * 43 = 9.6); touching alone is no overlap
        Assert.Equal(43, steps);
    }

    [Fact]
    public void Events_reach_both_colliders_objects_and_their_bodies_objects()
    {
        using var engine = NewEngine();
        var grass = StaticBox("Grass", new Vector3(0, 0, 3), new Vector3(2, 1, 2), tag: "GrassPath");
        var car = Car("Car", new Vector3(0, 0, -20), new Vector3(1, 1, 1), kinematic: true);
        // The wheel has no body of its own and belongs to the car's. It sits 2 ahead, so with the
        // car at the origin it covers z from 1.75 to 2.25 and the grass starts at 2.
        var wheel = ChildBox("Wheel", car.gameObject, new Vector3(0, 0, 2), new Vector3(0.5f, 0.5f, 0.5f));
        engine.RunFrames(1);

        car.transform.position = Vector3.Zero; // only the wheel reaches the grass
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:Grass" }, Log(wheel));
        Assert.Equal(new[] { "enter:Grass" }, Log(car)); // the body hears its child's volume
        // The other side is told which collider touched it, so the name is the wheel's. The car is
        // reached through attachedRigidbody.
        Assert.Equal(new[] { "enter:Wheel" }, Log(grass));
        var other = grass.GetComponent<TriggerLog>()!.Inside.Single();
        Assert.Same(wheel, other);
        Assert.Same(car, other.attachedRigidbody);

        // The car's own box now spans z from 1.3 to 2.3 and enters. The wheel moves on to 3.55 to
        // 4.05 but still overlaps the grass, which ends at 4, so it gets no second enter.
        car.transform.position = new Vector3(0, 0, 1.8f); // now the body's own box as well
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:Grass", "enter:Grass" }, Log(car));
        Assert.Equal(new[] { "enter:Wheel", "enter:Car" }, Log(grass));
        Assert.Equal(new[] { "enter:Grass" }, Log(wheel)); // the wheel hears only its own

        car.transform.position = new Vector3(0, 0, 20);
        engine.RunFrames(1);
        // The body hears one exit for each of its two overlaps, matching the two enters.
        Assert.Equal(new[] { "enter:Grass", "enter:Grass", "exit:Grass", "exit:Grass" }, Log(car));
        Assert.Equal(new[] { "enter:Grass", "exit:Grass" }, Log(wheel));
        Assert.Empty(grass.GetComponent<TriggerLog>()!.Inside);
    }

    [Fact]
    public void Only_volumes_with_a_moving_body_meet_and_never_within_one_body()
    {
        using var engine = NewEngine();
        var s1 = StaticBox("S1", Vector3.Zero, new Vector3(4, 1, 4));
        var s2 = StaticBox("S2", new Vector3(1, 0, 0), new Vector3(4, 1, 4));
        var solidWall = StaticBox("Wall", new Vector3(0, 0, 1), new Vector3(4, 1, 4), trigger: false);

        // two cars' crowd volumes, each body with a second volume overlapping its first
        var c1 = Car("C1", new Vector3(20, 0, 0), Vector3.One, kinematic: true);
        var crowd1 = ChildBox("Crowd1", c1.gameObject, Vector3.Zero, new Vector3(3, 1, 3));
        crowd1.tag = "Player";
        var c2 = Car("C2", new Vector3(22, 0, 0), Vector3.One, kinematic: true);
        var crowd2 = ChildBox("Crowd2", c2.gameObject, Vector3.Zero, new Vector3(3, 1, 3));
        crowd2.tag = "Player";
        // The crowd volumes share x from 20.5 to 21.5. Each one also touches the other car's box
        // exactly at its edge, at 21.5 and 20.5, and that must not count as an overlap.
        engine.RunFrames(3);

        Assert.Empty(Log(s1)); // static with static never meet, trigger or not
        Assert.Empty(Log(s2));
        Assert.Empty(Log(solidWall));
        // There is no event for C1 here, although Crowd1 encloses that box: colliders of one body
        // do not meet each other.
        Assert.Equal(new[] { "enter:Crowd2" }, Log(crowd1)); // the car boxes are 2 apart, the crowd volumes overlap
        Assert.Equal(new[] { "enter:Crowd1" }, Log(crowd2));
        Assert.Equal(new[] { "enter:Crowd2" }, Log(c1));
        Assert.Equal(new[] { "enter:Crowd1" }, Log(c2));

        c2.transform.position = new Vector3(20.5f, 0, 0); // the solid car boxes overlap now: no trigger event for solids
        engine.RunFrames(1);
        // The crowd volumes overlapped all along, so only the newly reached box of C2 adds an
        // event.
        Assert.Equal(new[] { "enter:Crowd2", "enter:C2" }, Log(crowd1));
    }

    [Fact]
    public void A_body_added_after_its_colliders_takes_them_along()
    {
        using var engine = NewEngine();
        var gate = StaticBox("gate", new Vector3(0, 0, 5), new Vector3(4, 1, 1));
        GameObject car;
        using (new BuildScope())
        {
            car = new GameObject("car");
            var nose = new GameObject("nose", car.transform);
            nose.transform.localPosition = new Vector3(0, 0, 1);
            nose.AddComponent<BoxCollider>().isTrigger = true;
            var rb = car.AddComponent<Rigidbody>(); // woken after the collider
            rb.isKinematic = true;
            rb.velocity = new Vector3(0, 0, 10);
        }
        // 22 steps of 0.2 bring the car to z = 4.4 and its child to 5.4, inside the gate's 4.5 to
        // 5.5. The child moves with a body that was added after its collider.
        engine.RunFrames(22);
        Assert.Equal(new[] { "enter:nose" }, Log(gate));
        Assert.Equal(4.4f, car.transform.position.Z, 4);
        Assert.Equal(5.4f, car.transform.Find("nose")!.position.Z, 4);

        // without the body the collider is static again and stops meeting the static gate
        EngineObject.Destroy(car.GetComponent<Rigidbody>());
        // This puts the nose at z = 5, in the middle of the gate. The exit therefore comes from
        // the lost body and not from distance.
        car.transform.position = new Vector3(0, 0, 4);
        engine.RunFrames(2);
        Assert.Equal(new[] { "enter:nose", "exit:nose" }, Log(gate));
    }

    /// <summary>
    /// The Rigidbody argument is the car's, and the last case needs the car to have a parent, which
    /// the test provides. A null result stands for a destroyed side that cannot come back.
    /// </summary>
    public static TheoryData<string, Func<BoxCollider, Rigidbody, Action?>> Removals => new()
    {
        // each removes one side of an overlap and returns how to undo it, if it can be undone
        { "volume deactivated", (grass, car) => { grass.gameObject.SetActive(false); return () => grass.gameObject.SetActive(true); } },
        { "volume destroyed", (grass, car) => { EngineObject.Destroy(grass.gameObject); return null; } },
        { "volume collider disabled", (grass, car) => { grass.enabled = false; return () => grass.enabled = true; } },
        { "volume collider destroyed", (grass, car) => { EngineObject.Destroy(grass); return null; } },
        { "car deactivated", (grass, car) => { car.gameObject.SetActive(false); return () => car.gameObject.SetActive(true); } },
        { "car destroyed", (grass, car) => { EngineObject.Destroy(car.gameObject); return null; } },
        { "car parent deactivated", (grass, car) => { var p = car.transform.parent!.gameObject; p.SetActive(false); return () => p.SetActive(true); } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removed_volume_sends_its_exits_once(string what, Func<BoxCollider, Rigidbody, Action?> remove)
    {
        using var engine = NewEngine();
        var grass = StaticBox("Grass", Vector3.Zero, new Vector3(6, 1, 6), tag: "GrassPath");
        var parent = new GameObject("parent");
        var car = Car("car", Vector3.Zero, Vector3.One, kinematic: true);
        car.transform.SetParent(parent.transform);
        // The overlap has to be established before the removal, otherwise there would be no exit
        // to send.
        engine.RunFrames(2);
        var carLog = car.GetComponent<TriggerLog>()!;
        var grassLog = grass.GetComponent<TriggerLog>()!;
        Assert.Equal(new[] { "enter:Grass" }, carLog.Events);

        var undo = remove(grass, car);
        engine.RunFrames(1);

        // What was destroyed is read after the frame has run, and the log of a destroyed side is
        // left out of the checks. The surviving side must still hear its exit.
        var carAlive = car.IsAlive;
        var grassAlive = grass.IsAlive;
        if (carAlive) Assert.Equal(new[] { "enter:Grass", "exit:Grass" }, carLog.Events);
        if (grassAlive) Assert.Equal(new[] { "enter:car", "exit:car" }, grassLog.Events);
        Assert.True(!carAlive || carLog.Inside.Count == 0, what);
        Assert.True(!grassAlive || grassLog.Inside.Count == 0, what);

        engine.RunFrames(3); // nothing more: each exit once
        if (carAlive) Assert.Equal(2, carLog.Events.Count);
        if (grassAlive) Assert.Equal(2, grassLog.Events.Count);

        if (undo == null) return;
        undo();
        engine.RunFrames(1);
        // Reached only when the removal could be undone, so both sides are alive. Coming back
        // counts as a fresh overlap and gives a new enter.
        Assert.Equal(new[] { "enter:Grass", "exit:Grass", "enter:Grass" }, carLog.Events);
    }

    [Fact]
    public void A_volume_removed_by_a_trigger_handler_sends_its_exit_after_the_next_step()
    {
        using var engine = NewEngine();
        var pad = StaticBox("Pad", Vector3.Zero, new Vector3(4, 1, 4), tag: "TurboPad");
        pad.gameObject.AddComponent<HideOnEnter>();
        var car = Car("car", Vector3.Zero, Vector3.One, kinematic: true);
        // The pad switches itself off while the enter event is being handed out. The car must
        // still hear that enter, and the exit must wait for the next step instead of following in
        // the same one.
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:Pad" }, Log(car));
        Assert.False(pad.gameObject.activeSelf);
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:Pad", "exit:Pad" }, Log(car));
    }

    private sealed class HideOnEnter : Component
    {
        public override void OnTriggerEnter(Collider other) => gameObject.SetActive(false);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        using var engine = NewEngine();
        GameObject grass;
        using (new BuildScope())
        {
            grass = new GameObject("Grass");
            grass.AddComponent<Thrower>(); // heard first
            grass.AddComponent<TriggerLog>();
            grass.AddComponent<BoxCollider>().isTrigger = true;
        }
        var car = Car("car", Vector3.Zero, Vector3.One, kinematic: true);
        // An exception that escaped the handler would end the test here. Instead the second
        // component on the same object and the car on the other side must both get their events.
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:car" }, grass.GetComponent<TriggerLog>()!.Events);
        Assert.Equal(new[] { "enter:Grass" }, Log(car));
    }

    private sealed class Thrower : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("designer error");
    }

    [Fact]
    public void Layers_the_matrix_ignores_do_not_meet()
    {
        using var engine = NewEngine();
        Seedway.Engine.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, since the rule holds for the pair and not for one
        // direction.
        Assert.True(Seedway.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Seedway.Engine.Physics.GetIgnoreLayerCollision(8, 10));
        var ignored = StaticBox("ignored", Vector3.Zero, new Vector3(4, 1, 4), layer: 9);
        var seen = StaticBox("seen", Vector3.Zero, new Vector3(4, 1, 4), layer: 10);
        var car = Car("car", Vector3.Zero, Vector3.One, kinematic: true, layer: 8);
        engine.RunFrames(2);
        Assert.Equal(new[] { "enter:seen" }, Log(car));
        Assert.Empty(Log(ignored));

        Seedway.Engine.Physics.IgnoreLayerCollision(8, 9, false);
        Seedway.Engine.Physics.IgnoreLayerCollision(8, 10);
        // The changed matrix acts on overlaps that already exist. The car has not moved, yet it
        // leaves one volume and enters the other, with the exit sent before the enter.
        engine.RunFrames(1);
        Assert.Equal(new[] { "enter:seen", "exit:seen", "enter:ignored" }, Log(car));

        car.gameObject.layer = 10; // layers are read as they are at each step; 10 meets 9 and 10
        engine.RunFrames(1);
        // Layer 10 may meet layer 9, so the overlap with the box named ignored simply goes on
        // without a new event. The pair of 10 with 10 is allowed as well and brings the second
        // enter:seen.
        Assert.Equal(new[] { "enter:seen", "exit:seen", "enter:ignored", "enter:seen" }, Log(car));
    }
    /// <summary>
    /// Each change brings the sensor, at first from x = 1.5 to 2.5, into the grass by a different
    /// route. Scaling the body by 3 moves the sensor's centre to 6 and widens it to 4.5 to 7.5.
    /// Passing false to SetParent keeps the local pose, so the car jumps to 3.5 and the sensor to
    /// 5.5.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider, Rigidbody, BoxCollider>> ShapeChanges => new()
    {
        // the car stands at the origin with a small sensor child at x = 2; the grass lies from x = 5 to 9
        { "child moved", (grass, car, sensor) => sensor.transform.localPosition = new Vector3(5.5f, 0, 0) },
        { "child turned about the body", (grass, car, sensor) => { sensor.transform.localPosition = new Vector3(0, 0, 5.5f); car.transform.rotation = Quat.Yaw(90); } },
        { "volume grown", (grass, car, sensor) => grass.size = new Vector3(10, 1, 4) },
        { "volume moved", (grass, car, sensor) => grass.transform.position = new Vector3(2, 0, 0) },
        { "sensor grown", (grass, car, sensor) => sensor.size = new Vector3(7, 1, 1) },
        { "body scaled", (grass, car, sensor) => car.transform.localScale = new Vector3(3, 1, 1) },
        { "body made a child of a moved object", (grass, car, sensor) => { var p = new GameObject("p"); p.transform.position = new Vector3(3.5f, 0, 0); car.transform.SetParent(p.transform, false); } },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void Shapes_and_poses_changed_by_code_count_from_the_next_step(string what, Action<BoxCollider, Rigidbody, BoxCollider> change)
    {
        using var engine = NewEngine();
        var grass = StaticBox("Grass", new Vector3(7, 0, 0), new Vector3(4, 1, 4));
        var car = Car("car", Vector3.Zero, new Vector3(1, 1, 1), kinematic: true);
        // The car's own box would also meet the grass in some cases, for example when the grass
        // moves to x from 0 to 4, and would add an event the test does not expect.
        car.GetComponent<BoxCollider>()!.enabled = false;
        var sensor = ChildBox("sensor", car.gameObject, new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        // The shapes go through two steps unchanged first, so the test covers a change to
        // colliders already in use and not their first setup.
        engine.RunFrames(2);
        Assert.Empty(Log(grass));

        change(grass, car, sensor);
        engine.RunFrames(1);
        Assert.True(Log(grass).SequenceEqual(new[] { "enter:sensor" }), $"{what}: {string.Join(", ", Log(grass))}");
        // The query must agree with the step about where the sensor now is, so a small sphere at
        // the centre of its bounds has to find it.
        Assert.Contains(sensor, Seedway.Engine.Physics.OverlapSphere(sensor.bounds.center, 0.1f));
    }
}
