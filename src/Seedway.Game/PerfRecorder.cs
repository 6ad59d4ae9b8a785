using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Seedway.Engine;

namespace Seedway.Game;

/// <summary>Collects frame times for the measuring mode and writes them as one JSON line. With a reference, the
/// same number of seconds follows in the same window with the scene stripped to its reference, and both are
/// written, with their ratios.</summary>
public sealed class PerfRecorder
{
    private readonly double seconds;
    private readonly Action? enterReference;
    private readonly Phase measured = new();
    private readonly Phase reference = new();
    private Phase current;
    private long peakManaged;
    private int gcAtStart = -1;
    private double firstFrameMs = -1;

    private readonly string? scene;

    /// <param name="scene">Measure only while this scene is loaded (a race entered from the menu); null: from the start.</param>
    /// <param name="enterReference">Strips the scene to its reference frame (<see cref="PerfReference.Enter"/>); null: none.</param>
    public PerfRecorder(double seconds, string? scene = null, Action? enterReference = null)
    {
        this.seconds = seconds;
        this.scene = scene;
        this.enterReference = enterReference;
        current = measured;
    }

    public bool Done => current.Wall.Elapsed.TotalSeconds >= seconds && (enterReference == null || current == reference);

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(FrameLoop loop)
    {
        // the first scene loads at the end of frame 1; frame 2 is the first that draws it
        if (firstFrameMs < 0 && Time.frameCount >= 2)
            firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (scene != null && SceneManager.ActiveSceneName != scene)
        {
            if (current.Wall.IsRunning) current.Wall.Stop();
            return;
        }
        if (current.Warmup > 0)
        {
            // skip the load frames and first uploads
            if (--current.Warmup == 0)
            {
                GC.Collect();
                if (gcAtStart < 0) gcAtStart = GC.CollectionCount(0);
                current.Wall.Start();
            }
            return;
        }
        current.Add(loop);
        if ((current.FrameMs.Count & 31) == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        if (current == measured && enterReference != null && measured.Wall.Elapsed.TotalSeconds >= seconds)
        {
            measured.Wall.Stop();
            enterReference();
            current = reference;
        }
    }

    public string ToJson(string scene)
    {
        var m = measured.Figures();
        var result = new Dictionary<string, object>
        {
            ["scene"] = scene,
            ["seconds"] = Math.Round(measured.Wall.Elapsed.TotalSeconds, 2),
        };
        foreach (var (k, v) in m) result[k] = v;
        result["gen0Collections"] = GC.CollectionCount(0) - Math.Max(0, gcAtStart);
        result["peakManagedMB"] = Math.Round(Math.Max(peakManaged, GC.GetTotalMemory(false)) / 1048576.0, 1);
        result["peakResidentMB"] = Math.Round(PeakResidentBytes() / 1048576.0, 1);
        result["firstFrameMs"] = Math.Round(firstFrameMs, 1);
        if (enterReference != null)
        {
            var r = reference.Figures();
            result["reference"] = r;
            result["medianRatio"] = Ratio(m["medianMs"], r["medianMs"]);
            result["p95Ratio"] = Ratio(m["p95Ms"], r["p95Ms"]);
            result["cpuRatio"] = Ratio(m["cpuMsPerFrame"], r["cpuMsPerFrame"]);
        }
        return JsonSerializer.Serialize(result);
    }

    private static double Ratio(object a, object b) => (double)b > 0 ? Math.Round((double)a / (double)b, 3) : 0;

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

    /// <summary>The frames of one stretch of measuring.</summary>
    private sealed class Phase
    {
        public readonly List<double> FrameMs = new(20_000);
        public readonly Stopwatch Wall = new();
        public int Warmup = 30;
        private double updateMs, physicsMs, renderMs, totalMs;
        private long drawCalls, triangles;

        private TimeSpan cpuAtStart = TimeSpan.MinValue, cpu;

        public void Add(FrameLoop loop)
        {
            // the process's processor time over the phase, all threads (the rasteriser's too): steadier than wall time on a busy machine
            var now = Environment.CpuUsage.TotalTime;
            if (cpuAtStart == TimeSpan.MinValue) cpuAtStart = now;
            else cpu = now - cpuAtStart;
            var f = loop.LastFrame;
            FrameMs.Add(f.TotalMs);
            updateMs += f.UpdateMs;
            physicsMs += f.PhysicsMs;
            renderMs += f.RenderMs;
            totalMs += f.TotalMs;
            drawCalls += f.DrawCalls;
            if (loop.Backend is WindowBackend wb) triangles += wb.TrianglesDrawn;
        }

        public Dictionary<string, object> Figures()
        {
            var sorted = FrameMs.OrderBy(static x => x).ToArray();
            double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            var n = Math.Max(1, FrameMs.Count);
            var total = Math.Max(totalMs, 1e-9);
            return new Dictionary<string, object>
            {
                ["frames"] = FrameMs.Count,
                ["medianMs"] = Math.Round(Pct(0.5), 3),
                ["p95Ms"] = Math.Round(Pct(0.95), 3),
                ["p99Ms"] = Math.Round(Pct(0.99), 3),
                ["maxMs"] = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
                ["updateShare"] = Math.Round(updateMs / total, 3),
                ["physicsShare"] = Math.Round(physicsMs / total, 3),
                ["drawShare"] = Math.Round(renderMs / total, 3),
                ["drawCallsPerFrame"] = Math.Round(drawCalls / (double)n, 1),
                ["trianglesPerFrame"] = triangles / n,
                ["cpuMsPerFrame"] = Math.Round(cpu.TotalMilliseconds / Math.Max(1, FrameMs.Count - 1), 3),
            };
        }
    }
}
