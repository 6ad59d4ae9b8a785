/*
 * Follows pointers from press to release and checks which widget gets which event, and in what
 * order. The tests place hold buttons, or images with an EventTrigger, on a canvas, then move one
 * or more numbered pointers through the UiHost. Listeners write to a log or to counters, which are
 * compared at the end. A widget that takes a press keeps that pointer until it lifts, wherever it
 * moves, and several cases here rest on that rule.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// The pointer numbers tell the fingers apart. They lift in the opposite order to how they went
    /// down, and one shared log records both buttons, so a release sent to the wrong button shows
    /// up in the sequence.
    /// </summary>
    [Fact]
    public void Two_fingers_hold_two_hold_buttons_at_once_and_release_them_one_by_one()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var left = UiBuilder.HoldButton(canvas, "<", UiPlace.At(UiAnchor.BottomLeft, 20, 20, 150, 150));
        var right = UiBuilder.HoldButton(canvas, ">", UiPlace.At(UiAnchor.BottomRight, 20, 20, 150, 150));
        var log = new List<string>();
        left.onDown.AddListener(() => log.Add("L down"));
        left.onUp.AddListener(() => log.Add("L up"));
        right.onDown.AddListener(() => log.Add("R down"));
        right.onUp.AddListener(() => log.Add("R up"));

        host.Down(UiHost.Centre(right), pointer: 101);
        host.Down(UiHost.Centre(left), pointer: 102);
        Assert.True(left.isHeld);
        Assert.True(right.isHeld);
        host.Up(pointer: 102);
        Assert.False(left.isHeld);
        Assert.True(right.isHeld);
        host.Up(pointer: 101);
        Assert.Equal(new[] { "R down", "L down", "L up", "R up" }, log);
    }

    [Fact]
    public void A_hold_button_is_held_until_its_last_finger_lifts_wherever_it_lifts()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.HoldButton(canvas, "GAS", UiPlace.Center(200, 200));
        int downs = 0, ups = 0;
        button.onDown.AddListener(() => downs++);
        button.onUp.AddListener(() => ups++);

        host.Down(UiHost.Centre(button), pointer: 1);
        // Still on the button, which reaches 100 units from its centre. As it is already held, a
        // second finger must not raise onDown again.
        host.Down(UiHost.Centre(button) + new Vector2(30, 0), pointer: 2);
        // The first finger slides off and lifts outside. The button stays held by finger 2, so
        // there is no onUp until that one lifts as well.
        host.Move(new Vector2(5, 5), pointer: 1);
        host.Up(pointer: 1);
        Assert.Equal((1, 0), (downs, ups));
        host.Up(pointer: 2);
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void Hiding_a_held_hold_button_releases_it()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.HoldButton(canvas, "GAS", UiPlace.Center(200, 200));
        var ups = 0;
        button.onUp.AddListener(() => ups++);
        host.Down(UiHost.Centre(button));
        // Hiding raises onUp at once, so whatever the button controls is not left running. The
        // real release that follows must not raise it a second time.
        button.gameObject.SetActive(false);
        Assert.Equal(1, ups);
        host.Up();
        Assert.Equal(1, ups);
    }

    [Fact]
    public void An_event_trigger_gets_down_drag_and_up_with_positions_and_no_camera_on_a_screen_canvas()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var wheel = UiBuilder.Image(canvas, UiPlace.Center(300, 300), Color.White);
        wheel.raycastTarget = true;
        var trigger = wheel.gameObject.AddComponent<EventTrigger>();
        var seen = new List<(EventTriggerType type, Vector2 pos, Vector2 press, bool cam)>();
        // The loop variable is new on each pass, so each handler records its own event type. The
        // press position is stored with each event to show that it stays at the starting point
        // while the position moves.
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.Drag, EventTriggerType.PointerUp })
            trigger.Add(type, e => seen.Add((type, e.position, e.pressPosition, e.camera != null)));

        // Two steps split the way in half, so drags are expected at (690, 410) and (740, 360).
        // Both lie inside the image, which spans x 490 to 790 and y 210 to 510.
        host.Drag(new Vector2(640, 460), new Vector2(740, 360), steps: 2, pointer: 7);

        Assert.Equal(EventTriggerType.PointerDown, seen[0].type);
        Assert.Equal(new Vector2(640, 460), seen[0].pos);
        Assert.Equal(new[] { new Vector2(690, 410), new Vector2(740, 360) },
            seen.Where(s => s.type == EventTriggerType.Drag).Select(s => s.pos));
        Assert.Equal(EventTriggerType.PointerUp, seen[^1].type);
        Assert.All(seen, s => Assert.Equal(new Vector2(640, 460), s.press));
        Assert.All(seen, s => Assert.False(s.cam));
    }

    [Fact]
    public void A_drag_that_leaves_the_widget_keeps_going_to_it()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var pad = UiBuilder.Image(canvas, UiPlace.Center(100, 100), Color.White);
        pad.raycastTarget = true;
        var drags = 0;
        var ups = 0;
        var trigger = pad.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.Drag, _ => drags++);
        trigger.Add(EventTriggerType.PointerUp, _ => ups++);
        // The pad spans x 590 to 690, and each step moves 120 to the right, so the pointer is
        // already outside at the first drag. The three drags and the release must still reach the
        // pad.
        host.Drag(new Vector2(640, 360), new Vector2(1000, 100), steps: 3);
        Assert.Equal(3, drags);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void The_mouse_enters_and_exits_as_it_hovers()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var pad = UiBuilder.Image(canvas, UiPlace.Center(100, 100), Color.White);
        pad.raycastTarget = true;
        var log = new List<string>();
        var trigger = pad.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => log.Add("enter"));
        trigger.Add(EventTriggerType.PointerExit, _ => log.Add("exit"));
        host.Move(new Vector2(640, 360));
        // Still inside the pad, so this move must not raise a second enter.
        host.Move(new Vector2(650, 370));
        host.Move(new Vector2(10, 10));
        Assert.Equal(new[] { "enter", "exit" }, log);
    }

    [Fact]
    public void A_widget_destroyed_by_its_own_click_gets_nothing_more()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        // Declared before it is built because its own click handler refers to it; by the time a
        // click comes, it has been assigned.
        Button? button = null;
        var clicks = 0;
        button = UiBuilder.Button(canvas, "X", UiPlace.Center(100, 100), () =>
        {
            clicks++;
            EngineObject.Destroy(button!.gameObject);
        });
        host.Click(button);
        // The button is gone, so this click uses the bare screen point where its centre was.
        host.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }
}
