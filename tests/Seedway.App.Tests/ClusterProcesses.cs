/*
 * Supplies the cluster tests with a redis-server of their own, server nodes that share it, and a
 * client without a game that records what the server answers. The RedisProcess comes first,
 * because ClusterNodes.Start hands its Endpoint to a node. ProbeClient works by polling: its
 * callbacks append to Events, and Until keeps polling the client until a condition holds or time
 * runs out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Seedway.Net;

namespace Seedway.App.Tests;

/// <summary>A redis-server of its own on a free loopback port, keeping nothing on disk but a temporary folder.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("seedway-redis-").FullName;
    public readonly Process Process;
    public readonly int Port = RoomServerProcess.FreeTcpPort();

    /// <summary>
    /// Returns only once the server accepts a connection, so Endpoint can be handed to a node
    /// straight away.
    /// </summary>
    public RedisProcess()
    {
        var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
            info.ArgumentList.Add(a);
        try
        {
            Process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("redis-server is not installed (scripts/deps.sh --tests installs it)", e);
        }
        // Both streams are redirected, so something has to read them, or the server would block
        // once a pipe is full. The empty handlers drain them and drop the text.
        Process.OutputDataReceived += (_, _) => { };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // A refused connection means the server is not listening yet, so the probe is repeated
        // after 50 ms. Waiting ends early if the process has exited and otherwise after 20
        // seconds; Assert.Fail throws, which leaves the loop.
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                if (Process.HasExited || watch.Elapsed.TotalSeconds > 20) Assert.Fail("redis-server did not start");
                Thread.Sleep(50);
            }
        }
    }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>
    /// The process has to be gone before its working folder is deleted, hence the wait after the
    /// kill. A folder that cannot be removed is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.WaitForExit();
        Process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One seedway-server node of a cluster on loopback.</summary>
public static class ClusterNodes
{
    /// <summary>
    /// The nodes run on one machine, so each gets a free silo port of its own; the redis endpoint
    /// is what they have in common.
    /// </summary>
    public static RoomServerProcess Start(RedisProcess redis) =>
        new("--cluster-redis", redis.Endpoint, "--silo-port", RoomServerProcess.FreeTcpPort().ToString(CultureInfo.InvariantCulture));

    /// <summary>The game version the games present, as the node logged it when their room was made.</summary>
    public static string GameVersionOf(RoomServerProcess node, string room)
    {
        // The wait has to come first, because First throws when no line matches yet. If the line
        // holds no game version, the result is an empty string, not an exception.
        node.WaitFor($"room '{room}' created", 60);
        var line = node.Lines.First(l => l.Contains($"room '{room}' created", StringComparison.Ordinal));
        return Regex.Match(line, "game version '([^']*)'").Groups[1].Value;
    }
}

/// <summary>A bare protocol client (no game) that records what the server answers.</summary>
public sealed class ProbeClient : IRoomClientListener, IDisposable
{
    public readonly RoomClient Client;
    public readonly List<string> Events = new();

    /// <summary>
    /// Returns only when the client has reached the ConnectedToMaster state, so a test can send a
    /// request right after construction.
    /// </summary>
    public ProbeClient(string endpoint, string gameVersion, string nick)
    {
        Client = new RoomClient(this) { GameVersion = gameVersion, NickName = nick };
        Assert.True(Client.Connect(IPEndPoint.Parse(endpoint)));
        Until(() => Client.State == ClientState.ConnectedToMaster, 30, "connect to " + endpoint);
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns without a poll.
    /// Polling and waiting happen on the caller's thread, and a timeout lists the recorded events
    /// in the failure.
    /// </summary>
    public void Until(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} did not happen within {seconds} s; events: {string.Join(", ", Events)}");
            Client.Poll();
            Thread.Sleep(10);
        }
    }

    /// <summary>Sends one request and waits for its answer: "joined ROOM" or "failed ERROR".</summary>
    public string Answer(Func<RoomClient, bool> request, double seconds = 30)
    {
        // Only events added after this point count as the answer, so a client can ask repeatedly.
        // With "master" and "failed NoMatchFound" already recorded, the search starts at index 2
        // and the old failure is not taken for the new answer.
        var before = Events.Count;
        Assert.True(request(Client), "the request was not sent in state " + Client.State);
        Until(() => Events.Skip(before).Any(e => e.StartsWith("joined", StringComparison.Ordinal) || e.StartsWith("failed", StringComparison.Ordinal)), seconds, "an answer");
        return Events.Skip(before).First(e => e.StartsWith("joined", StringComparison.Ordinal) || e.StartsWith("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Answer looks for the "joined" and "failed" prefixes and the tests compare the whole strings,
    /// so a changed wording here breaks both.
    /// </summary>
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnDisconnected(DisconnectCause cause) => Events.Add("disconnected " + cause);
    public void OnOperationFailed(RoomOperation operation, RoomError error, string message) => Events.Add($"failed {error}");
    public void OnJoinedRoom(Room room) => Events.Add($"joined {room.Name}");

    public void Dispose() => Client.Dispose();
}
