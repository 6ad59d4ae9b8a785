/*
 * Samples raylib's device state on each call of Poll and passes it on as reports to the static
 * Input class, then closes the frame with CommitFrame. Keys come first, then text, touches, mouse
 * and gamepad. Pointer positions are flipped from raylib's upper-left origin to a lower-left one
 * by subtracting Y from the screen height. Two touch dictionaries carry finger positions from one
 * poll to the next, so that a lifted finger can still be reported as released. Static tables
 * translate between raylib's keys and buttons and the engine's.
 */
using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>raylib's keyboard, mouse, touch and first gamepad, reported to <see cref="Input"/> once a frame.</summary>
internal sealed class WindowInput : IDisposable
{
    /// <summary>
    /// Null when TryOpen gives nothing; Poll then relies on the sampled button state alone.
    /// </summary>
    private readonly WindowClicks? clicks = WindowClicks.TryOpen();
    /// <summary>
    /// Positions of the extra fingers by pointer id as of the last poll; swapped with touchesNow at
    /// the end of the touch step, so both dictionaries are reused.
    /// </summary>
    private Dictionary<int, Vector2> touchesBefore = new();
    private Dictionary<int, Vector2> touchesNow = new();
    private readonly List<GamepadButton> padDown = new();

    public void Poll()
    {
        foreach (var (key, rl) in KeyMap)
            Input.ReportKey(key, Raylib.IsKeyDown(rl));
        // raylib keeps only the state at each poll; its queue of presses still holds a key pressed and released
        // within one, which is a press and a release in this frame
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            // A key still held was already reported as down by the loop above, and a release here
            // would cut the hold short. Keys outside the map are dropped.
            if (!Keys.TryGetValue((KeyboardKey)pressed, out var key) || Raylib.IsKeyDown((KeyboardKey)pressed)) continue;
            Input.ReportKey(key, true);
            Input.ReportKey(key, false);
        }
        int ch;
        // Surrogates and values above 0x10FFFF are filtered out because char.ConvertFromUtf32
        // throws on them.
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch is > 0 and <= 0x10FFFF && !(ch is >= 0xD800 and <= 0xDFFF)) Input.ReportText(char.ConvertFromUtf32(ch));
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        // The first finger is the mouse pointer; further fingers are pointers of their own.
        var touches = Raylib.GetTouchPointCount();
        touchesNow.Clear();
        for (var i = 1; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // Built from raylib's point id and not from the index i, which can shift when another
            // finger lifts; point id 2 becomes pointer 102.
            var id = 100 + Raylib.GetTouchPointId(i);
            var pos = new Vector2(p.X, h - p.Y);
            touchesNow[id] = pos;
            Input.ReportPointer(id, pos, true);
        }
        // A finger missing from this poll has no position any more, so its release is reported
        // where it was last seen.
        foreach (var (id, pos) in touchesBefore)
            if (!touchesNow.ContainsKey(id)) Input.ReportPointer(id, pos, false);
        (touchesBefore, touchesNow) = (touchesNow, touchesBefore);
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Tested in raylib's own coordinates, before the flip; the right and bottom edges are
        // exclusive.
        var over = Raylib.IsWindowFocused() && m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < h;
        if (clicks != null && clicks.Poll(left, over))
        {
            // pressed and released between two polls: a click in this frame
            Input.ReportPointer(Input.MousePointerId, mouse, true);
            Input.ReportPointer(Input.MousePointerId, mouse, false);
        }
        // Follows the short click above, so the last mouse button report of the frame is the
        // sampled state.
        Input.ReportPointer(Input.MousePointerId, mouse, left);
        Input.ReportMouseHover(mouse);
        Input.ReportScroll(Raylib.GetMouseWheelMove());
        padDown.Clear();
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (b, rl) in PadMap)
                if (Raylib.IsGamepadButtonDown(0, rl)) padDown.Add(b);
            // raylib's stick Y grows downwards; negating it makes a raw -1 (pushed up) into +1.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Input.ReportGamepad(true, stick, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), padDown);
        }
        else Input.ReportGamepad(false, Vector2.Zero, 0, 0, padDown);
        Input.CommitFrame();
    }

    public void Dispose() => clicks?.Dispose();

    /// <summary>
    /// Must stand above Keys: static initializers run in textual order, and Keys is built from this
    /// array.
    /// </summary>
    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// ToDictionary throws on a repeated key, so each raylib key may appear only once in KeyMap.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Keys = KeyMap.ToDictionary(m => m.Item2, m => m.Item1);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering their letters consecutively: Key.C is Key.A + 2 and so
        // maps to KeyboardKey.A + 2. The digit and function key loops work the same way.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    /// <summary>
    /// raylib's enum needs its full name here, since the plain GamepadButton resolves to the
    /// engine's type. The analogue triggers are not in this table; Poll reads them as axes.
    /// </summary>
    private static readonly (GamepadButton, Raylib_cs.GamepadButton)[] PadMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };
}
