using System.Diagnostics;
using System.Numerics;

namespace Seedway.Engine;

/// <summary>No window, no GL, no sound device: a virtual clock and scripted input, for tests and simulations.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HashSet<Key> keysDown = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> pointers = new();
    private readonly List<string> textQueue = new();
    private readonly List<Action> events = new();
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double virtualSeconds;
    private Vector2 stick;
    private readonly HashSet<GamepadButton> pad = new();

    /// <param name="frameStep">Virtual seconds per frame.</param>
    /// <param name="timeScale">Pace against real time; 0 runs as fast as the machine allows.</param>
    public HeadlessBackend(float frameStep = 1f / 60f, float timeScale = 0, int width = 1280, int height = 720)
    {
        if (!(frameStep > 0) || frameStep > 1) throw new ArgumentOutOfRangeException(nameof(frameStep), "the frame step must be above 0 and at most 1 s");
        if (timeScale < 0 || float.IsNaN(timeScale)) throw new ArgumentOutOfRangeException(nameof(timeScale), "the time scale must be 0 (as fast as possible) or positive");
        FrameStep = frameStep;
        TimeScale = timeScale;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public float FrameStep { get; set; }
    public float TimeScale { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool CloseRequested { get; set; }
    public IAudioSink Audio { get; } = new SilentAudioSink();

    /// <summary>Frames rendered so far; screen layers are still asked to draw so their state stays current.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>The screen drawer of the last frame, which records what was drawn.</summary>
    public RecordingScreenDrawer LastScreen { get; } = new();

    public float BeginFrame()
    {
        virtualSeconds += FrameStep;
        if (TimeScale > 0)
        {
            var due = virtualSeconds / TimeScale;
            var wait = due - pace.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return FrameStep;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public void PollInput()
    {
        // what happened since the last frame, in order, so a press and a release between two frames both count
        foreach (var e in events) e();
        events.Clear();
        foreach (var k in AllKeys)
        {
            if (k == Key.None) continue;
            Input.ReportKey(k, keysDown.Contains(k));
        }
        foreach (var t in textQueue) Input.ReportText(t);
        textQueue.Clear();
        if (pointers.Count > 0)
        {
            foreach (var (id, state) in pointers.ToArray())
            {
                Input.ReportPointer(id, state.pos, state.down);
                if (!state.down) pointers.Remove(id);
            }
        }
        Input.ReportGamepad(stick != Vector2.Zero || pad.Count > 0, stick, 0, 0, pad);
        Input.CommitFrame();
    }

    public int Render(IReadOnlyList<IWorldDrawable> world, IReadOnlyList<IScreenDrawable> screen)
    {
        FramesRendered++;
        LastScreen.Begin(ScreenWidth, ScreenHeight, this);
        var layers = ScreenOrder.Sort(screen);
        for (var i = 0; i < layers.Count; i++) layers[i].DrawScreen(LastScreen);
        return 0;
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => FontMetrics.Measure(text, size, bold);

    public bool RequestScreenshot(string path) => false;

    public void SetFullscreen(bool fullscreen)
    {
    }

    // ---- scripted input, as a player would give it ----

    // A press and a release given before the same frame reach the engine in that frame, as a quick click, tap
    // or key press does in the window.

    public void PressKey(Key k)
    {
        if (keysDown.Add(k)) events.Add(() => Input.ReportKey(k, true));
    }

    public void ReleaseKey(Key k)
    {
        if (keysDown.Remove(k)) events.Add(() => Input.ReportKey(k, false));
    }

    public void TypeText(string text) => textQueue.Add(text);

    public void PointerDown(int id, Vector2 position)
    {
        pointers[id] = (position, true);
        events.Add(() => Input.ReportPointer(id, position, true));
    }

    public void PointerMove(int id, Vector2 position)
    {
        var down = pointers.TryGetValue(id, out var s) && s.down;
        pointers[id] = (position, down);
        events.Add(() => Input.ReportPointer(id, position, down));
    }

    public void PointerUp(int id)
    {
        var at = pointers.TryGetValue(id, out var s) ? s.pos : Vector2.Zero;
        pointers[id] = (at, false);
        events.Add(() => Input.ReportPointer(id, at, false));
    }

    /// <summary>A press and release at one place before the next frame: a quick click (id 0) or tap.</summary>
    public void Tap(int id, Vector2 position)
    {
        PointerDown(id, position);
        PointerUp(id);
    }
    public void SetGamepad(Vector2 leftStick, params GamepadButton[] held)
    {
        stick = leftStick;
        pad.Clear();
        foreach (var b in held) pad.Add(b);
    }

    public void Dispose()
    {
    }
}

/// <summary>Screen layers in draw order: by sort order, ties kept in registration order.</summary>
public static class ScreenOrder
{
    private static readonly List<IScreenDrawable> buffer = new();

    public static List<IScreenDrawable> Sort(IReadOnlyList<IScreenDrawable> layers)
    {
        buffer.Clear();
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l is not Component c || c.isActiveAndEnabled) buffer.Add(l);
        }
        // stable: insertion sort keeps equal keys in order, and the list is small
        for (var i = 1; i < buffer.Count; i++)
        {
            var item = buffer[i];
            var j = i - 1;
            while (j >= 0 && buffer[j].SortOrder > item.SortOrder)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = item;
        }
        return buffer;
    }
}

/// <summary>Text metrics of the shipped font without a GL context: advance widths measured once per character class.</summary>
public static class FontMetrics
{
    /// <summary>Set by the window backend to the real font's measure.</summary>
    internal static Func<string, float, bool, Vector2>? Real;

    public static Vector2 Measure(string text, float size, bool bold = false)
    {
        if (Real != null) return Real(text, size, bold);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var width = 0f;
        foreach (var ch in text) width += Advance(ch) * (bold ? 1.08f : 1f);
        return new Vector2(width * size, size);
    }

    // DejaVu Sans advances in em units, grouped
    private static float Advance(char c) => c switch
    {
        ' ' => 0.318f,
        'i' or 'l' or 'j' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.39f,
        'm' or 'w' or 'M' or 'W' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.636f,
        _ => 0.6f,
    };
}

/// <summary>Records what the screen layers drew, so tests can read the screen without pixels.</summary>
public sealed class RecordingScreenDrawer : IScreenDrawer
{
    private readonly List<(string text, Vector2 topLeft, float size, Color color)> texts = new();
    private readonly List<(Rect rect, Color color)> rects = new();
    private readonly Stack<Rect> clips = new();
    private HeadlessBackend? backend;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public IReadOnlyList<(string text, Vector2 topLeft, float size, Color color)> Texts => texts;
    public IReadOnlyList<(Rect rect, Color color)> Rects => rects;
    public int TextureDraws { get; private set; }

    internal void Begin(int w, int h, HeadlessBackend b)
    {
        Width = w;
        Height = h;
        backend = b;
        texts.Clear();
        rects.Clear();
        clips.Clear();
        TextureDraws = 0;
    }

    public bool ShowsText(string fragment) => texts.Any(t => t.text.Contains(fragment, StringComparison.Ordinal));

    public void DrawRect(Rect rect, Color color) => rects.Add((rect, color));
    public void DrawRectRotated(Rect rect, Vector2 pivot, float degrees, Color color) => rects.Add((rect, color));
    public void DrawRoundedRect(Rect rect, float radius, Color color) => rects.Add((rect, color));
    public void DrawRectOutline(Rect rect, float thickness, Color color) => rects.Add((rect, color));
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) => rects.Add((rect, color));
    public void DrawCircle(Vector2 center, float radius, Color color) => rects.Add((new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint, Vector2 pivot = default, float degrees = 0) => TextureDraws++;
    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold = false) => texts.Add((text, topLeft, size, color));
    public Vector2 MeasureText(string text, float size, bool bold = false) => backend?.MeasureText(text, size, bold) ?? FontMetrics.Measure(text, size, bold);
    public void PushClip(Rect rect) => clips.Push(rect);

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
    }
}
