/*
 * Runs the built server as a child process and tests it from outside, by its port, its printed
 * lines and its exit code. ServerProcess starts it and returns from its constructor once it
 * listens; callbacks collect its output in a locked list, which WaitForLine and Refused search.
 * ServerProcessFixture keeps one such server for ServerProcessTests, which replays the RoomRules
 * and HostileCases tables on it and takes refusal counts from its log. ServerProcessStopTests
 * starts a server per test, since stopping it or blocking its port is the point there.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Seedway.Net.Protocol;
using System.Globalization;

namespace Seedway.Net.Tests;

/// <summary>The built seedway-server, run as a process of its own on a loopback port.</summary>
public sealed partial class ServerProcess : IDisposable
{
    /// <summary>
    /// Filled by the output callbacks on other threads while tests read it, so each access locks
    /// the list itself.
    /// </summary>
    private readonly List<string> lines = new();
    public readonly Process Process;
    public readonly int Port = FreePort.Udp();

    public ServerProcess(params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "seedway-server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (InterruptIgnoredHere())
        {
            // run from a background job, these tests ignore SIGINT and the server would inherit that; from a
            // terminal, where Ctrl+C is pressed, it has the default
            info.FileName = "env";
            // env puts SIGINT back to its default and then replaces itself with dotnet, keeping
            // the process id, so Interrupt still reaches the server through Process.Id.
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture) }.Concat(extra)) info.ArgumentList.Add(a);
        Process = Process.Start(info)!;
        // Null data marks the end of the stream and is no line.
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        // After this a test can connect at once. The longer limit leaves time for the runtime to
        // start.
        WaitForLine("listening", 15);
    }

    public string[] Lines
    {
        // A copy, so that callers can go through it while new lines come in.
        get { lock (lines) return lines.ToArray(); }
    }

    public string WaitForLine(string text, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // The whole output so far is searched, so a line printed before the call is found too;
            // of several matches the last is returned.
            var found = Lines.LastOrDefault(l => l.Contains(text));
            if (found != null) return found;
            if (Process.HasExited) break;
            Thread.Sleep(10);
        }
        Assert.Fail($"seedway-server never printed '{text}'; it printed:\n" + string.Join("\n", Lines));
        return "";
    }

    [GeneratedRegex(@"(\w+) (\d+)")]
    private static partial Regex Count();

    /// <summary>The refusals of one reason in the last line of counts the server printed.</summary>
    public long Refused(Refusal reason)
    {
        var line = Lines.LastOrDefault(l => l.Contains("refused packets"));
        if (line == null) return 0;
        // Cutting off the start of the line keeps other pairs of word and number out. In "refused
        // packets 1: Malformed 1" the first match is "packets 1", which is no reason's name, and
        // the second gives 1 for Malformed.
        var tail = line[line.IndexOf("refused packets", StringComparison.Ordinal)..];
        foreach (Match m in Count().Matches(tail))
            if (m.Groups[1].Value == reason.ToString()) return long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // A reason that the line doesn't list counts as 0, as does asking before a line of counts
        // has been printed.
        return 0;
    }

    /// <summary>
    /// Process.Kill can't stand in for this: it ends the server outright, while SIGINT lets it shut
    /// down in its own way. The result is 0 on success, which Interrupt asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static bool InterruptIgnoredHere()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. SIGINT is 2, so its bit is
        // 1 << 1 = 2: a mask ending in 6 has it set, one ending in 4 does not.
        return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (2 - 1))) != 0;
    }

    /// <summary>What Ctrl+C sends.</summary>
    public void Interrupt() => Assert.Equal(0, kill(Process.Id, 2));

    public void Dispose()
    {
        // After Interrupt the process may already be gone. Waiting for its end before disposing
        // makes sure that it no longer holds the port.
        if (!Process.HasExited) Process.Kill();
        Process.WaitForExit();
        Process.Dispose();
    }
}

/// <summary>One server process for a test class, printing its counts ten times a second.</summary>
public sealed class ServerProcessFixture : IDisposable
{
    public readonly ServerProcess Server = new("--stats-interval", "0.1");

    public void Dispose() => Server.Dispose();
}

/// <summary>The room-rule and hostile-peer tables against the server executable in its own process.</summary>
public class ServerProcessTests(ServerProcessFixture fixture) : IClassFixture<ServerProcessFixture>
{
    private readonly ServerProcess server = fixture.Server;

    [Theory]
    [MemberData(nameof(RoomRules.Cases), MemberType = typeof(RoomRules))]
    public void Room_rules_hold_in_the_server_process(string rule)
    {
        // The server's counters are out of reach from here, so the Loopback gets Refused, which
        // reads them from the printed lines.
        using var net = new Loopback(server.Port, server.Refused);
        RoomRules.Run(net, rule);
    }

    [Theory]
    [MemberData(nameof(HostileCases.Attacks), MemberType = typeof(HostileCases))]
    public void Hostile_peers_leave_the_server_process_and_its_honest_rooms_unharmed(string attack, Refusal expected, bool disconnected)
    {
        using var net = new Loopback(server.Port, server.Refused);
        HostileCases.Run(net, attack, expected, disconnected);
        // The server is shared by the whole class, so it is checked after each attack; a crash is
        // then pinned to the case that caused it.
        Assert.False(server.Process.HasExited);
    }
}

public class ServerProcessStopTests
{
    [Fact]
    public void Ctrl_c_stops_the_server_cleanly_with_its_counts_and_tells_the_peers()
    {
        using var server = new ServerProcess("--stats-interval", "0");
        using var net = new Loopback(server.Port);
        var a = net.InRoom("A", "r");
        server.WaitForLine("room 'r' created");
        server.WaitForLine("'A' joined as actor 1");
        a.Client.SendRaw([0xEE, 1, 2]);   // one refused packet to see counted

        server.Interrupt();
        Assert.True(server.Process.WaitForExit(30000), "stopped within 30 s; it printed:\n" + string.Join("\n", server.Lines));
        Assert.Equal(0, server.Process.ExitCode);
        var counts = server.WaitForLine("refused packets");
        // The colon closes the number, so a total of 10 or more would not match.
        Assert.Contains("refused packets 1:", counts);
        Assert.Contains("Malformed 1", counts);
        server.WaitForLine("stopped");
        net.Until(() => a.Rec.Cause != null, "A told");
        // The server must tell its peers before it exits; a client left to time out would report
        // another cause.
        Assert.Equal(DisconnectCause.ServerShutdown, a.Rec.Cause);
    }

    [Fact]
    public void A_taken_port_is_reported_and_ends_with_an_error_code()
    {
        using var first = new ServerProcess("--stats-interval", "0");
        // Started directly, since ServerProcess would pick a free port of its own, and here the
        // port has to be the one that the first server holds.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "seedway-server.dll"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add(first.Port.ToString(CultureInfo.InvariantCulture));
        using var second = Process.Start(info)!;
        var error = second.StandardError.ReadToEnd();
        Assert.True(second.WaitForExit(10000));
        // Exit code 1 sets a failure to listen apart from a wrong option, which ends with 2.
        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"cannot listen on 127.0.0.1:{first.Port}", error);
    }
}
