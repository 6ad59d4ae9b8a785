/*
 * Checks which steering control appears for a stored scheme, and that starting and stopping the
 * car does not depend on it. Most tests build a ControlsHost, which writes the scheme to its own
 * preferences and runs two frames before the widgets are looked at. The options test goes the long
 * way instead: menu hosts store the choice in a folder, and a race host then reads it back.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Tests.Menu;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Controls;

public class ControlSchemeTests
{
    /// <summary>
    /// Null leaves the key absent and gives the buttons, while a stored but unknown value such as
    /// "Tilt" gives no steering control at all.
    /// </summary>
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
        host.TapKey(Key.W);
        Assert.True(host.Driving);
    }

    [Fact]
    public void The_start_stop_label_follows_the_car()
    {
        using var host = new ControlsHost(null);
        host.GreenLight();
        Assert.True(host.Driving);
        // The label names what the next press does, so a driving car shows STOP.
        Assert.True(host.Backend.LastScreen.ShowsText("STOP"));
        host.Tap(1, ControlsHost.CentreOf(host.Controls.startStopButton));
        Assert.False(host.Driving);
        Assert.True(host.Backend.LastScreen.ShowsText("GO"));
        Assert.False(host.Backend.LastScreen.ShowsText("STOP"));
    }

    [Theory]
    [InlineData(0, "wheel")]
    [InlineData(1, "slider")]
    [InlineData(2, "buttons")]
    public void The_scheme_applied_in_the_options_steers_the_next_race(int entry, string shown)
    {
        var folder = Directory.CreateTempSubdirectory("seedway-controls-options-").FullName;
        try
        {
            // The first start needs its Accept button pressed; closing this host before opening
            // the next makes the second menu start from what the folder holds.
            using (var first = new MenuHost(folder).StartAndSettle())
                first.Click(first.Find<Button>("Accept Button"));
            using (var menu = new MenuHost(folder).StartAndSettle())
            {
                menu.Click(menu.Menu.optionsButton);
                var options = menu.Menu.optionsPanel.GetComponent<OptionsScreenController>()!;
                options.controlScheme.value = entry;
                menu.Click(options.applyChanges);
            }

            // With a null scheme and a given folder the host writes neither the scheme nor the
            // touch-controls preference, so what appears comes from the saved settings.
            using var race = new ControlsHost(scheme: null, configFolder: Path.Combine(folder, "config"));
            var c = race.Controls;
            Assert.Equal(shown == "wheel", c.steeringWheel.gameObject.activeInHierarchy);
            Assert.Equal(shown == "slider", c.steeringWheelSlider.gameObject.activeInHierarchy);
            Assert.Equal(shown == "buttons", c.turnRightButton.gameObject.activeInHierarchy);
        }
        finally
        {
            // The race host is disposed at the end of the try block, before this runs; given a
            // folder, it leaves the deletion to the test.
            Directory.Delete(folder, recursive: true);
        }
    }
}
