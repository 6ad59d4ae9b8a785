/*
 * Collects what a window backend reports and offers it to game code as per-frame state. During a
 * frame the backend calls the Report methods and then CommitFrame, game code reads the properties,
 * and EndFrame clears the one-frame flags. Held state carries over between frames, while presses,
 * releases, scroll and pointer movement build up until EndFrame. The state is static, so there is
 * one set for the whole process.
 */
using System.Numerics;
using System.Text;

namespace Seedway.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Tab, Escape, Backspace, Delete, Home, End,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>One finger or the mouse. Positions are pixels from the lower left.</summary>
public sealed class Pointer
{
    internal Pointer(int id) => this.id = id;

    public int id { get; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public bool isDown { get; internal set; }
    public bool pressedThisFrame { get; internal set; }
    public bool releasedThisFrame { get; internal set; }
}

/// <summary>Keys, text, pointers and the first gamepad, as polled at the start of the frame.</summary>
public static class Input
{
    public const int MousePointerId = 0;

    /// <summary>
    /// Held keys persist; the pressed and released sets record changes within the frame. A key
    /// tapped between two frames is in both of those but not in held, so GetKeyDown is true while
    /// GetKey is false.
    /// </summary>
    private static readonly HashSet<Key> held = new();
    private static readonly HashSet<Key> pressed = new();
    private static readonly HashSet<Key> released = new();
    /// <summary>
    /// Gathers text until CommitFrame publishes it as inputString, which then stays the same until
    /// the next commit.
    /// </summary>
    private static readonly StringBuilder typed = new();
    /// <summary>
    /// Holds the same pointers as pointerList: the map finds them by id, the list keeps them in id
    /// order. Add and remove in both together.
    /// </summary>
    private static readonly Dictionary<int, Pointer> pointerMap = new();
    private static readonly List<Pointer> pointerList = new();
    private static readonly HashSet<GamepadButton> padHeld = new();
    private static readonly HashSet<GamepadButton> padPressed = new();

    public static bool GetKey(Key k) => held.Contains(k);
    public static bool GetKeyDown(Key k) => pressed.Contains(k);
    public static bool GetKeyUp(Key k) => released.Contains(k);

    public static bool anyKeyDown => pressed.Count > 0;

    /// <summary>Text typed this frame (printable characters only).</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>
    /// Backs the two default delegates below, so copy and paste work inside the process until a
    /// backend replaces them.
    /// </summary>
    private static string clipboard = "";

    /// <summary>Clipboard text; the window backend keeps it in sync with the system's.</summary>
    public static Func<string> GetClipboard { get; set; } = () => clipboard ?? "";
    public static Action<string> SetClipboard { get; set; } = s => clipboard = s;


    /// <summary>Every pointer that is down or was released this frame, in id order.</summary>
    public static IReadOnlyList<Pointer> pointers => pointerList;

    /// <summary>
    /// The mouse has a pointer just while it is down or was released this frame; at other times the
    /// last hover position answers.
    /// </summary>
    public static Vector2 mousePosition => pointerMap.TryGetValue(MousePointerId, out var p) && p != null ? p.position : lastMouse;

    private static Vector2 lastMouse;

    /// <summary>
    /// Button 0 is the one tracked, through the mouse pointer; other numbers return false.
    /// </summary>
    public static bool GetMouseButton(int button) => button == 0 && pointerMap.TryGetValue(MousePointerId, out var p) && p.isDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && pointerMap.TryGetValue(MousePointerId, out var p) && p.pressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && pointerMap.TryGetValue(MousePointerId, out var p) && p.releasedThisFrame;

    public static float mouseScroll { get; private set; }

    public static Vector2 gamepadLeftStick { get; private set; }
    public static float gamepadLeftTrigger { get; private set; }
    public static float gamepadRightTrigger { get; private set; }
    public static bool gamepadConnected { get; private set; }
    public static bool GetGamepadButton(GamepadButton b) => padHeld.Contains(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => padPressed.Contains(b);

    // ---- what backends report ----

    internal static void Reset()
    {
        held.Clear();
        pressed.Clear();
        released.Clear();
        typed.Clear();
        inputString = "";
        pointerMap.Clear();
        pointerList.Clear();
        padHeld.Clear();
        padPressed.Clear();
        gamepadLeftStick = Vector2.Zero;
        gamepadConnected = false;
        mouseScroll = 0;
    }

    public static void ReportKey(Key k, bool down)
    {
        if (down)
        {
            // Add returns false for a key already held, so repeated down reports from a keyboard's
            // auto-repeat do not count as new presses.
            if (held.Add(k)) pressed.Add(k);
        }
        else if (held.Remove(k)) released.Add(k);
    }

    public static void ReportText(string text)
    {
        foreach (var ch in text)
            if (!char.IsControl(ch)) typed.Append(ch);
    }

    /// <summary>
    /// Sums several reports in a frame: 1, 1 and -0.5 give 1.5.
    /// </summary>
    public static void ReportScroll(float amount) => mouseScroll += amount;

    public static void ReportPointer(int id, Vector2 position, bool down)
    {
        if (!pointerMap.TryGetValue(id, out var p))
        {
            // A pointer comes into being when it goes down. An up report for an unknown id creates
            // nothing, though the mouse position is still remembered.
            if (!down)
            {
                if (id == MousePointerId) lastMouse = position;
                return;
            }
            // Starts at the reported position, so the first delta is zero and not a jump from the
            // origin.
            p = new Pointer(id) { position = position };
            pointerMap[id] = p;
            pointerList.Add(p);
            pointerList.Sort(static (a, b) => a.id.CompareTo(b.id));
        }
        // Adds up the movement over the frame: reports at x = 10, 14 and 15 give 5 in total. Must
        // come before the position is overwritten.
        p.delta += position - p.position;
        p.position = position;
        if (id == MousePointerId) lastMouse = position;
        if (down && !p.isDown)
        {
            p.isDown = true;
            p.pressedThisFrame = true;
        }
        else if (!down && p.isDown)
        {
            p.isDown = false;
            p.releasedThisFrame = true;
        }
    }

    public static void ReportMouseHover(Vector2 position)
    {
        lastMouse = position;
        // While the button is down the move counts as a drag and goes through ReportPointer, which
        // updates delta.
        if (pointerMap.TryGetValue(MousePointerId, out var p) && p.isDown) ReportPointer(MousePointerId, position, true);
    }

    public static void ReportGamepad(bool connected, Vector2 leftStick, float leftTrigger, float rightTrigger, IEnumerable<GamepadButton> down)
    {
        gamepadConnected = connected;
        gamepadLeftStick = leftStick;
        gamepadLeftTrigger = leftTrigger;
        gamepadRightTrigger = rightTrigger;
        // Compares with the previous report, so this must run before padHeld is refilled: South
        // held before and South plus East now makes East the new press. The sequence is enumerated
        // twice and has to yield the same buttons both times.
        foreach (var b in down)
            if (!padHeld.Contains(b)) padPressed.Add(b);
        padHeld.Clear();
        foreach (var b in down) padHeld.Add(b);
    }

    /// <summary>Called by the backend after it reported this frame's events.</summary>
    public static void CommitFrame()
    {
        inputString = typed.ToString();
        typed.Clear();
    }

    internal static void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        mouseScroll = 0;
        // Goes backwards because released pointers are removed on the way. A later touch with the
        // same id gets a new Pointer, so code should not hold on to the old one.
        for (var i = pointerList.Count - 1; i >= 0; i--)
        {
            var p = pointerList[i];
            p.pressedThisFrame = false;
            p.delta = Vector2.Zero;
            if (p.releasedThisFrame)
            {
                pointerList.RemoveAt(i);
                pointerMap.Remove(p.id);
            }
        }
    }
}
