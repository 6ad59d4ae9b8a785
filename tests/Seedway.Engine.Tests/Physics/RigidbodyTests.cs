/*
 * Checks how a Rigidbody moves under forces, drag, velocities and poses set by code. Each test
 * sets up a body through PhysicsKit, runs a known number of 0.02 second steps, and compares the
 * transform with a result worked out by hand or by a small copy of the integration rule. Control
 * runs both ways: code may write the transform between steps, and the step writes the body's
 * motion back to it. Refused settings must leave the body as it was.
 */
using System.Numerics;
using Seedway.Engine;
using static Seedway.Engine.Tests.Physics.PhysicsKit;

namespace Seedway.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    // Aether integrates v += h * F / m, then damps v *= clamp(1 - h * drag, 0, 1), then moves x += h * v.
    [Theory]
    [InlineData(1f, 0f, 10f, 25, true)]
    [InlineData(2f, 0.5f, 10f, 50, true)]
    [InlineData(1200f, 2.5f, 18000f, 150, true)]
    [InlineData(1200f, 2.5f, 18000f, 150, false)] // a body with only a trigger has the same mass
    [InlineData(0.5f, 60f, 5f, 10, true)] // h * drag above 1: the clamp stops the body every step
    public void Force_and_drag_give_the_velocity_of_the_damping_rule(float mass, float drag, float force, int steps, bool solid)
    {
        using var engine = NewEngine();
        var rb = Car("car", new Vector3(0, 0.75f, 0), new Vector3(2, 1, 4), mass: mass);
        // The switch to a trigger is made after the body is built, and the same velocity is
        // expected either way, so mass must not depend on the box being solid.
        rb.GetComponent<BoxCollider>()!.isTrigger = !solid;
        rb.drag = drag;
        rb.gameObject.AddComponent<Pusher>().Force = new Vector3(force, 0, 0);

        engine.RunFrames(steps);

        // Repeats the rule step by step in the same order, because damping before or after adding
        // the force gives different numbers. With mass 1, force 10 and no drag, each step adds
        // 0.2, so 25 steps give a speed of 5.
        float v = 0, x = 0;
        // A drag of 60 gives 1 - 1.2 = -0.2. The clamp makes that 0, where a negative factor would
        // reverse the motion.
        var damping = Math.Clamp(1f - Step * drag, 0f, 1f);
        for (var i = 0; i < steps; i++)
        {
            v = (v + Step * force / mass) * damping;
            x += Step * v;
        }
        Assert.Equal(v, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Z, 5);
        Assert.Equal(x, rb.transform.position.X, 3);
        Assert.Equal(0.75f, rb.transform.position.Y, 5); // height is the game's
        if (drag > 0 && damping > 0)
        {
            // and the top speed is where the push and the damping balance
            var top = force / mass * damping / (1f - damping);
            Assert.True(v < top + 1e-3f);
        }
    }

    [Fact]
    public void Yaw_follows_the_engine_convention_both_ways()
    {
        using var engine = NewEngine();
        var rb = Car("car", Vector3.Zero, Vector3.One);
        rb.transform.rotation = Quat.Yaw(90);
        rb.gameObject.AddComponent<Pusher>().Force = new Vector3(0, 0, 10);
        // From here the force's length of 10 acts along the body's forward. Its stored +z
        // direction no longer matters.
        rb.gameObject.GetComponent<Pusher>()!.AlongForward = true;
        engine.RunFrames(10);
        Assert.True(rb.velocity.X > 1f, $"forward of yaw 90 is +x, got {rb.velocity}");
        Assert.Equal(0f, rb.velocity.Z, 4);

        // The push and the speed it built up must go first, or they would carry on through the
        // turning part of the test.
        rb.gameObject.GetComponent<Pusher>()!.enabled = false;
        rb.velocity = Vector3.Zero;
        rb.transform.rotation = Quaternion.Identity;
        rb.angularVelocity = new Vector3(0, MathF.PI / 2, 0); // a quarter turn per second, clockwise from above
        // 50 steps are one second, so a quarter turn per second ends at 90 degrees. This relies on
        // Car setting the angular drag to 0.
        engine.RunFrames(50);
        Assert.Equal(90f, rb.transform.eulerAngles.Y, 1);
        Assert.Equal(MathF.PI / 2, rb.angularVelocity.Y, 3);
        var f = rb.transform.forward;
        Assert.Equal(1f, f.X, 3);
        Assert.Equal(0f, f.Z, 3);
    }

    [Fact]
    public void Code_setting_the_pose_moves_the_body_and_the_step_moves_the_transform()
    {
        using var engine = NewEngine();
        var rb = Car("car", new Vector3(0, 2, 0), Vector3.One, kinematic: true);
        rb.velocity = new Vector3(5, 0, 0);
        engine.RunFrames(10);
        Assert.Equal(1f, rb.transform.position.X, 4);
        Assert.Equal(2f, rb.transform.position.Y, 5);

        rb.transform.position = new Vector3(100, 0, -7);
        // The step starts from the new pose and adds its own 5 * 0.02 = 0.1, hence 100.1 and not
        // 100.
        engine.RunFrames(1);
        Assert.Equal(100.1f, rb.transform.position.X, 3);
        Assert.Equal(-7f, rb.transform.position.Z, 4);
        Assert.Equal(new Vector3(5, 0, 0), rb.velocity); // a teleport keeps the velocity

        // a parent moved by code carries the body with it
        var holder = new GameObject("holder");
        // The holder still stands at the origin here, so attaching does not shift the body. The
        // later move of 50 is what takes z from -7 to 43.
        rb.transform.SetParent(holder.transform);
        holder.transform.position = new Vector3(0, 0, 50);
        engine.RunFrames(1);
        Assert.Equal(50f - 7f, rb.transform.position.Z, 3);
        Assert.Equal(100.2f, rb.transform.position.X, 3);
    }

    [Fact]
    public void Kinematic_move_position_ends_exactly_on_the_target_and_pushes_a_dynamic_body()
    {
        using var engine = NewEngine();
        var mover = Car("mover", Vector3.Zero, new Vector3(1, 1, 1), kinematic: true);
        var crate = Car("crate", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        for (var i = 1; i <= 20; i++)
        {
            // The move is only requested here and is carried out by the step in the next frame, so
            // the position is checked after RunFrames.
            mover.MovePosition(new Vector3(i * 0.1f, 0, 0));
            mover.MoveRotation(Quat.Yaw(0));
            engine.RunFrames(1);
            Assert.Equal(i * 0.1f, mover.transform.position.X, 4);
        }
        Assert.Equal(Vector3.Zero, mover.velocity);
        // The mover ends at x = 2 and both boxes are 1 wide, so the crate belongs at 3 or beyond.
        // The bound of 2.9 leaves room for a slight overlap.
        Assert.True(crate.transform.position.X > 2.9f, $"the crate in the way is pushed, at {crate.transform.position}");
    }

    [Fact]
    public void Frozen_rotation_ignores_turning_but_code_still_turns_it()
    {
        using var engine = NewEngine();
        var rb = Car("car", Vector3.Zero, Vector3.One);
        rb.freezeRotation = true;
        rb.angularVelocity = new Vector3(0, 3, 0);
        // Without the freeze, 3 radians per second over 0.4 seconds would turn the body by about
        // 69 degrees.
        engine.RunFrames(20);
        Assert.Equal(0f, rb.transform.eulerAngles.Y, 3);

        rb.transform.Rotate(0, 30, 0);
        engine.RunFrames(2);
        Assert.Equal(30f, rb.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_body_keeps_the_pitch_and_roll_code_gave_it()
    {
        using var engine = NewEngine();
        var rb = Car("car", Vector3.Zero, Vector3.One);
        rb.transform.rotation = Quat.Euler(10, 0, 5);
        rb.angularVelocity = new Vector3(0, MathF.PI / 2, 0);
        // Half a second at 90 degrees per second adds 45 degrees of yaw, while the tilt of 10 and
        // 5 must come through the steps unchanged.
        engine.RunFrames(25);
        var e = rb.transform.eulerAngles;
        Assert.Equal(10f, e.X, 1);
        Assert.Equal(45f, e.Y, 1);
        Assert.Equal(5f, e.Z, 1);
    }

    public static TheoryData<string, Action<Rigidbody>> BadSettings => new()
    {
        { "zero mass", rb => rb.mass = 0 },
        { "negative mass", rb => rb.mass = -3 },
        { "NaN mass", rb => rb.mass = float.NaN },
        { "negative drag", rb => rb.drag = -1 },
        { "infinite angular drag", rb => rb.angularDrag = float.PositiveInfinity },
        { "NaN velocity", rb => rb.velocity = new Vector3(float.NaN, 0, 0) },
        { "NaN force", rb => rb.AddForce(new Vector3(0, 0, float.NaN)) },
        { "infinite move", rb => rb.MovePosition(new Vector3(float.PositiveInfinity, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_and_change_nothing(string what, Action<Rigidbody> change)
    {
        using var engine = NewEngine();
        var rb = Car("car", Vector3.Zero, Vector3.One, mass: 2);
        rb.drag = 0.5f;
        rb.velocity = new Vector3(1, 0, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => change(rb));
        Assert.Equal(2f, rb.mass);
        Assert.Equal(0.5f, rb.drag);
        Assert.Equal(new Vector3(1, 0, 0), rb.velocity);
        // A bad force or move target would not show in the properties checked above, only in the
        // position once a step has used it.
        engine.RunFrames(2);
        Assert.True(float.IsFinite(rb.transform.position.X), what);
    }
}
