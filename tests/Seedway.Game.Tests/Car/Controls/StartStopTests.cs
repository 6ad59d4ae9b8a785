/*
 * Checks that the start/stop control works the same by touch, key and gamepad. Use performs one
 * complete press, release included, in the chosen way, so calling it twice toggles twice. The
 * theory uses it once before the green light and twice after.
 */
using Seedway.Engine;

namespace Seedway.Game.Tests.Controls;

public class StartStopTests
{
    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Way
    {
        Touch,
        KeyW,
        UpArrow,
        Gamepad,
    }

    private static void Use(ControlsHost host, Way way)
    {
        switch (way)
        {
            case Way.Touch:
                host.Tap(3, ControlsHost.CentreOf(host.Controls.startStopButton));
                break;
            case Way.KeyW:
                host.TapKey(Key.W);
                break;
            case Way.UpArrow:
                host.TapKey(Key.UpArrow);
                break;
            // Way.Gamepad lands here. The frame with the button released lets the next call count
            // as a new press.
            default:
                host.Backend.SetGamepad(default, GamepadButton.South);
                host.Loop.Step();
                host.Backend.SetGamepad(default);
                host.Loop.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Way.Touch)]
    [InlineData(Way.KeyW)]
    [InlineData(Way.UpArrow)]
    [InlineData(Way.Gamepad)]
    public void Start_stop_waits_for_the_green_light_then_toggles_driving(Way way)
    {
        using var host = new ControlsHost(null);
        Use(host, way);
        Assert.False(host.Driving);
        Assert.False(host.Controls.startStopButton.interactable);

        // Had the early press been remembered, it would stop the car here instead of leaving it
        // driving.
        host.GreenLight();
        // the car itself starts at the green light; the control then holds it and lets it go again
        Assert.True(host.Driving);
        Use(host, way);
        Assert.False(host.Driving);
        Use(host, way);
        Assert.True(host.Driving);
    }

    [Fact]
    public void Space_is_not_a_start_stop_key()
    {
        using var host = new ControlsHost(null);
        host.GreenLight();
        host.TapKey(Key.Space);
        Assert.True(host.Driving);
    }
}
