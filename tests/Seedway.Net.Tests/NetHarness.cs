/*
 * Gives the tests their peers, servers and waiting. Recorder turns each client callback into a
 * text event or a stored message, TestPeer joins one recorder to one client, and Loopback holds
 * the peers of a test with the server they talk to. Nothing moves by itself: recorders fill while
 * Loopback polls the clients, so a test states what it waits for through Until and reads the
 * recorders afterwards. Refusal counts are measured against a baseline taken when the Loopback is
 * made, which lets tests share a server.
 */
using System.Diagnostics;
using System.Net;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Net.Tests;

/// <summary>A client on loopback that writes down everything it is told, for tests to wait on and read.</summary>
internal sealed class Recorder : IRoomClientListener
{
    public readonly List<string> Events = new();
    public readonly List<(int Sender, RpcMsg Msg)> Rpcs = new();
    public readonly List<(int Sender, int View, byte[] Payload)> Streams = new();
    public readonly List<(int Owner, InstantiateMsg Msg)> Created = new();
    /// <summary>
    /// Stays null until the client is disconnected, so a test can wait for it to be set.
    /// </summary>
    public DisconnectCause? Cause;

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Cause = cause; Events.Add($"disconnected:{cause}"); }
    public void OnOperationFailed(RoomOperation op, RoomError error, string message) => Events.Add($"failed:{op}:{error}");
    public void OnJoinedRoom(Room room) => Events.Add($"joined:{room.Name}");
    public void OnPlayerEntered(Player p) => Events.Add($"entered:{p.ActorNumber}");
    /// <summary>
    /// An inactive leaver gives "left:3:inactive", which a wait for "left:3" does not match.
    /// </summary>
    public void OnPlayerLeft(Player p) => Events.Add($"left:{p.ActorNumber}{(p.IsInactive ? ":inactive" : "")}");
    public void OnPlayerRenamed(Player p) => Events.Add($"renamed:{p.ActorNumber}:{p.NickName}");
    public void OnMasterClientSwitched(Player p) => Events.Add($"master:{p.ActorNumber}");
    public void OnRoomFlagsChanged(Room room) => Events.Add($"flags:{room.IsOpen}:{room.IsVisible}");
    public void OnLeftRoom() => Events.Add("leftroom");
    public void OnSceneLoad(string scene, int seq) => Events.Add($"scene:{scene}:{seq}");
    public void OnInstantiated(int owner, InstantiateMsg msg) { Created.Add((owner, msg)); Events.Add($"created:{owner}:{msg.FirstViewId}"); }
    public void OnDestroyed(int first) => Events.Add($"destroyed:{first}");
    public void OnRpc(int sender, RpcMsg msg) { Rpcs.Add((sender, msg)); Events.Add($"rpc:{sender}:{msg.Method}"); }
    /// <summary>
    /// The payload is copied because a span cannot be kept in a list. Streams add no text event, so
    /// tests must look for them in Streams.
    /// </summary>
    public void OnStream(int sender, int seq, int view, ushort streamSeq, ReadOnlySpan<byte> payload) => Streams.Add((sender, view, payload.ToArray()));

    /// <summary>
    /// Compares whole strings and searches the full history: an event stays found until the test
    /// clears the list.
    /// </summary>
    public bool Has(string e) => Events.Contains(e);
}

internal sealed class TestPeer : IDisposable
{
    public readonly RoomClient Client;
    public readonly Recorder Rec = new();

    public TestPeer(string nick, string version = "1", string? app = null)
    {
        Client = new RoomClient(Rec) { NickName = nick, GameVersion = version };
        // The client's log lines join the events, so they show up in the message of a timed-out
        // wait.
        Client.Log = line => Rec.Events.Add("log:" + line);
        if (app != null) Client.ApplicationId = app;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>One room server for a whole test class; stopping one takes LiteNetLib's native sockets a moment.</summary>
public sealed class SharedServer : IDisposable
{
    public readonly RoomServer Server = new();

    /// <summary>
    /// Port 0 lets the system choose a free one; Loopback reads it from the server afterwards.
    /// </summary>
    public SharedServer() => Assert.True(Server.Start(IPAddress.Loopback, 0));

    public void Dispose() => Server.Stop();
}

/// <summary>
/// Peers of one test, polled together until a condition holds; a failure shows the peers' events. Each test plays
/// under its own game version, so tests sharing a server never see each other's rooms.
/// </summary>
internal sealed class Loopback : IDisposable
{
    /// <summary>
    /// Shared by all Loopbacks and raised with Interlocked, since test classes can run in parallel
    /// and must not get the same version.
    /// </summary>
    private static int counter;
    private readonly bool ownsServer;
    private readonly Dictionary<Refusal, long> baseline = new();
    private readonly Func<Refusal, long>? counts;
    public readonly List<TestPeer> Peers = new();
    public readonly string Version = $"t{Interlocked.Increment(ref counter)}";
    public IPEndPoint Endpoint { get; }
    public RoomServer? Server { get; }

    /// <summary>A server of its own, for tests that need other limits.</summary>
    public Loopback(RoomServerOptions options) : this(new RoomServer(options), owns: true) { }

    public Loopback(SharedServer shared) : this(shared.Server, owns: false) { }

    private Loopback(RoomServer server, bool owns)
    {
        Server = server;
        ownsServer = owns;
        // The server has to be started before its port is read on the next line, since the real
        // number is known only then.
        if (owns) Assert.True(Server.Start(IPAddress.Loopback, 0));
        Endpoint = new IPEndPoint(IPAddress.Loopback, Server.Port);
        counts = Server.RefusalCount;
        // A shared server keeps counting across tests. If it stood at 7 here and stands at 9
        // later, Refused gives 2.
        foreach (var r in Enum.GetValues<Refusal>()) baseline[r] = counts(r);
    }

    /// <summary>Peers of a server elsewhere (another process, or none), with its refusal counts when known.</summary>
    public Loopback(int port, Func<Refusal, long>? refusals = null)
    {
        Endpoint = new IPEndPoint(IPAddress.Loopback, port);
        counts = refusals;
        if (counts != null)
            foreach (var r in Enum.GetValues<Refusal>()) baseline[r] = counts(r);
    }

    /// <summary>Refusals of this reason since the test began.</summary>
    public long Refused(Refusal reason) => counts!(reason) - baseline[reason];

    /// <summary>
    /// The slash keeps versions apart that begin alike: without it, "t1" would also match the rooms
    /// of "t12".
    /// </summary>
    public IEnumerable<Server.RoomSummary> Rooms => Server!.GetStats().RoomList.Where(r => r.GameVersion.StartsWith(Version + "/", StringComparison.Ordinal));

    /// <summary>
    /// The client's game version becomes, for example, "t3/1": the test's own part, then the
    /// version asked for. With connect false the peer is only added to the list, so the caller can
    /// set it up and connect it.
    /// </summary>
    public TestPeer Peer(string nick, string version = "1", string? app = null, bool connect = true)
    {
        var p = new TestPeer(nick, $"{Version}/{version}", app);
        // Must come before the wait below, which polls only the peers in this list.
        Peers.Add(p);
        if (connect)
        {
            Assert.True(p.Client.Connect(Endpoint));
            Until(() => p.Rec.Has("connected"), $"{nick} connects");
        }
        return p;
    }

    /// <summary>
    /// Tries to join first and creates the room only if that fails. The first peer to ask therefore
    /// becomes actor 1, and max has an effect only for the peer that creates the room.
    /// </summary>
    public TestPeer InRoom(string nick, string room, int max = 4, string version = "1")
    {
        var p = Peer(nick, version);
        Assert.True(p.Client.JoinRoom(room));
        Until(() => p.Rec.Events.Any(e => e.StartsWith("joined:", StringComparison.Ordinal) || e.StartsWith("failed:", StringComparison.Ordinal)), $"{nick} joins {room}");
        if (p.Client.InRoom) return p;
        Assert.True(p.Client.CreateRoom(room, max));
        Until(() => p.Client.InRoom, $"{nick} creates {room}");
        return p;
    }

    public void Pump()
    {
        foreach (var p in Peers) p.Client.Poll();
    }

    /// <summary>
    /// Checks the condition before the first poll, then polls about once a millisecond. On timeout
    /// the failure lists the last 30 events of each peer.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 6)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}; events: " + string.Join(" | ", Peers.Select(p => $"{p.Client.NickName}: {string.Join(",", p.Rec.Events.TakeLast(30))}")));
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps polling for a while, for checks that something does not happen.</summary>
    public void Settle(double seconds = 0.15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Peers go first, while the server still runs; a shared server is left for its fixture to
        // stop.
        foreach (var p in Peers) p.Dispose();
        if (ownsServer) Server?.Stop();
    }
}
