/*
 * Checks that input which starts and ends between two frames is still reported in the next frame.
 * A test queues the press and release on the headless backend, steps the loop once, then asks a
 * probe component what it saw. The probe samples the input inside Update, so the tests judge what
 * game code would read during the frame. A further step shows that the press does not linger or
 * count twice.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Engine.Tests.Ui;

namespace Seedway.Engine.Tests;

/// <summary>A press and a release that land between the same two frames: a quick click, a tap, a short key press.</summary>
public class SameFrameInputTests
{
    [Theory]
    [InlineData(Input.MousePointerId)]
    [InlineData(101)]
    public void A_press_and_release_within_one_frame_click_a_button_once(int pointer)
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 80));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var seen = host.Loop.Probe();

        host.Backend.Tap(pointer, UiHost.Centre(button));
        host.Step();

        Assert.Equal(1, clicks);
        // Pressed and released are both true in the one frame, while held is already false because
        // the pointer is up by the time Update reads it.
        Assert.Equal((true, true, false), seen.Pointer(pointer));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Empty(Input.pointers);
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_is_down_and_up_in_that_frame()
    {
        using var host = new UiHost();
        var seen = host.Loop.Probe();

        host.Backend.PressKey(Key.R);
        host.Backend.ReleaseKey(Key.R);
        host.Step();

        Assert.Equal((true, true, false), seen.Key(Key.R));
        host.Step();
        Assert.Equal((false, false, false), seen.Key(Key.R));
    }
}

/// <summary>Reads the input in Update, as game code does.</summary>
internal sealed class InputProbe : Component
{
    private readonly Dictionary<Key, (bool, bool, bool)> keys = new();
    private readonly Dictionary<int, (bool, bool, bool)> pointers = new();

    public (bool down, bool up, bool held) Key(Key k) => keys.GetValueOrDefault(k);
    public (bool pressed, bool released, bool held) Pointer(int id) => pointers.GetValueOrDefault(id);

    /// <summary>
    /// Every key is overwritten on each Update, so old key states cannot survive. Pointers come and
    /// go, so their map is cleared first, and an id no longer listed reads as all false.
    /// </summary>
    public override void Update()
    {
        foreach (var k in Enum.GetValues<Key>()) keys[k] = (Input.GetKeyDown(k), Input.GetKeyUp(k), Input.GetKey(k));
        pointers.Clear();
        foreach (var p in Input.pointers) pointers[p.id] = (p.pressedThisFrame, p.releasedThisFrame, p.isDown);
    }
}

internal static class InputProbeExtensions
{
    public static InputProbe Probe(this FrameLoop loop)
    {
        var probe = new GameObject("input probe").AddComponent<InputProbe>();
        // One frame runs before the probe is handed out, so input queued by the test falls in a
        // later frame than the probe's creation.
        loop.Step();
        return probe;
    }
}
