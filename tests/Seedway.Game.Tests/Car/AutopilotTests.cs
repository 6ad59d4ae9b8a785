/*
 * Checks that while the autopilot holds the car, a drag on the scheme's own steering widget, a
 * key, a tap on the start/stop button and a gamepad stick change neither its forward state nor its
 * steering value, and that the key works again once the autopilot is disabled.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

public class AutopilotTests
{
    [Theory]
    [InlineData(StaticVariables.SteeringButtons)]
    [InlineData(StaticVariables.SteeringSliderKey)]
    [InlineData(StaticVariables.SteeringWheelKey)]
    public void While_the_autopilot_drives_no_touch_key_or_stick_reaches_the_car(string scheme)
    {
        using var host = new ControlsHost(scheme);
        host.GreenLight();
        var autopilot = host.Autopilot();
        // A steering value set by hand serves as the marker: any input that got through would have
        // overwritten it by the last comparison.
        host.Car.TurningValue = 0.25f;

        var c = host.Controls;
        var widget = scheme switch
        {
            StaticVariables.SteeringSliderKey => ControlsHost.CentreOf(c.steeringWheelSlider) + new Vector2(150, 0),
            StaticVariables.SteeringWheelKey => host.OnWheel(10),
            _ => ControlsHost.CentreOf(c.turnRightButton),
        };
        host.Down(1, widget);
        host.Move(1, scheme == StaticVariables.SteeringWheelKey ? host.OnWheel(80) : widget + new Vector2(10, 0));
        host.TapKey(Key.W);
        host.Tap(2, ControlsHost.CentreOf(c.startStopButton));
        host.Backend.SetGamepad(new Vector2(-1, 0), GamepadButton.South);
        host.Loop.RunFrames(3);
        host.Backend.SetGamepad(Vector2.Zero);
        host.Loop.RunFrames(3);
        host.Up(1);
        host.Loop.RunFrames(60);

        Assert.True(host.Car.IsGoingForward);
        Assert.Equal(0.25f, host.Car.TurningValue);

        // With the autopilot off, W must switch forward driving off. Without this step the checks
        // above would also pass if no input were wired up.
        autopilot.enabled = false;
        host.TapKey(Key.W);
        Assert.False(host.Car.IsGoingForward);
    }
}
