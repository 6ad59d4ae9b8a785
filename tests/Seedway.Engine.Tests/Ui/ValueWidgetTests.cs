/*
 * Checks the widgets that hold a value (toggle, slider and dropdown) and the fill of an image.
 * Each test builds a widget on a fresh UiHost, collects what onValueChanged reports in a list, and
 * changes the value both by pointer and from code. The list is compared as a whole, so a missing,
 * extra or repeated notification fails the test. Pointer positions are screen units in a 1280 by
 * 720 window with its centre at (640, 360).
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class ValueWidgetTests
{
    [Fact]
    public void A_toggle_flips_on_click_and_reports_only_real_changes()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var toggle = UiBuilder.Toggle(canvas, "Sound", UiPlace.Center(400, 52), isOn: true);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        host.Click(toggle);
        Assert.False(toggle.isOn);
        // Already off after the click, so this assignment reports nothing; the next one reports
        // true, and the silent change after it leaves no trace.
        toggle.isOn = false;
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.isOn);
        // the label side of the row takes the click too
        host.Click(RectTransform.Of(toggle.gameObject).screenRect.min + new Vector2(20, 20));
        // The two trues in a row come from the assignment and the last click; the switch to off
        // between them was the silent one.
        Assert.Equal(new[] { false, true, true }, seen);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UiBuilder.Toggle(canvas, "A", UiPlace.Center(300, 50, 0, 100), isOn: true);
        var b = UiBuilder.Toggle(canvas, "B", UiPlace.Center(300, 50, 0, 0));
        a.group = group;
        b.group = group;
        var bLog = new List<bool>();
        var aLog = new List<bool>();
        a.onValueChanged.AddListener(aLog.Add);
        b.onValueChanged.AddListener(bLog.Add);

        host.Click(b);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // A second click on the toggle that is on would leave the group with none, so it is
        // refused, and bLog shows no event for it either.
        host.Click(b);
        Assert.True(b.isOn);
        Assert.Equal(new[] { false }, aLog);
        Assert.Equal(new[] { true }, bLog);

        // Once switching off is allowed, the same click turns B off and the group is left with
        // nothing on.
        group.allowSwitchOff = true;
        host.Click(b);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Dragging_the_slider_handle_sets_the_value_and_whole_numbers_round_it()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Slider(canvas, UiPlace.Center(430, 40), min: 2, max: 6, value: 2, wholeNumbers: true);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // the handle travels 400 units (430 minus the handle's width)
        var handle = slider.handleRect!.screenPosition;
        Assert.Equal(640 - 200, handle.X, 1);

        // Four values span 400 units, so one value is 100 units. The three moves of 70 units give
        // 2.7, 3.4 and 4.1, which round to 3, 3 and 4.
        host.Drag(handle, handle + new Vector2(210, 0), steps: 3);
        Assert.Equal(4, slider.value);
        // The handle snaps to the place of the rounded value: 440 + 2 * 100 = 640, not the 650
        // where the pointer let go.
        Assert.Equal(640, slider.handleRect.screenPosition.X, 1);
        Assert.Equal(4, seen[^1]);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        // Two of the moves round to the same 3, which may be reported only once.
        Assert.Equal(seen.Distinct().Count(), seen.Count);

        // The handle's travel ends at 840, so a click at 850, still inside the 430 wide slider, is
        // held to the maximum.
        host.Click(new Vector2(640 + 210, 360));
        Assert.Equal(6, slider.value);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Slider(canvas, UiPlace.Center(430, 40), min: 0, max: 1, value: 0.5f);
        var handle = slider.handleRect!.screenPosition;
        // The grab is 10 units right of the handle's centre, and that offset has to be kept for
        // the whole drag.
        host.Down(handle + new Vector2(10, 0));
        Assert.Equal(0.5f, slider.value, 3);
        host.Move(handle + new Vector2(50, 0));
        // The pointer has moved 40 units since the grab, and 40 / 400 adds 0.1. Measured from the
        // handle's centre it would be 50 units and 0.625.
        Assert.Equal(0.6f, slider.value, 3);
        host.Up();
    }

    [Fact]
    public void Slider_values_from_code_clamp_and_notify_only_on_change()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Slider(canvas, UiPlace.Center(400, 40), min: -1, max: 1, value: 0);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // 5 is clamped to 1 and reported as 1, so assigning 1 next is no change.
        slider.value = 5;
        slider.value = 1;
        slider.SetValueWithoutNotify(-0.5f);
        slider.value = -0.5f;
        Assert.Equal(-0.5f, slider.value);
        // Lowering the maximum below the current -0.5 pulls the value down with it, and that
        // counts as a change to report.
        slider.maxValue = -0.75f;
        Assert.Equal(-0.75f, slider.value);
        Assert.Equal(new[] { 1f, -0.75f }, seen);
        // NaN cannot be clamped into the range; it is rejected and the old value stays.
        Assert.Throws<ArgumentException>(() => slider.value = float.NaN);
        Assert.Equal(-0.75f, slider.value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Slider(canvas, UiPlace.Center(400, 40), min: -1, max: 1, value: 0);
        slider.interactable = false;
        host.Drag(new Vector2(640, 360), new Vector2(800, 360));
        Assert.Equal(0, slider.value);
        slider.interactable = true;
        // The same drag as before now works, which shows that the first one did reach the slider
        // and was ignored only because of the flag.
        host.Drag(new Vector2(640, 360), new Vector2(800, 360));
        Assert.True(slider.value > 0.5f);
    }

    [Fact]
    public void A_dropdown_opens_its_list_and_picks_the_clicked_entry()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var dd = UiBuilder.Dropdown(canvas, UiPlace.Center(300, 50, 0, 200), new[] { "Europe", "USA east", "USA west" });
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        host.Step();
        Assert.True(host.Backend.LastScreen.ShowsText("Europe"));

        host.Click(dd);
        Assert.True(dd.isExpanded);
        // One more frame, so that the list opened by the click is on the last drawn screen.
        host.Step();
        Assert.True(host.Backend.LastScreen.ShowsText("USA west"));
        var item = dd.listObject!.GetComponentsInChildren<Button>().Single(b => b.name.Contains("USA west"));
        host.Click(item);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("USA west", dd.captionText!.text);

        // a click beside the list closes it and changes nothing
        host.Click(dd);
        host.Click(new Vector2(40, 40));
        host.Step();
        Assert.False(dd.isExpanded);
        Assert.False(host.Backend.LastScreen.ShowsText("USA east"));
        // Opening the list and closing it without a choice report nothing; only the pick does.
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Dropdown_values_from_code_clamp_and_notify_only_on_change()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var dd = UiBuilder.Dropdown(canvas, UiPlace.Center(300, 50), new[] { "Wheel", "Slider", "Buttons" });
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        dd.SetValueWithoutNotify(2);
        Assert.Equal("Buttons", dd.captionText!.text);
        dd.value = 2;
        // 9 is clamped to the last index, 2, which is already set, so nothing is reported; -3 is
        // clamped to 0 and gives the single event.
        dd.value = 9;
        dd.value = -3;
        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal("Wheel", dd.captionText.text);
    }

    [Fact]
    public void An_image_fill_amount_cuts_it_from_the_left()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Image(canvas, UiPlace.Center(400, 20), UiTheme.Gold);
        bar.fillAmount = 0.25f;
        host.Step();
        // The bar is found by its colour, so nothing else on the screen may be drawn in gold. Its
        // left edge stays at 640 - 200 = 440 and a quarter of 400 leaves a width of 100.
        var drawn = host.Backend.LastScreen.Rects.Single(r => r.color == UiTheme.Gold).rect;
        Assert.Equal(new Rect(440, 350, 100, 20), drawn);
        bar.fillAmount = 2;
        Assert.Equal(1, bar.fillAmount);
    }
}
