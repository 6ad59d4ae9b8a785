/*
 * Writes timestamped lines to the console and builds the server's one-line status text. That text
 * takes its CPU figure from a CpuMeter, and taking it also starts the meter's next span.
 */
using System.Diagnostics;
using Seedway.Net.Server;

namespace Seedway.Server;

internal static class ServerLog
{
    private static readonly object gate = new();

    public static void Line(string text)
    {
        // The time is read inside the lock, so lines from several threads are stamped in the order
        // they are written.
        lock (gate) Console.Out.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {text}");
    }

    public static string Counts(ServerStats s, CpuMeter cpu) =>
        $"peers {s.Peers} ({s.InLobby} in the lobby), rooms {s.Rooms}, players {s.PlayersInRooms} (+{s.InactivePlayers} inactive), cpu {cpu.Sample():P0} of a core, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; " +
        $"refused connects {s.RefusedConnects}, disconnected for rules {s.DisconnectedForRules}; refused packets {s.TotalRefusals}: " +
        string.Join(", ", s.Refusals.Select(r => $"{r.Key} {r.Value}"));
}

/// <summary>This process's CPU use since the previous sample, as a share of one core.</summary>
internal sealed class CpuMeter
{
    private TimeSpan lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
    private long lastWall = Stopwatch.GetTimestamp();

    public double Sample()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.GetElapsedTime(lastWall);
        // More than 1 is possible: 20 CPU seconds over a 10 second span give 2, two full cores.
        var share = wall.TotalSeconds > 0 ? (cpu - lastCpu).TotalSeconds / wall.TotalSeconds : 0;
        lastCpu = cpu;
        lastWall = Stopwatch.GetTimestamp();
        return share;
    }
}
