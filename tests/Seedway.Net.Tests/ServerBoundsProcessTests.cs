/*
 * Starts the seedway-server executable and checks how it answers wrong options, too many
 * connections from one address, and names with control characters. Wrong options make it exit
 * before it listens, so that test runs the process directly; ServerProcess waits for "listening"
 * in its constructor and would fail. The other two tests start a ServerProcess, point a Loopback
 * at its port and compare what the clients see with the lines the server printed.
 */
using System.Diagnostics;
using System.Net;

namespace Seedway.Net.Tests;

/// <summary>The server executable's own bounds and checks: options, connections per address, its log.</summary>
public class ServerBoundsProcessTests
{
    /// <summary>
    /// The expected text is only a part of the line, so a row can name just the piece that matters.
    /// NaN has its own row because every ordered comparison with it is false: a check like "value
    /// &lt; 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData("--port 70000", "--port: 70000 is not a port from 1 to 65535")]
    [InlineData("--port -1", "--port: -1 is not a port")]
    [InlineData("--port many", "'many' for option '--port'")]
    [InlineData("--stats-interval 1e300", "--stats-interval: 1E+300 is not from 0 to 86400 seconds")]
    [InlineData("--stats-interval -1", "--stats-interval: -1 is not")]
    [InlineData("--max-peers -5", "--max-peers: -5 is not a whole number from 1")]
    [InlineData("--max-per-address -1", "--max-per-address: -1 is not")]
    [InlineData("--inactive-ttl -1", "--inactive-ttl: -1 is not")]
    [InlineData("--inactive-ttl NaN", "--inactive-ttl: NaN is not")]
    [InlineData("--max-inactive -3", "--max-inactive: -3 is not")]
    [InlineData("--max-inactive-per-room -3", "--max-inactive-per-room: -3 is not")]
    [InlineData("--lobby-idle -2", "--lobby-idle: -2 is not")]
    [InlineData("--stalled-room 0", "--stalled-room: 0 is not from 1")]
    [InlineData("--app-id", "--app-id")]
    [InlineData("--app-id ''", "--app-id: '' is not 1 to 64 characters")]
    [InlineData("--app-id xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "is not 1 to 64 characters")]
    [InlineData("--bind 1.2.3", "--bind: '1.2.3' is not an IP address")]
    [InlineData("--bind here", "--bind: 'here' is not an IP address")]
    [InlineData("--bind ::1", "--bind: '::1' is not an IPv4 address")]
    [InlineData("--bind 224.0.0.1", "--bind: '224.0.0.1' is a broadcast or multicast address")]
    [InlineData("--bind 255.255.255.255", "is a broadcast or multicast address")]
    [InlineData("--stats-interval 0.0000001", "--stats-interval: 1E-07 is neither 0 nor at least 0.1 seconds")]
    [InlineData("--shout", "'--shout'")]
    [InlineData("load --clients 0", "--clients: 0 is not a whole number from 1 to 4000")]
    [InlineData("load --seconds 1e9", "--seconds: 1000000000 is not from 1 to 300 seconds")]
    public void A_wrong_option_ends_with_one_line_of_usage_and_exit_code_two(string args, string expected)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "seedway-server.dll"));
        // The rows are split at spaces, so no argument can contain one. No shell removes quotes
        // here, so '' is turned into an empty argument by hand; that keeps an empty --app-id apart
        // from the row where its value is missing.
        foreach (var a in args.Split(' ')) info.ArgumentList.Add(a == "''" ? "" : a);
        using var process = Process.Start(info)!;
        // The output is read to its end before the wait, because a process whose pipe fills up
        // with nobody reading would block and never exit.
        var error = process.StandardError.ReadToEnd();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(20000), "the server kept running");
        Assert.Equal(2, process.ExitCode);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("seedway-server: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        // The option must be refused before the server starts to serve, not after.
        Assert.DoesNotContain("listening", output);
    }

    [Fact]
    public void A_host_at_its_connection_bound_does_not_shut_out_a_second_address()
    {
        using var server = new ServerProcess("--stats-interval", "0", "--max-per-address", "6");
        using var net = new Loopback(server.Port);
        // One host opens more than it may, says hello on each and sits there.
        var hoard = Enumerable.Range(0, 9).Select(i => net.Peer("H" + i, connect: false)).ToList();
        foreach (var p in hoard) Assert.True(p.Client.Connect(net.Endpoint));
        // With a bound of 6, nine connections must split into exactly 6 held and 3 refused. The
        // refused ones have to learn the cause, not just get no answer.
        net.Until(() => hoard.Count(p => p.Client.IsConnected) == 6 && hoard.Count(p => p.Rec.Cause == DisconnectCause.TooManyConnections) == 3,
            "six held, three refused with their reason", seconds: 20);

        // Players from another address get in and race.
        var a = net.Peer("Ann", connect: false);
        var b = net.Peer("Bob", connect: false);
        foreach (var p in new[] { a, b })
        {
            p.Client.LocalAddress = IPAddress.Parse("127.0.0.2");
            Assert.True(p.Client.Connect(net.Endpoint));
        }
        net.Until(() => a.Client.IsConnected && b.Client.IsConnected, "the second address connects", seconds: 20);
        a.Client.CreateRoom("open", 2);
        net.Until(() => a.Client.InRoom, "a room");
        b.Client.JoinRoom("open");
        net.Until(() => b.Client.InRoom, "a room of two");
        server.WaitForLine("refused connection from 127.0.0.1");
        Assert.Contains(server.Lines, l => l.Contains("TooManyConnections", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nickname_or_room_name_with_a_line_break_or_an_escape_yields_one_log_line()
    {
        using var server = new ServerProcess("--stats-interval", "0");
        using var net = new Loopback(server.Port);
        // The line feed could start a log line of Eve's making, and the escape sequence would
        // clear a terminal. The room name adds a Unicode line separator and a right-to-left
        // override, which can break or reorder a line on screen.
        var eve = net.Peer("Eve\n[fake log line]\u001b[2J\r");
        eve.Client.CreateRoom("den\u2028x\u202e", 2);
        net.Until(() => eve.Client.InRoom, "Eve's room");
        // The asserts work on one copy of the output, so the lines about connecting and creating
        // the room must be in it by then; joining comes after both.
        server.WaitForLine("joined as actor 1");

        var lines = server.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("[fake log line]", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains('\u001b') || l.Contains('\u2028') || l.Contains('\u202e') || l.Contains('\r'));
        var connected = Assert.Single(lines, l => l.Contains("[fake log line]", StringComparison.Ordinal) && l.Contains("connected from", StringComparison.Ordinal));
        Assert.Contains(@"'Eve\n[fake log line]\u001b[2J\r'", connected);
        Assert.Contains(lines, l => l.Contains(@"room 'den\u2028x\u202e' created", StringComparison.Ordinal));
    }
}
