/*
 * Checks that the menu's content panel is anchored to the usable part of the screen and that
 * CanvasHelper's static list keeps no dead canvases. The tests change the screen through overrides
 * and the backend's size, then run one frame for the helper to notice.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

public class CanvasHelperTests
{
    [Fact]
    public void The_menu_content_follows_the_safe_area_and_resizes_are_announced()
    {
        using var host = new MenuHost().StartAndSettle();
        var helper = host.Menu.GetComponent<CanvasHelper>()!;
        var safe = helper.SafeAreaPanel!;
        Assert.Equal((Vector2.Zero, Vector2.One), (safe.anchorMin, safe.anchorMax));

        var announced = 0;
        void Count() => announced++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it and restores the screen size.
        CanvasHelper.OnResolutionOrOrientationChanged += Count;
        try
        {
            // A notch of 64 pixels on the left and a rounded bottom of 36.
            Screen.safeAreaOverride = new Rect(64, 36, 1280 - 64, 720 - 36);
            host.Frames(1);
            // Anchors are fractions of the screen: 64/1280 and 36/720 are both 0.05. The area
            // still reaches the right and top edges, so the upper anchor stays at one.
            Assert.Equal(new Vector2(64f / 1280, 36f / 720), safe.anchorMin);
            Assert.Equal(Vector2.One, safe.anchorMax);
            // A new safe area alone moves the anchors without an announcement; only the change of
            // width below raises one.
            Assert.Equal(0, announced);
            Assert.True(host.Menu.customStartButton.rectTransform.screenRect.x >= 64);

            host.Backend.ScreenWidth = 1600;
            Screen.safeAreaOverride = null;
            host.Frames(1);
            Assert.Equal(1, announced);
            Assert.Equal((Vector2.Zero, Vector2.One), (safe.anchorMin, safe.anchorMax));

            // A window with no size leaves the last fit alone instead of dividing by nothing.
            host.Backend.ScreenWidth = 0;
            host.Backend.ScreenHeight = 0;
            host.Frames(1);
            Assert.True(float.IsFinite(safe.anchorMin.X) && float.IsFinite(safe.anchorMax.Y));
        }
        finally
        {
            CanvasHelper.OnResolutionOrOrientationChanged -= Count;
            host.Backend.ScreenWidth = 1280;
            host.Backend.ScreenHeight = 720;
        }
    }

    [Fact]
    public void Only_live_canvases_are_kept()
    {
        using (var host = new MenuHost().Start())
            Assert.Contains(host.Menu.GetComponent<CanvasHelper>()!, CanvasHelper.Helpers);
        // The list is static, so it is checked after the host has been disposed.
        Assert.DoesNotContain(CanvasHelper.Helpers, h => h.IsAlive);
    }
}
