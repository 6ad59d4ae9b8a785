/*
 * Checks the on-screen steering wheel: how dragging round its centre adds up to an angle, how that
 * angle becomes steering, and what happens at the limits and on release. The tests press with
 * Down, drag with Sweep or Move, and read the wheel's angle and the car's turning value, which is
 * the angle divided by 200. Points on the wheel are given as clock angles, 0 at the top and
 * clockwise positive. Unlocked passes the green light first, as the wheel takes no touch before
 * it.
 */
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

public class SteeringWheelTests
{
    private static ControlsHost Unlocked()
    {
        var host = new ControlsHost(StaticVariables.SteeringWheelKey);
        host.GreenLight();
        return host;
    }

    /// <summary>Drags round the wheel in 10 degree steps, clockwise for a positive sweep.</summary>
    private static void Sweep(ControlsHost host, int pointer, float from, float degrees)
    {
        // Only whole steps are made: 140 gives 14 moves, while 35 would give 3 and stop at 30.
        // Small steps keep large sweeps unambiguous, since a single move 720 degrees on would land
        // where it began.
        var steps = (int)MathF.Abs(degrees / 10);
        for (var i = 1; i <= steps; i++) host.Move(pointer, host.OnWheel(from + MathF.Sign(degrees) * 10 * i));
    }

    [Fact]
    public void The_wheel_is_locked_until_the_green_light()
    {
        using var host = new ControlsHost(StaticVariables.SteeringWheelKey);
        host.Down(1, host.OnWheel(0));
        Sweep(host, 1, 0, 90);
        Assert.False(host.Wheel.WheelBeingHeld);
        Assert.Equal(0, host.Wheel.GetAngle());
        host.Up(1);

        host.GreenLight();
        host.Down(1, host.OnWheel(0));
        Sweep(host, 1, 0, 90);
        Assert.Equal(90, host.Wheel.GetAngle(), 3);
        Assert.Equal(90 / 200f, host.Turning, 4);
    }

    /// <summary>
    /// The sweeps stay on one side, between 20 and 160 on the right or 200 and 340 on the left.
    /// Clockwise runs down the right half and up the left, so judging by vertical movement alone
    /// would get one of them backwards.
    /// </summary>
    [Theory]
    [InlineData(20, 140, 140)]
    [InlineData(200, 140, 140)]
    [InlineData(160, -140, -140)]
    [InlineData(340, -140, -140)]
    public void Turning_clockwise_on_either_half_raises_the_angle_and_counter_clockwise_lowers_it(float from, float sweep, float angle)
    {
        using var host = Unlocked();
        host.Down(1, host.OnWheel(from));
        Assert.Equal(host.WheelCentre, host.Wheel.CenterPoint);
        Sweep(host, 1, from, sweep);
        Assert.Equal(angle, host.Wheel.GetAngle(), 3);
        Assert.Equal(angle / 200, host.Turning, 4);
    }

    [Fact]
    public void Inside_the_dead_zone_the_angle_holds_and_leaving_it_continues_from_the_last_event()
    {
        using var host = Unlocked();
        var c = host.WheelCentre;
        host.Down(1, host.OnWheel(0));
        host.Move(1, host.OnWheel(90));
        Assert.Equal(90, host.Wheel.GetAngle(), 3);

        // all within 20 pixels of the centre (20 itself included): no change
        foreach (var p in new[] { c + new System.Numerics.Vector2(12, -12), c + new System.Numerics.Vector2(-8, 15), c + new System.Numerics.Vector2(0, -20), c + new System.Numerics.Vector2(15, 5) })
        {
            host.Move(1, p);
            Assert.Equal(90, host.Wheel.GetAngle(), 3);
        }

        // out again along the last event's direction: no jump; then on round the wheel as usual
        host.Move(1, c + new System.Numerics.Vector2(120, 40));
        Assert.Equal(90, host.Wheel.GetAngle(), 3);
        host.Move(1, c + new System.Numerics.Vector2(120, -120));
        // The last point inside was (15, 5), whose clock angle is about 71.57 degrees. The point
        // (120, 40) lies in the same direction and adds nothing; (120, -120) is at 135, so the
        // angle grows by 63.43 to about 153.43.
        var lastInside = MathF.Acos(5 / MathF.Sqrt(250)) * Mathf.Rad2Deg;
        Assert.Equal(90 + 135 - lastInside, host.Wheel.GetAngle(), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Far_past_the_stop_the_wheel_stays_at_200_degrees_and_full_lock(int direction)
    {
        using var host = Unlocked();
        // the mouse works the wheel as one touch
        const int mouse = Input.MousePointerId;
        var start = direction * 45;
        host.Down(mouse, host.OnWheel(start));
        // Two full turns end where they began, so the pointer is back at start and the later move
        // is a true 10 degrees back.
        Sweep(host, mouse, start, direction * 720);
        Assert.Equal(direction * 200f, host.Wheel.GetAngle());
        Assert.Equal(direction, host.Turning);

        // the stop keeps nothing of the overshoot: the way back starts at once
        host.Move(mouse, host.OnWheel(start - direction * 10));
        Assert.Equal(direction * 190f, host.Wheel.GetAngle(), 3);
    }

    [Fact]
    public void Released_at_100_degrees_the_wheel_reaches_exactly_0_in_half_a_second_without_overshooting()
    {
        using var host = Unlocked();
        host.Down(1, host.OnWheel(0));
        host.Move(1, host.OnWheel(50));
        host.Move(1, host.OnWheel(100));
        Assert.Equal(100, host.Wheel.GetAngle(), 3);

        host.Up(1);
        var released = Time.time;
        Assert.False(host.Wheel.WheelBeingHeld);
        var previous = host.Wheel.GetAngle();
        // The 2 second cap ends the loop if the wheel does not get to 0; the exact check after it
        // then fails.
        while (host.Wheel.GetAngle() != 0 && Time.time - released < 2)
        {
            host.Loop.Step();
            var angle = host.Wheel.GetAngle();
            Assert.InRange(angle, 0, previous);
            previous = angle;
        }
        Assert.Equal(0f, host.Wheel.GetAngle());
        Assert.InRange(Time.time - released, 0.45f, 0.55f);
        Assert.Equal(0f, host.Turning);
        Assert.Equal(0f, host.Wheel.UI_Element.rectTransform.angle, 3);
    }

    [Fact]
    public void A_second_finger_on_the_wheel_neither_turns_nor_releases_it()
    {
        using var host = Unlocked();
        host.Down(1, host.OnWheel(0));
        host.Move(1, host.OnWheel(40));
        host.Down(2, host.OnWheel(180));
        host.Move(2, host.OnWheel(120));
        host.Up(2);
        Assert.True(host.Wheel.WheelBeingHeld);
        Assert.Equal(40, host.Wheel.GetAngle(), 3);
        // Finger 1 last stood at 40, so moving to 60 adds 20; had finger 2's place at 120 been
        // taken over, the result would differ.
        host.Move(1, host.OnWheel(60));
        Assert.Equal(60, host.Wheel.GetAngle(), 3);
    }

    [Fact]
    public void The_picture_turns_clockwise_with_the_angle()
    {
        using var host = Unlocked();
        host.Down(1, host.OnWheel(0));
        Sweep(host, 1, 0, 30);
        // rectangle angles are counter-clockwise
        Assert.Equal(-30, host.Wheel.UI_Element.rectTransform.angle, 3);
    }
}
