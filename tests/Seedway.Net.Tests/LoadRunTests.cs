/*
 * Checks the load tool of the server program in two ways. The first two tests feed ThreadCpu.Parse
 * single lines in the format of Linux's /proc thread stat, good and damaged. The last runs the
 * built server as a child process with the load command and reads its printed report, so it
 * depends on the wording of those lines.
 */
using System.Diagnostics;
using Seedway.Server;

namespace Seedway.Net.Tests;

public class LoadRunTests
{
    /// <summary>
    /// Ticks are the user and system time added together: 250 + 37 = 287 in the first row, 5 + 6 =
    /// 11 in the second.
    /// </summary>
    [Theory]
    [InlineData("4242 (LogicThread) S 1 1 1 0 -1 4194368 10 0 0 0 250 37 0 0 20 0 1 0", "LogicThread", 287)]
    // A thread may name itself with spaces and parentheses; the fields still follow the last ')'.
    [InlineData("7 (odd (name) x) R 1 1 1 0 -1 0 0 0 0 0 5 6 0 0 20 0 1 0", "odd (name) x", 11)]
    public void Thread_lines_of_proc_read_to_name_and_ticks(string line, string name, long ticks)
    {
        Assert.Equal((name, ticks), ThreadCpu.Parse(line));
    }

    /// <summary>
    /// In turn: an empty line, a name without parentheses, too few fields after the name, and a
    /// word where the user time belongs. Each must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4242 LogicThread S 1")]
    [InlineData("4242 (LogicThread) S 1 1 1")]
    [InlineData("4242 (LogicThread) S 1 1 1 0 -1 4194368 10 0 0 0 many 37 0 0")]
    public void Damaged_thread_lines_read_as_nothing(string line)
    {
        Assert.Null(ThreadCpu.Parse(line));
    }

    [Fact]
    public async Task A_compared_load_run_shows_both_servers_threads_and_figures()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "seedway-server.dll"));
        foreach (var a in new[] { "load", "--clients", "8", "--room-size", "4", "--seconds", "1", "--probes", "4", "--workers", "1", "--compare" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading of the error stream starts before the output is awaited; otherwise a child that
        // fills the error pipe would block and never finish its output.
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        // Waits at most two minutes for the exit, and shows the output if that is not enough.
        Assert.True(process.WaitForExit(120_000), output);
        Assert.True(process.ExitCode == 0, output + await error);
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.StartsWith("load: busiest server threads: ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("load (bare relay): busiest server threads: ", StringComparison.Ordinal));
        // The thread's name is checked on Linux only, where /proc supplies it.
        if (OperatingSystem.IsLinux())
            Assert.All(lines.Where(l => l.Contains("busiest server threads", StringComparison.Ordinal)), l => Assert.Contains("LogicThread", l));
        // The second prefix has two spaces after the colon, because the report pads both names to
        // the same width.
        foreach (var who in new[] { "room server: ", "bare relay:  " })
        {
            var line = Assert.Single(lines, l => l.StartsWith("load --compare: " + who, StringComparison.Ordinal));
            Assert.Contains("us per relayed state", line);
            Assert.Contains("delivery", line);
        }
    }
}
