/*
 * Checks that the slider ignores touches before the green light, then passes its value straight to
 * the car's steering and, unlike the wheel, does not spring back when released.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

public class SliderTests
{
    [Fact]
    public void The_slider_is_locked_until_the_green_light_then_copies_its_value_and_stays_where_left()
    {
        using var host = new ControlsHost(StaticVariables.SteeringSliderKey);
        var slider = host.Controls.steeringWheelSlider;
        // The handle's parent serves as the track: its right end gives 1, and a quarter of the
        // width left of the middle gives -0.5, because half the width covers 0 to 1.
        var rect = slider.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var mid = new Vector2(rect.center.X, rect.center.Y);
        var rightEnd = new Vector2(rect.xMax, rect.center.Y);

        host.Down(1, rightEnd);
        host.Up(1);
        Assert.Equal(0, slider.value);
        Assert.Equal(0, host.Turning);

        host.GreenLight();
        host.Down(1, rightEnd);
        Assert.Equal(1, host.Turning, 4);
        host.Move(1, mid + new Vector2(-rect.width / 4, 0));
        Assert.Equal(-0.5f, host.Turning, 3);
        host.Up(1);
        host.Loop.RunFrames(30);
        Assert.Equal(-0.5f, slider.value, 3);
        Assert.Equal(-0.5f, host.Turning, 3);
    }
}
