using System.Runtime.InteropServices;

namespace Seedway.Engine;

/// <summary>
/// Whether a window can be opened, asked before the graphics library is touched: without a usable display
/// raylib takes the process down instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window in (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display {x} cannot be opened (no X server there, or it refuses this user)";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window try
        }
    }
}

/// <summary>No window can be opened here; the message says why.</summary>
public sealed class NoWindowException(string message) : InvalidOperationException(message);
