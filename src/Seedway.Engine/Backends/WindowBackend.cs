/*
 * Opens the raylib window and runs each frame's steps: BeginFrame gives the elapsed time,
 * PollInput reads the keys, and Render draws the world, the screen layers and any pending
 * screenshot before presenting. The constructor opens the window first, because the GL name, GPU
 * copies and shaders need its context, and Dispose releases them before closing it. One
 * DrawCounter is shared by both drawers and cleared at the start of each Render, so its totals
 * cover a single frame.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Seedway.Engine;

/// <summary>A real window through raylib: the frame clock, the world and screen passes, screenshots and the
/// window's own keys. Input, GPU copies, the lit shader, fonts, the drawers and sound each live in a class of their own.</summary>
public sealed class WindowBackend : IBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrame;
    private string? screenshotPath;
    /// <summary>
    /// F11's state at the previous poll, so that holding the key toggles once and not every frame.
    /// </summary>
    private bool wasFullscreenToggle;
    private readonly WindowInput input = new();
    private readonly WindowAudioSink audio;
    private readonly GpuResources gpu;
    private readonly LitShader lit;
    private readonly WindowFonts fonts = new();
    private readonly DrawCounter counter = new();
    private readonly WindowScreenDrawer screenDrawer;
    private readonly WindowWorldDrawer worldDrawer;

    public WindowBackend(int width = 1280, int height = 720, string title = "Seedway", bool vsync = true, bool msaa = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // With no GPU device at all, GL is a software rasteriser: ask for no multisample buffer then.
        if (msaa && !GlInfo.HasGpuDevice())
        {
            msaa = false;
            Log.Info("no GPU device: multisampling off");
        }
        Open(width, height, title, vsync, msaa);
        Renderer = GlInfo.Renderer();
        // A software rasteriser pays for every sample. Reopening the window without the multisample
        // buffer fails on some drivers, so switch multisampled drawing off instead.
        if (msaa && GlInfo.IsSoftware(Renderer))
        {
            GlInfo.DisableMultisample();
            Log.Info($"software GL ({Renderer}): multisampling off");
        }
        // With vsync raylib also caps the loop at 60 frames a second; 0 removes the cap.
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        gpu = new GpuResources();
        lit = new LitShader();
        audio = new WindowAudioSink();
        screenDrawer = new WindowScreenDrawer(gpu, fonts, counter);
        worldDrawer = new WindowWorldDrawer(gpu, lit, counter);
        // Static hooks let code without a reference to this backend measure text and reach the
        // clipboard.
        FontMetrics.Real = MeasureText;
        Input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.SetClipboard = s => Raylib.SetClipboardText(s);
    }

    private static void Open(int width, int height, string title, bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        // raylib closes on Escape by default; with no exit key, Escape does not raise
        // CloseRequested.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool IsHeadless => false;

    /// <summary>The GL renderer's name, as the driver reports it.</summary>
    public string Renderer { get; }
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public IAudioSink Audio => audio;

    /// <summary>Triangles of meshes drawn in the last frame.</summary>
    public int TrianglesDrawn => counter.Triangles;

    public float BeginFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        // The first frame has no predecessor and reports 1/60 s, which keeps start-up time out of
        // it. Later frames report the difference: 2.500 then 2.516 gives 0.016.
        var dt = lastFrame == 0 ? 1 / 60.0 : now - lastFrame;
        lastFrame = now;
        return (float)Math.Max(dt, 0);
    }

    public void PollInput()
    {
        input.Poll();
        var f11 = Raylib.IsKeyDown(KeyboardKey.F11);
        if (f11 && !wasFullscreenToggle) Raylib.ToggleBorderlessWindowed();
        wasFullscreenToggle = f11;
    }

    public int Render(IReadOnlyList<IWorldDrawable> world, IReadOnlyList<IScreenDrawable> screen)
    {
        counter.Clear();
        var cam = Camera.main;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(cam?.backgroundColor ?? new Color(0.1f, 0.12f, 0.16f)));
        // Without a main camera the world is skipped, but the background is still cleared and the
        // screen layers are drawn.
        if (cam != null)
        {
            worldDrawer.Begin(cam);
            // opaque, then late opaque (backdrops), then transparent
            for (var pass = 0; pass < 3; pass++)
            {
                for (var i = 0; i < world.Count; i++)
                {
                    var d = world[i];
                    if (d is Component c && !c.isActiveAndEnabled) continue;
                    // Transparency outranks DrawOrder: a transparent item with DrawOrder 5 goes in
                    // pass 2, an opaque one with 5 in pass 1, and an opaque one with 0 or less in
                    // pass 0. Within a pass, items keep their list order.
                    var p = d.IsTransparent ? 2 : d.DrawOrder > 0 ? 1 : 0;
                    if (p == pass) d.Draw(worldDrawer);
                }
            }
            worldDrawer.End();
        }
        screenDrawer.Begin();
        var layers = ScreenOrder.Sort(screen);
        for (var i = 0; i < layers.Count; i++) layers[i].DrawScreen(screenDrawer);
        screenDrawer.End();
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            // Cleared before saving, so one request gives one attempt even if SaveFrame throws.
            screenshotPath = null;
            Rlgl.DrawRenderBatchActive(); // batched 2D quads reach the framebuffer only when flushed
            SaveFrame(path);
        }
        // The screenshot has to be read before this call, which swaps the buffers.
        Raylib.EndDrawing();
        audio.Pump();
        return counter.DrawCalls;
    }

    public bool RequestScreenshot(string path)
    {
        // The path is made absolute now, so a later change of working directory cannot move the
        // file. A second request before the next Render replaces the first. True means only that
        // the request was taken; SaveFrame logs whether the file was written.
        screenshotPath = Path.GetFullPath(path);
        return true;
    }

    public void SetFullscreen(bool fullscreen)
    {
        // raylib offers only a toggle, so it is called just when the current state differs from
        // the wanted one.
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private static void SaveFrame(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"screenshot saved to {path}");
        else Log.Error($"could not save the screenshot to {path}");
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => fonts.Measure(text, size, bold);

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        gpu.Dispose();
        fonts.Dispose();
        lit.Dispose();
        FontMetrics.Real = null;
        audio.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
    }
}
