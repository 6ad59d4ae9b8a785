using System.Globalization;
using System.Runtime.InteropServices;

namespace Seedway.Server;

/// <summary>
/// CPU time of each thread of a process, as Linux shows it under /proc: a process's CPU alone does not tell whether
/// one thread (LiteNetLib's sending thread, say) is saturated while the others idle. Empty elsewhere.
/// </summary>
internal static class ThreadCpu
{
    [DllImport("libc")]
    private static extern long sysconf(int name);

    private const int ScClockTicks = 2;

    private static readonly double TicksPerSecond = OperatingSystem.IsLinux() ? Math.Max(1, sysconf(ScClockTicks)) : 100;

    /// <summary>Seconds of CPU (user and system) per thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, double Seconds)> Sample(int pid)
    {
        var result = new Dictionary<int, (string, double)>();
        if (!OperatingSystem.IsLinux()) return result;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        foreach (var task in tasks)
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // the thread ended meanwhile
            }
            if (Parse(stat) is { } entry && int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out var tid))
                result[tid] = (entry.Name, entry.Ticks / TicksPerSecond);
        }
        return result;
    }

    /// <summary>The name and the user plus system clock ticks of one /proc stat line, or null when it does not read.</summary>
    internal static (string Name, long Ticks)? Parse(string stat)
    {
        // The name sits in parentheses and may itself hold spaces and parentheses, so the fields follow the last ')'.
        var open = stat.IndexOf('(', StringComparison.Ordinal);
        var close = stat.LastIndexOf(')');
        if (open < 0 || close < open) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state, then ... utime is field 14 and stime field 15 of the whole line.
        if (fields.Length < 13
            || !long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
            || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out var system))
            return null;
        return (stat[(open + 1)..close], user + system);
    }

    /// <summary>
    /// The busiest threads between two samples, as shares of one core, threads of one name (the name up to its
    /// first parenthesis, so the receive thread's port does not split it) counted together.
    /// </summary>
    public static string Busiest(Dictionary<int, (string Name, double Seconds)> before, Dictionary<int, (string Name, double Seconds)> after,
        double elapsedSeconds, int count)
    {
        if (after.Count == 0 || elapsedSeconds <= 0) return "not shown on this system";
        var byName = new Dictionary<string, (double Seconds, int Threads)>(StringComparer.Ordinal);
        foreach (var (tid, now) in after)
        {
            var spent = now.Seconds - (before.TryGetValue(tid, out var then) ? then.Seconds : 0);
            var paren = now.Name.IndexOf('(', StringComparison.Ordinal);
            var name = paren > 0 ? now.Name[..paren] : now.Name;
            var sum = byName.GetValueOrDefault(name);
            byName[name] = (sum.Seconds + spent, sum.Threads + 1);
        }
        return string.Join(", ", byName.OrderByDescending(e => e.Value.Seconds).Take(count).Select(e =>
            FormattableString.Invariant($"{e.Key}{(e.Value.Threads > 1 ? $" (x{e.Value.Threads})" : "")} {e.Value.Seconds / elapsedSeconds:P0}")));
    }
}
