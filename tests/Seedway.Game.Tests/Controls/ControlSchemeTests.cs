/*
 * Checks which steering widget a stored control scheme brings up, and that the start/stop button
 * and its label follow the car. Each test builds its own ControlsHost, which stores the scheme
 * before creating the controls, so the scheme has to be passed in at construction. The tests then
 * send the green light, taps and keys, and read the result from the car's inputs or the last drawn
 * screen.
 */
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

public class ControlSchemeTests
{
    [Theory]
    [InlineData(null, "buttons")]
    [InlineData(StaticVariables.SteeringButtons, "buttons")]
    [InlineData(StaticVariables.SteeringSliderKey, "slider")]
    [InlineData(StaticVariables.SteeringWheelKey, "wheel")]
    [InlineData("Tilt", "none")]
    [InlineData("", "none")]
    public void Only_the_stored_scheme_is_shown_and_buttons_are_the_default(string? stored, string shown)
    {
        using var host = new ControlsHost(stored);
        var c = host.Controls;
        // Both directions are checked: for "wheel" the two buttons and the slider must also be
        // hidden, and for "none" all four steering checks expect false.
        Assert.Equal(shown == "buttons", c.turnLeftButton.gameObject.activeInHierarchy);
        Assert.Equal(shown == "buttons", c.turnRightButton.gameObject.activeInHierarchy);
        Assert.Equal(shown == "slider", c.steeringWheelSlider.gameObject.activeInHierarchy);
        Assert.Equal(shown == "wheel", c.steeringWheel.gameObject.activeInHierarchy);
        Assert.True(c.startStopButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Without_touch_steering_start_stop_still_works_after_the_green_light()
    {
        using var host = new ControlsHost("Tilt");
        host.GreenLight();
        Assert.True(host.Driving);
        host.Tap(1, ControlsHost.CentreOf(host.Controls.startStopButton));
        Assert.False(host.Driving);
        // The tap has just stopped the car, so only the key press can make the last check pass.
        host.TapKey(Key.W);
        Assert.True(host.Driving);
    }

    [Fact]
    public void The_start_stop_label_follows_the_car()
    {
        using var host = new ControlsHost(null);
        host.GreenLight();
        Assert.True(host.Driving);
        Assert.True(host.Backend.LastScreen.ShowsText("STOP"));
        host.Tap(1, ControlsHost.CentreOf(host.Controls.startStopButton));
        Assert.False(host.Driving);
        Assert.True(host.Backend.LastScreen.ShowsText("GO"));
        Assert.False(host.Backend.LastScreen.ShowsText("STOP"));
    }
}
