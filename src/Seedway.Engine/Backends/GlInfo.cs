/*
 * Asks the GL driver directly for its renderer name, switches multisampling off, and judges from
 * device files and that name whether real graphics hardware is at hand. The two GL calls act on
 * the current context, so a window must be open first. A missing library or entry point is
 * swallowed rather than thrown.
 */
using System.Runtime.InteropServices;

namespace Seedway.Engine;

/// <summary>The few GL calls raylib does not wrap.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint cap);

    public static void DisableMultisample()
    {
        try
        {
            Disable(GlMultisample);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    public static string Renderer()
    {
        try
        {
            // glGetString returns a null pointer when no context is current, which ends up as an
            // empty string here.
            return Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True when the machine has a GPU device node (a DRM render node or a vendor device).</summary>
    public static bool HasGpuDevice()
    {
        try
        {
            if (Directory.Exists("/dev/dri") && Directory.GetFiles("/dev/dri", "renderD*").Length > 0) return true;
            return File.Exists("/dev/nvidia0") || File.Exists("/dev/nvidiactl");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A device folder that cannot be read counts as a GPU being present.
            return true;
        }
    }

    /// <summary>
    /// Matches known software rasterizers by name, ignoring case; any other name counts as
    /// hardware.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

}
