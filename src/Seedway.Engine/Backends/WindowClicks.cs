using System.Runtime.InteropServices;

namespace Seedway.Engine;

/// <summary>
/// Left clicks raylib loses: it keeps only the button state at each poll, so a press and its release that reach
/// it in one poll (a touchpad tap) leave no trace. A second X connection listens to XInput2's raw button events,
/// which every client may select beside the window's own, and tells which presses raylib never showed down.
/// </summary>
internal sealed partial class WindowClicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private IntPtr display;
    private readonly int opcode;
    // a press seen on X whose release has not come yet, and whether raylib has shown the button down since it
    private bool pressed;
    private bool raylibSawDown;

    private WindowClicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The listener, or null (logged once) where X or XInput2 cannot give raw buttons.</summary>
    public static WindowClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                Log.Info("quick clicks: the display cannot be opened a second time; a click within one frame may be lost");
                return null;
            }
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0)
                return Fail(d, "the X server has no XInput extension");
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
                return Fail(d, "the X server has no XInput2");
            Span<byte> bits = stackalloc byte[4];
            bits.Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            unsafe
            {
                fixed (byte* b = bits)
                {
                    var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = (IntPtr)b };
                    if (XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1) != 0)
                        return Fail(d, "the X server refused raw button events");
                }
            }
            _ = XFlush(d);
            return new WindowClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) _ = XCloseDisplay(d);
            Log.Info($"quick clicks: {e.Message}; a click within one frame may be lost");
            return null;
        }
    }

    private static WindowClicks? Fail(IntPtr d, string why)
    {
        _ = XCloseDisplay(d);
        Log.Info($"quick clicks: {why}; a click within one frame may be lost");
        return null;
    }

    /// <summary>
    /// Drains the raw events that came since the last frame, without waiting. True when a left press and its
    /// release both came while raylib never showed the button down: a click for this frame.
    /// </summary>
    public bool Poll(bool raylibDown, bool overWindow)
    {
        if (display == IntPtr.Zero) return false;
        if (raylibDown) raylibSawDown = true;
        var click = false;
        Span<byte> ev = stackalloc byte[192];
        unsafe
        {
            fixed (byte* e = ev)
            {
                while (XPending(display) > 0)
                {
                    _ = XNextEvent(display, (IntPtr)e);
                    if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode) continue;
                    if (XGetEventData(display, (IntPtr)e) == 0) continue;
                    var evtype = *(int*)(e + 36);
                    var data = *(byte**)(e + 48);
                    var button = data == null ? 0 : *(int*)(data + 56);
                    XFreeEventData(display, (IntPtr)e);
                    if (button != LeftButton) continue;
                    if (evtype == XIRawButtonPress)
                    {
                        pressed = true;
                        raylibSawDown = raylibDown;
                    }
                    else if (evtype == XIRawButtonRelease && pressed)
                    {
                        pressed = false;
                        if (!raylibSawDown && !raylibDown && overWindow) click = true;
                    }
                }
            }
        }
        return click;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11, EntryPoint = "XPending")]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11, EntryPoint = "XNextEvent")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11, EntryPoint = "XGetEventData")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11, EntryPoint = "XFreeEventData")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi, EntryPoint = "XISelectEvents")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
