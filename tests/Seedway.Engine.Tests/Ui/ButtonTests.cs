/*
 * Drives buttons through simulated pointer input and checks their clicks, listener list and drawn
 * look. Each test creates a UiHost, builds a canvas and a 200 by 60 button on it, then presses,
 * moves and releases the pointer through the host. Results are read from counters that the
 * listeners raise, from the button's state, or from the rectangles recorded on the last drawn
 * screen.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void A_click_reaches_the_listener_once()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60), () => clicks++);
        host.Step();

        // The press alone must not count; the click comes with the release, and the three later
        // frames must not repeat it.
        host.Down(UiHost.Centre(button));
        Assert.Equal(0, clicks);
        host.Up();
        Assert.Equal(1, clicks);
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button spans x 540 to 740 and y 330 to 390 on the 1280 by 720 screen, so (10, 10) is
    /// well outside it when the pointer lifts.
    /// </summary>
    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60), () => clicks++);
        host.Step();

        host.Down(UiHost.Centre(button));
        host.Move(new Vector2(10, 10));
        host.Up();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_under_a_locked_group_ignores_clicks()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60), () => clicks++);
        button.interactable = false;
        host.Click(button);
        Assert.Equal(0, clicks);

        button.interactable = true;
        // The group sits on the canvas object, above the button, so this shows that the lock is
        // inherited from a parent. The final count of 1 also shows that the two refused clicks
        // were not kept for later.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.Click(button);
        Assert.Equal(0, clicks);

        group.interactable = true;
        host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_a_listener_may_remove_itself()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60));
        var a = 0;
        var once = 0;
        void A() => a++;
        // Removes itself while the event is still calling its listeners. The method name makes a
        // new delegate at each use, but delegates with the same target and method are equal, so
        // the removal finds the one that was added.
        void Once()
        {
            once++;
            button.onClick.RemoveListener(Once);
        }
        button.onClick.AddListener(A);
        button.onClick.AddListener(Once);

        host.Click(button);
        host.Click(button);
        Assert.Equal(2, a);
        Assert.Equal(1, once);

        button.onClick.RemoveListener(A);
        host.Click(button);
        Assert.Equal(2, a);
        Assert.Equal(0, button.onClick.listenerCount);
    }

    /// <summary>
    /// The first disable removes a listener that was never added, which must be harmless. After
    /// that the calls go add, remove, add, leaving one; a missed removal would leave two and count
    /// the click twice.
    /// </summary>
    [Fact]
    public void Add_on_enable_remove_on_disable_keeps_exactly_one_listener()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60));
        var menu = canvas.gameObject.AddComponent<BindsOnEnable>();
        menu.button = button;
        menu.enabled = false;
        menu.enabled = true;
        menu.enabled = false;
        menu.enabled = true;
        Assert.Equal(1, button.onClick.listenerCount);
        host.Click(button);
        Assert.Equal(1, menu.clicks);
    }

    /// <summary>
    /// The button is null until the test assigns it, so the null checks let the callbacks run
    /// before then without effect.
    /// </summary>
    private sealed class BindsOnEnable : Component
    {
        public Button? button;
        public int clicks;

        private void Clicked() => clicks++;

        public override void OnEnable() => button?.onClick.AddListener(Clicked);
        public override void OnDisable() => button?.onClick.RemoveListener(Clicked);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60));
        var after = 0;
        // The throwing listener is added first, so the second one only runs if the event carries
        // on past the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        host.Click(button);
        Assert.Equal(1, after);
        Assert.Contains(Log.Recent, l => l.Contains("boom"));
    }

    [Fact]
    public void Hover_and_press_change_the_look_but_not_the_colour()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60));
        var bg = (Image)button.targetGraphic!;
        var own = bg.color;
        host.Step();
        // Finds the button's background by its width of 200 and takes the last match, the one
        // drawn on top. It reads the last drawn screen, so a Step has to come before each call.
        Color Drawn() => host.Backend.LastScreen.Rects.Last(r => MathF.Abs(r.rect.width - 200) < 0.5f).color;
        var normal = Drawn();

        host.Move(UiHost.Centre(button));
        host.Step(10);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        Assert.True(Drawn().r > normal.r);

        host.Down(UiHost.Centre(button));
        host.Step(10);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.True(Drawn().r < normal.r);
        host.Up();

        button.interactable = false;
        host.Step(10);
        Assert.True(Drawn().a < 1);
        // The tints were applied only while drawing: the image keeps the colour it was given, so
        // the states cannot build up on one another.
        Assert.Equal(own, bg.color);
    }
}
