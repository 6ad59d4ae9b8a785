/*
 * Checks how the gamepad stick steers alongside the touch controls. Stick sets the stick's
 * position on the headless backend and runs one frame, and the tests then read the car's turning
 * value or the widget that should have followed. Steering stays at 0 until the green light, so a
 * test that expects movement calls GreenLight first.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

public class GamepadTests
{
    private static void Stick(ControlsHost host, float x)
    {
        host.Backend.SetGamepad(new Vector2(x, 0));
        host.Loop.Step();
    }

    [Theory]
    [InlineData(StaticVariables.SteeringButtons)]
    [InlineData(StaticVariables.SteeringSliderKey)]
    [InlineData(StaticVariables.SteeringWheelKey)]
    [InlineData("Tilt")]
    public void The_stick_steers_in_every_scheme_after_the_green_light_and_centred_it_straightens(string scheme)
    {
        using var host = new ControlsHost(scheme);
        Stick(host, 1);
        Assert.Equal(0, host.Turning);

        host.GreenLight();
        Stick(host, 1);
        Assert.Equal(1, host.Turning, 4);
        // held there over many frames: nothing springs back against it
        host.Loop.RunFrames(30);
        Assert.Equal(1, host.Turning, 4);
        // The stick value is not passed on as it is: 0.575 comes out as half lock and 0.1 as
        // nothing, which fits (0.575 - 0.15) / 0.85 = 0.5.
        Stick(host, -0.575f);
        Assert.Equal(-0.5f, host.Turning, 3);
        Stick(host, 0.1f);
        Assert.Equal(0, host.Turning);
        host.Loop.RunFrames(5);
        Assert.Equal(0, host.Turning);
    }

    [Fact]
    public void With_the_wheel_shown_the_stick_turns_the_picture_and_a_finger_on_the_wheel_wins()
    {
        using var host = new ControlsHost(StaticVariables.SteeringWheelKey);
        host.GreenLight();
        Stick(host, 0.575f);
        Assert.Equal(100, host.Wheel.GetAngle(), 2);
        Assert.Equal(-100, host.Wheel.UI_Element.rectTransform.angle, 2);

        // Centring the stick brings the wheel back to 0, so the drag from 10 to 40 degrees reads
        // as 30.
        Stick(host, 0);
        host.Down(1, host.OnWheel(10));
        host.Move(1, host.OnWheel(40));
        Assert.Equal(30, host.Wheel.GetAngle(), 3);
        // While the finger holds the wheel, full left stick changes nothing; after the release one
        // frame of it gives -200.
        Stick(host, -1);
        Assert.Equal(30, host.Wheel.GetAngle(), 3);
        Assert.Equal(30 / 200f, host.Turning, 4);
        host.Up(1);
        Stick(host, -1);
        Assert.Equal(-200, host.Wheel.GetAngle(), 3);
    }

    [Fact]
    public void With_the_slider_shown_the_stick_moves_the_slider()
    {
        using var host = new ControlsHost(StaticVariables.SteeringSliderKey);
        host.GreenLight();
        Stick(host, -1);
        Assert.Equal(-1, host.Controls.steeringWheelSlider.value, 4);
        Stick(host, 0);
        Assert.Equal(0, host.Controls.steeringWheelSlider.value);
        Assert.Equal(0, host.Turning);
    }

    [Fact]
    public void A_resting_stick_leaves_the_turn_buttons_alone()
    {
        using var host = new ControlsHost(StaticVariables.SteeringButtons);
        host.GreenLight();
        // If a stick this near the centre wrote its 0 each frame, it would cancel the held
        // button's -1.
        host.Backend.SetGamepad(new Vector2(0.05f, 0));
        host.Down(1, ControlsHost.CentreOf(host.Controls.turnLeftButton));
        host.Loop.RunFrames(10);
        Assert.Equal(-1, host.Turning);
    }
}
