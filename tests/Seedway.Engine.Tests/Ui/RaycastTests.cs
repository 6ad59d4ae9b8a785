/*
 * Checks which graphic the pointer finds when several overlap, and that drawing uses the same
 * order. Tests stack panels, labels and overlays on one or more canvases, then ask
 * EventSystem.current for the hit at a screen point or send a click through the UiHost. A higher
 * canvas sorting order wins first; within a canvas, children lie above their parent and later
 * siblings above earlier ones. EventSystem.current is read after the host is created, since the
 * host is what the tests rely on to set it up.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class RaycastTests
{
    [Fact]
    public void An_overlay_with_raycast_target_off_lets_clicks_through_and_one_with_it_on_blocks_them()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60), () => clicks++);
        var fadeCanvas = UiBuilder.Canvas("Fade", sortingOrder: 100);
        var overlay = UiBuilder.Overlay(fadeCanvas, Color.Black, blocksPointer: false);

        host.Click(button);
        Assert.Equal(1, clicks);

        // The same click is now stopped: the count stays at 1, and the raycast returns the overlay
        // itself, not the button beneath.
        overlay.raycastTarget = true;
        host.Click(button);
        Assert.Equal(1, clicks);
        Assert.Same(overlay, EventSystem.current!.Raycast(UiHost.Centre(button)));
    }

    [Fact]
    public void The_topmost_graphic_wins_by_sort_order_then_hierarchy_order()
    {
        using var host = new UiHost();
        // The names do not match the order at first: "Low" has 5 and "High" has 1, so A wins
        // although B was created later.
        var low = UiBuilder.Canvas("Low", sortingOrder: 5);
        var high = UiBuilder.Canvas("High", sortingOrder: 1);
        var a = UiBuilder.Panel(low, UiPlace.Center(300, 300), name: "A");
        var b = UiBuilder.Panel(high, UiPlace.Center(300, 300), name: "B");
        var es = EventSystem.current!;
        Assert.Same(a, es.Raycast(new Vector2(640, 360)));

        var inner = UiBuilder.Panel(b, UiPlace.Center(100, 100), name: "Inner");
        var sibling = UiBuilder.Panel(high, UiPlace.Center(50, 50), name: "LaterSibling");
        // Moves the whole canvas above the other. The points then step outwards through the nested
        // sizes: the centre lies in the 50-wide sibling, 40 to the right is past its edge at 25
        // but within the 100-wide inner panel, and 100 to the right only B is left above A.
        high.sortingOrder = 10;
        Assert.Same(sibling, es.Raycast(new Vector2(640, 360)));
        Assert.Same(inner, es.Raycast(new Vector2(640 + 40, 360)));
        Assert.Same(b, es.Raycast(new Vector2(640 + 100, 360)));

        // As first sibling it goes behind B and so behind B's child too, which leaves Inner on top
        // at the centre.
        sibling.transform.SetAsFirstSibling();
        Assert.Same(inner, es.Raycast(new Vector2(640, 360)));
    }

    /// <summary>
    /// Each way of taking Top out is undone before the next, so each result has a single cause.
    /// Under fills the screen and catches what Top lets through; switching off the canvas they
    /// share leaves nothing to hit.
    /// </summary>
    [Fact]
    public void Hidden_disabled_and_pass_through_groups_do_not_catch_the_pointer()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var under = UiBuilder.Panel(canvas, UiPlace.Fill(), name: "Under");
        var top = UiBuilder.Panel(canvas, UiPlace.Center(300, 300), name: "Top");
        var es = EventSystem.current!;
        var p = new Vector2(640, 360);
        Assert.Same(top, es.Raycast(p));

        top.gameObject.SetActive(false);
        Assert.Same(under, es.Raycast(p));
        top.gameObject.SetActive(true);

        top.enabled = false;
        Assert.Same(under, es.Raycast(p));
        top.enabled = true;

        var group = top.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Same(under, es.Raycast(p));
        group.blocksRaycasts = true;

        canvas.enabled = false;
        Assert.Null(es.Raycast(p));
    }

    [Fact]
    public void A_mask_stops_the_pointer_outside_it()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var window = UiBuilder.Panel(canvas, UiPlace.Center(200, 200));
        window.gameObject.AddComponent<RectMask2D>();
        // Three times as wide as its masked parent, it spans x 340 to 940 while the mask lets
        // through only 540 to 740. The point at 890 is on the panel but outside the mask, so
        // nothing is hit.
        var wide = UiBuilder.Panel(window, UiPlace.Center(600, 50), name: "Wide");
        var es = EventSystem.current!;
        Assert.Same(wide, es.Raycast(new Vector2(640 + 50, 360)));
        Assert.Null(es.Raycast(new Vector2(640 + 250, 360)));
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "PLAY", UiPlace.Center(200, 60), () => clicks++);
        var label = button.GetComponentInChildren<Text>()!;
        // With this on, the label and not the button is what the raycast finds, so the click has
        // to be passed up to the button that holds it.
        label.raycastTarget = true;
        Assert.Same(label, EventSystem.current!.Raycast(UiHost.Centre(button)));
        host.Click(button);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The labels are created in a different order from the one expected, so the result can only
    /// come from sorting: the canvas at -1 before the one at 2, and a parent before its child.
    /// </summary>
    [Fact]
    public void Drawing_follows_sort_order_then_hierarchy_like_the_pointer()
    {
        using var host = new UiHost();
        var top = UiBuilder.Canvas("Top", sortingOrder: 2);
        var bottom = UiBuilder.Canvas("Bottom", sortingOrder: -1);
        UiBuilder.Label(top, "third", UiPlace.Center(100, 40));
        var parent = UiBuilder.Label(bottom, "first", UiPlace.Center(100, 40));
        UiBuilder.Label(parent, "second", UiPlace.Center(100, 40));
        host.Step();
        Assert.Equal(new[] { "first", "second", "third" }, host.Backend.LastScreen.Texts.Select(t => t.text));
    }

    [Fact]
    public void The_safe_area_is_the_whole_window_unless_a_device_reports_cut_outs()
    {
        using var host = new UiHost(1600, 900);
        Assert.Equal(new Rect(0, 0, 1600, 900), Screen.safeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        // Leaves out 60 pixels on each side, 1600 - 120 = 1480. The override is static, so it is
        // cleared in the finally block to keep it from reaching other tests.
        Screen.safeAreaOverride = new Rect(60, 0, 1480, 900);
        try
        {
            Assert.Equal(new Rect(60, 0, 1480, 900), Screen.safeArea);
        }
        finally
        {
            Screen.safeAreaOverride = null;
        }
    }
}
