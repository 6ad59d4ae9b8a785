using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Seedway.Engine;

namespace Seedway.Game;

/// <summary>Collects frame times for the measuring mode and writes them as one JSON line.</summary>
public sealed class PerfRecorder
{
    private readonly double seconds;
    private readonly List<double> frameMs = new(20_000);
    private readonly Stopwatch wall = new();
    private double updateMs, physicsMs, renderMs, totalMs;
    private long drawCalls;
    private long triangles;
    private long peakManaged;
    private int gcAtStart;
    private double firstFrameMs = -1;
    private int warmup = 30;

    private readonly string? scene;

    /// <param name="scene">Measure only while this scene is loaded (a race entered from the menu); null: from the start.</param>
    public PerfRecorder(double seconds, string? scene = null)
    {
        this.seconds = seconds;
        this.scene = scene;
    }

    public bool Done => wall.IsRunning && wall.Elapsed.TotalSeconds >= seconds;

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(FrameLoop loop)
    {
        // the first scene loads at the end of frame 1; frame 2 is the first that draws it
        if (firstFrameMs < 0 && Time.frameCount >= 2)
            firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (scene != null && SceneManager.ActiveSceneName != scene)
        {
            if (wall.IsRunning) wall.Stop();
            return;
        }
        if (warmup > 0)
        {
            // skip the load frames and first uploads
            if (--warmup == 0)
            {
                GC.Collect();
                gcAtStart = GC.CollectionCount(0);
                wall.Start();
            }
            return;
        }
        var f = loop.LastFrame;
        frameMs.Add(f.TotalMs);
        updateMs += f.UpdateMs;
        physicsMs += f.PhysicsMs;
        renderMs += f.RenderMs;
        totalMs += f.TotalMs;
        drawCalls += f.DrawCalls;
        if (loop.Backend is WindowBackend wb) triangles += wb.TrianglesDrawn;
        if ((frameMs.Count & 31) == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
    }

    public string ToJson(string scene)
    {
        var sorted = frameMs.OrderBy(static x => x).ToArray();
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        var n = Math.Max(1, frameMs.Count);
        var total = Math.Max(totalMs, 1e-9);
        var result = new Dictionary<string, object>
        {
            ["scene"] = scene,
            ["seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 2),
            ["frames"] = frameMs.Count,
            ["medianMs"] = Math.Round(Pct(0.5), 3),
            ["p95Ms"] = Math.Round(Pct(0.95), 3),
            ["p99Ms"] = Math.Round(Pct(0.99), 3),
            ["maxMs"] = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
            ["updateShare"] = Math.Round(updateMs / total, 3),
            ["physicsShare"] = Math.Round(physicsMs / total, 3),
            ["drawShare"] = Math.Round(renderMs / total, 3),
            ["drawCallsPerFrame"] = Math.Round(drawCalls / (double)n, 1),
            ["trianglesPerFrame"] = triangles / n,
            ["gen0Collections"] = GC.CollectionCount(0) - gcAtStart,
            ["peakManagedMB"] = Math.Round(Math.Max(peakManaged, GC.GetTotalMemory(false)) / 1048576.0, 1),
            ["peakResidentMB"] = Math.Round(PeakResidentBytes() / 1048576.0, 1),
            ["firstFrameMs"] = Math.Round(firstFrameMs, 1),
        };
        return JsonSerializer.Serialize(result);
    }

    private static long PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
