/*
 * Runs the lobby and rooms of one server node over LiteNetLib. Start launches a thread that polls
 * connection events and does timed upkeep, while packets enter through OnReceive on the library's
 * receive thread; both hold gate around rooms, peers and the shared writers. Receive checks size
 * and rate, then Dispatch hands the packet to a handler that checks rights, changes the room and
 * relays the result. Joins and creations may go through Directory first, whose answer comes back
 * in Apply. LeaveRoom takes out single players, and Disband empties a whole room.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Seedway.Net.Protocol;

namespace Seedway.Net.Server;

/// <summary>
/// The room server: lobby, rooms, relays and the authority over who may do what. All room state is guarded by one
/// lock, taken by LiteNetLib's receive thread for packets and by the server thread for connections and timers.
/// Packets of any content are refused and counted, never allowed to stop it.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly RoomServerOptions options;
    private readonly LiteNetManager manager;
    private readonly object gate = new();
    /// <summary>
    /// Indexed by the numeric value of Refusal and sized by the number of its members, so the enum
    /// has to run from 0 without gaps.
    /// </summary>
    private readonly long[] refusals = new long[Enum.GetValues<Refusal>().Length];
    /// <summary>
    /// The game version is part of the key: two versions can each have a room of the same name, and
    /// their players do not meet.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), ServerRoom> rooms = new();
    private readonly Dictionary<int, ServerPeer> peers = new();
    /// <summary>
    /// Shared by the handlers under gate. A message is written and sent before the next Reset
    /// overwrites it, so no code may hold on to its Span.
    /// </summary>
    private readonly WireWriter writer = new(1024);
    /// <summary>
    /// Kept apart from writer for client bodies passed on with a relay header; it starts above
    /// MaxMessageBytes to leave room for that header.
    /// </summary>
    private readonly WireWriter relayWriter = new(1100);
    /// <summary>
    /// Peers picked out by Maintain before it kicks them, because Kick changes the dictionary the
    /// search walks through.
    /// </summary>
    private readonly List<ServerPeer> scratch = new();
    private readonly List<ServerRoom> stalled = new();
    /// <summary>
    /// Open connections by address, for MaxPeersPerAddress; Forget drops an entry when its count
    /// reaches zero, so the table does not grow with old addresses.
    /// </summary>
    private readonly Dictionary<IPAddress, int> perAddress = new();

    // Inactive players of every room in the order they left; the same time to live for all keeps it in expiry order.
    private readonly Queue<(ServerRoom Room, int Actor, double Expires)> inactiveOrder = new();
    /// <summary>
    /// Equals the sum of Inactive.Count over the rooms. AddInactive, RemoveInactive and RemoveRoom
    /// keep it so; changing a room's Inactive elsewhere would break the total limit.
    /// </summary>
    private int inactiveTotal;
    private Thread? thread;
    /// <summary>
    /// Volatile because Start and Stop write it without the lock while Run reads it in its loop
    /// condition.
    /// </summary>
    private volatile bool running;
    /// <summary>
    /// Numbers the rooms in order of creation, which breaks ties in JoinRandom and sorts the list
    /// in BuildStats.
    /// </summary>
    private long roomCounter;
    private long roomsVersion;
    private long refusedConnects;
    private long kicked;
    private double nextMaintenance;
    /// <summary>
    /// Negative infinity lets the first refused connection be logged at once.
    /// </summary>
    private double lastConnectRefusalLog = double.NegativeInfinity;

    public RoomServer(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        // Problem gives a text when the options cannot be used and null otherwise, so bad settings
        // stop construction before a network manager exists.
        if (this.options.Problem() is { } problem) throw new ArgumentException(problem, nameof(options));
        manager = new LiteNetManager(new Listener(this))
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = this.options.DisconnectTimeoutMs,
            // Reassembly of a fragmented packet is bounded: anything this long is refused anyway.
            MaxFragmentsCount = 16,
            // Packets are handled on LiteNetLib's receive thread as they arrive (under our lock): no queue, no
            // polling delay. Connections and disconnections still come through PollEvents on the server thread.
            UnsyncedReceiveEvent = true,
            UseNativeSockets = OperatingSystem.IsLinux() || OperatingSystem.IsWindows(),
            // LiteNetLib's logic thread sends what was queued; every millisecond keeps the relay delay low
            // without waking it for each packet.
            UpdateTime = 1,
        };
    }

    public int Port { get; private set; }

    /// <summary>The cluster's directory when this server is one node of several; set before <see cref="Start"/>.</summary>
    public IRoomDirectory? Directory { get; set; }

    /// <summary>Rises with every change of a room's players or flags, so a directory can tell when to look again.</summary>
    public long RoomsVersion => Interlocked.Read(ref roomsVersion);
    public bool IsRunning => running;

    /// <summary>
    /// Seconds on a monotonic clock, so setting the system time does not disturb timeouts. Only
    /// differences between two values mean something.
    /// </summary>
    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Binds the port and starts the server thread. Returns false when the port is taken.</summary>
    public bool Start(IPAddress bindAddress, int port)
    {
        if (running) throw new InvalidOperationException("the server is already running");
        NetLogging.Quiet();
        // On failure running is still false, so the caller may try Start again with another port.
        if (!manager.Start(bindAddress, IPAddress.IPv6Any, port)) return false;
        // Read back from the socket, since port 0 lets the system choose a free one.
        Port = manager.LocalPort;
        // Set before the thread starts, because Run ends as soon as it sees false.
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "seedway-room-server" };
        thread.Start();
        Log($"listening on {bindAddress}:{Port}");
        return true;
    }

    /// <summary>Tells every peer the server is shutting down, then closes the socket.</summary>
    public void Stop()
    {
        if (!running) return;
        lock (gate) manager.DisconnectAll(Messages.CauseData(DisconnectCause.ServerShutdown));
        running = false;
        // Waited for without holding gate: Run needs the lock for its pass, so joining inside it
        // could hold both up until the five seconds ran out.
        thread?.Join(TimeSpan.FromSeconds(5));
        manager.Stop(true);
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Read with Interlocked, as callers come here without the lock while Refuse counts on another
    /// thread.
    /// </summary>
    public long RefusalCount(Refusal reason) => Interlocked.Read(ref refusals[(int)reason]);

    /// <summary>A consistent snapshot of rooms and counters.</summary>
    public ServerStats GetStats()
    {
        lock (gate) return BuildStats();
    }

    private ServerStats BuildStats()
    {
        var counts = new Dictionary<Refusal, long>();
        // Reasons that have not occurred are listed too, with a count of zero.
        foreach (var r in Enum.GetValues<Refusal>()) counts[r] = RefusalCount(r);
        var list = rooms.Values.OrderBy(r => r.Order)
            .Select(r => new RoomSummary(r.Name, r.GameVersion, r.PlayerCount, r.Inactive.Count, r.MaxPlayers, r.IsOpen, r.IsVisible, r.SceneName, r.MasterActor))
            .ToList();
        return new ServerStats(peers.Count, peers.Values.Count(p => p.InLobby), rooms.Count, rooms.Values.Sum(r => r.PlayerCount), inactiveTotal,
            Interlocked.Read(ref refusedConnects), Interlocked.Read(ref kicked), counts, list);
    }

    /// <summary>This node's rooms as the cluster's directory lists them.</summary>
    public IReadOnlyList<DirectoryRoom> DirectoryRooms()
    {
        // A room that has used up its actor numbers is listed as closed, because the join paths
        // here would turn away a player sent to it.
        lock (gate)
            return rooms.Values.Select(r => new DirectoryRoom(r.Name, r.GameVersion, r.PlayerCount, r.MaxPlayers, r.IsOpen && !r.OutOfActors, r.IsVisible, r.CreatedTicks)).ToList();
    }

    private void Log(string line) => options.Log?.Invoke(line);

    /// <summary>A peer's own text, as it may appear in a log line.</summary>
    private static string V(string text) => LogText.Visible(text);

    private void Run()
    {
        while (running)
        {
            // Held for one pass and released before the sleep, which gives the receive thread its
            // turn between passes.
            lock (gate)
            {
                try
                {
                    manager.PollEvents();
                    var now = Now;
                    if (now >= nextMaintenance)
                    {
                        // Upkeep runs about four times a second, so a timeout may be noticed
                        // roughly a quarter of a second late.
                        nextMaintenance = now + 0.25;
                        Maintain(now);
                    }
                }
                catch (Exception e)
                {
                    // A fault of our own must not take every room down with it.
                    Log($"error in server loop: {e}");
                }
            }
            Thread.Sleep(1);
        }
    }

    // ---------------------------------------------------------------- connections

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        DisconnectCause? refusal = null;
        var address = request.RemoteEndPoint.Address;
        // The tests run from cheap to costly, and the first that fails names the cause: a full
        // server answers ServerFull even to a peer of the wrong version, without reading its data.
        // A MaxPeersPerAddress of 0 turns the address limit off.
        if (peers.Count >= options.MaxPeers)
        {
            refusal = DisconnectCause.ServerFull;
        }
        else if (options.MaxPeersPerAddress > 0 && perAddress.GetValueOrDefault(address) >= options.MaxPeersPerAddress)
        {
            refusal = DisconnectCause.TooManyConnections;
        }
        else
        {
            try
            {
                var (version, app) = Messages.ReadConnectRequest(request.Data.GetRemainingBytesSpan());
                if (version != NetProtocol.Version) refusal = DisconnectCause.ProtocolVersionMismatch;
                else if (app != options.ApplicationId) refusal = DisconnectCause.InvalidApplicationId;
            }
            catch (ProtocolException)
            {
                refusal = DisconnectCause.InvalidHandshake;
            }
        }
        if (refusal is { } cause)
        {
            Interlocked.Increment(ref refusedConnects);
            // A storm of bad requests must not flood the log; the count is in the stats.
            if (Now - lastConnectRefusalLog > 1)
            {
                lastConnectRefusalLog = Now;
                Log($"refused connection from {request.RemoteEndPoint}: {cause} ({Interlocked.Read(ref refusedConnects)} refused so far)");
            }
            request.Reject(Messages.CauseData(cause));
            return;
        }
        var net = request.Accept();
        var peer = new ServerPeer(net, Now, options) { Address = address, HeldByAddress = true };
        // Receive and OnPeerDisconnected find the ServerPeer through Tag and ignore a connection
        // that has none.
        net.Tag = peer;
        peers[net.Id] = peer;
        perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
    }

    /// <summary>The peer no longer counts among the connections, nor against its address.</summary>
    private void Forget(ServerPeer peer)
    {
        // Compared by identity, so an entry that by now belongs to another connection with the
        // same id is left alone.
        if (peers.TryGetValue(peer.Net.Id, out var known) && known == peer) peers.Remove(peer.Net.Id);
        // Forget can run twice for one peer, first from Kick and again when the disconnect event
        // arrives. The flag lets the address be counted down once: with two connections and one
        // kicked, the count goes from 2 to 1 and stays there.
        if (!peer.HeldByAddress) return;
        peer.HeldByAddress = false;
        var left = perAddress.GetValueOrDefault(peer.Address) - 1;
        if (left > 0) perAddress[peer.Address] = left;
        else perAddress.Remove(peer.Address);
    }

    private void OnPeerDisconnected(LiteNetPeer net, DisconnectInfo info)
    {
        if (net.Tag is not ServerPeer peer) return;
        Forget(peer);
        // A kicked peer has already left its room and been logged by Kick.
        if (peer.Stage == PeerStage.Gone) return;
        // A lost connection leaves the player inactive; a requested disconnect removes it.
        var inactive = info.Reason is DisconnectReason.Timeout or DisconnectReason.ConnectionFailed;
        if (peer.Room != null) LeaveRoom(peer, inactive, answer: false);
        peer.Stage = PeerStage.Gone;
        if (peer.NickName.Length > 0) Log($"player '{V(peer.NickName)}' disconnected ({info.Reason})");
    }

    /// <summary>
    /// Marks the peer Gone at once instead of waiting for the disconnect event: packets still under
    /// way are then ignored, Send skips it, and a second call does nothing. The room is left first,
    /// as an ordinary departure, so the player does not stay behind as inactive.
    /// </summary>
    private void Kick(ServerPeer peer, DisconnectCause cause)
    {
        if (peer.Stage == PeerStage.Gone) return;
        if (peer.Room != null) LeaveRoom(peer, inactive: false, answer: false);
        peer.Stage = PeerStage.Gone;
        Forget(peer);
        Interlocked.Increment(ref kicked);
        Log($"disconnected {peer} '{V(peer.NickName)}': {cause} after {peer.RefusedCount} refused packets");
        manager.DisconnectPeer(peer.Net, Messages.CauseData(cause));
    }

    private void Maintain(double now)
    {
        scratch.Clear();
        foreach (var peer in peers.Values)
            if (peer.Stage == PeerStage.AwaitingHello && now - peer.ConnectedAt > options.HandshakeTimeoutSeconds)
                scratch.Add(peer);
        foreach (var peer in scratch) Kick(peer, DisconnectCause.HandshakeTimeout);

        // A limit of 0 lets peers stay in the lobby for as long as they like. The time counts from
        // LobbySince, which join, create and redeem attempts set anew even when they fail.
        if (options.LobbyIdleSeconds > 0)
        {
            scratch.Clear();
            foreach (var peer in peers.Values)
                if (peer.Stage == PeerStage.Ready && peer.Room == null && now - peer.LobbySince > options.LobbyIdleSeconds)
                    scratch.Add(peer);
            foreach (var peer in scratch) Kick(peer, DisconnectCause.IdleInLobby);
        }

        // The queue is in expiry order, so the first entry that is still in time ends the search.
        while (inactiveOrder.TryPeek(out var head) && head.Expires <= now)
        {
            inactiveOrder.Dequeue();
            // Players dropped early by a limit, or along with their room, leave their queue entry
            // behind; it is skipped here.
            if (!IsLive(head)) continue;
            RemoveInactive(head.Room, head.Actor);
            Log($"room '{V(head.Room.Name)}': inactive player {head.Actor} dropped");
        }

        // Collected first, because Disband takes the room out of the dictionary being walked. NaN
        // in WaitingForLoadSince means that the room is not waiting for a scene.
        stalled.Clear();
        foreach (var room in rooms.Values)
            if (!double.IsNaN(room.WaitingForLoadSince) && now - room.WaitingForLoadSince > options.StalledRoomSeconds)
                stalled.Add(room);
        foreach (var room in stalled) Disband(room);
    }

    /// <summary>
    /// An entry counts while the room still lists the actor with the same expiry. The exact
    /// comparison of doubles works because AddInactive stores one value in both places; a removed
    /// room has an empty Inactive, so its entries fail here.
    /// </summary>
    private static bool IsLive((ServerRoom Room, int Actor, double Expires) entry) =>
        entry.Room.Inactive.TryGetValue(entry.Actor, out var e) && e.Expires == entry.Expires;

    private void AddInactive(ServerRoom room, int actor, string nick)
    {
        var expires = Now + options.InactivePlayerTtlSeconds;
        room.Inactive[actor] = (nick, expires);
        // Adding one is right because actor numbers are not reused within a room, so the line
        // above adds an entry and does not replace one.
        inactiveTotal++;
        inactiveOrder.Enqueue((room, actor, expires));
        // The new player is already in, so the room can be one over its limit; the one that
        // expires first makes way. With a limit of 2, a third inactive player pushes out the first
        // who left.
        if (room.Inactive.Count > options.MaxInactivePerRoom)
        {
            var oldest = room.Inactive.MinBy(e => e.Value.Expires).Key;
            RemoveInactive(room, oldest);
        }
        // The limit for the whole server drops the oldest inactive players, whichever room they
        // are in. Dead entries are taken off the queue without lowering the total, so the loop
        // goes on past them.
        while (inactiveTotal > options.MaxInactivePlayers && inactiveOrder.TryDequeue(out var head))
            if (IsLive(head)) RemoveInactive(head.Room, head.Actor);
    }

    private void RemoveInactive(ServerRoom room, int actor)
    {
        // Counts down only when the actor was listed, so a repeated call leaves the total right.
        if (room.Inactive.Remove(actor)) inactiveTotal--;
    }

    private void RemoveRoom(ServerRoom room)
    {
        rooms.Remove((room.GameVersion, room.Name));
        // Has to come before Clear, which would leave a count of zero to subtract.
        inactiveTotal -= room.Inactive.Count;
        room.Inactive.Clear();
    }

    /// <summary>
    /// A room whose race never loads (its master sits idle, or left nobody to lead it) is not kept: every member
    /// goes back to the lobby, told so by a LeftRoom it did not ask for, and can look for another room.
    /// </summary>
    private void Disband(ServerRoom room)
    {
        Log($"room '{V(room.Name)}': no scene loaded {options.StalledRoomSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s after it filled or closed; " +
            $"its {room.PlayerCount} players go back to the lobby");
        var now = Now;
        Messages.WriteEmpty(writer.Reset(), MessageKind.LeftRoom);
        // Members are detached here and not through LeaveRoom, which would remove them from the
        // list being walked, write over the LeftRoom message in writer and choose a new master for
        // a room that is ending.
        foreach (var member in room.Members)
        {
            member.Room = null;
            member.Actor = 0;
            member.InLobby = true;
            // Starts the lobby idle time afresh, so that the time spent in the room does not count
            // towards a kick.
            member.LobbySince = now;
            Send(member, writer);
        }
        room.Members.Clear();
        room.Objects.Clear();
        room.Views.Clear();
        RemoveRoom(room);
    }

    // ---------------------------------------------------------------- packets

    private void Refuse(ServerPeer peer, Refusal reason)
    {
        Interlocked.Increment(ref refusals[(int)reason]);
        peer.RefusedCount++;
        var now = Now;
        // Strikes fade with time before the new one is added. With a decay of 1 per second, 5
        // strikes and 3 seconds since the last refusal give 5 - 3 + 1 = 3; after a long quiet
        // spell the result is 1. Occasional refusals are thus forgiven while a burst adds up.
        peer.Strikes = Math.Max(0, peer.Strikes - (now - peer.LastStrike) * options.StrikeDecayPerSecond) + 1;
        peer.LastStrike = now;
        // Logs a peer's first refusal and leaves the rest to the counters, so bad packets cannot
        // flood the log; Kick reports the total.
        if (peer.RefusedCount == 1) Log($"refused {reason} from {peer} '{V(peer.NickName)}'");
        // The peer may be Gone when this returns. Handlers that still call Fail afterwards are
        // covered by Send, which skips such a peer.
        if (peer.Strikes > options.StrikeLimit) Kick(peer, DisconnectCause.BrokeServerRules);
    }

    private void OnReceive(LiteNetPeer net, NetPacketReader reader)
    {
        lock (gate)
        {
            Receive(net, reader);
        }
    }

    private void Receive(LiteNetPeer net, NetPacketReader reader)
    {
        if (net.Tag is not ServerPeer peer || peer.Stage == PeerStage.Gone) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length > NetProtocol.MaxMessageBytes)
        {
            Refuse(peer, Refusal.Oversize);
            return;
        }
        if (data.Length == 0)
        {
            Refuse(peer, Refusal.Malformed);
            return;
        }
        // The cast accepts values outside the enum; after the handshake they end in the default
        // case of Dispatch.
        var kind = (MessageKind)data[0];
        var now = Now;
        // State streams and other messages draw on separate allowances, so frequent streams do not
        // use up what room operations need. The allowance is spent before parsing, so a packet
        // that turns out malformed has cost its share too.
        var allowed = kind == MessageKind.Stream ? peer.Streams.Take(now) : peer.Reliable.Take(now);
        if (!allowed)
        {
            Refuse(peer, Refusal.Flood);
            return;
        }
        try
        {
            var r = new WireReader(data[1..]);
            // Until Hello has been read the peer has no game version, and without that no room can
            // be looked up.
            if (peer.Stage == PeerStage.AwaitingHello)
            {
                if (kind == MessageKind.Hello) Hello(peer, HelloMsg.Read(ref r));
                else Refuse(peer, Refusal.BeforeHandshake);
                return;
            }
            Dispatch(peer, kind, ref r, data);
        }
        catch (ProtocolException)
        {
            // Handlers get messages that have been read already, or finish reading before they
            // change the room, so a malformed packet leaves the room as it was.
            Refuse(peer, Refusal.Malformed);
        }
        catch (Exception e)
        {
            Log($"error handling {kind} from {peer}: {V(e.Message)}");
            // Other exceptions count as Malformed as well, so a peer whose packets keep causing
            // them gathers strikes.
            Refuse(peer, Refusal.Malformed);
        }
    }

    private void Dispatch(ServerPeer peer, MessageKind kind, ref WireReader r, ReadOnlySpan<byte> packet)
    {
        switch (kind)
        {
            case MessageKind.Hello:
                // A second Hello would change GameVersion, which is part of the key of the room
                // the peer may be in.
                Refuse(peer, Refusal.Malformed);
                break;
            case MessageKind.SetNickname:
                SetNickname(peer, NetProtocol.ClipNickname(TextMsg.Read(kind, ref r, NetProtocol.MaxNicknameWireLength).Text));
                break;
            case MessageKind.JoinRandom:
                JoinRandom(peer, Messages.ReadJoinRandom(ref r));
                break;
            case MessageKind.JoinRoom:
                // Read with the generous nickname bound so that CheckName can answer a name that
                // is somewhat too long: 40 characters bring NameTooLong, while 300 fail in the
                // reader and count as Malformed without an answer.
                JoinNamed(peer, TextMsg.Read(kind, ref r, NetProtocol.MaxNicknameWireLength).Text);
                break;
            case MessageKind.CreateRoom:
                CreateRoom(peer, CreateRoomMsg.Read(ref r));
                break;
            case MessageKind.Redeem:
                Redeem(peer, TextMsg.Read(kind, ref r, NetProtocol.TicketLength).Text);
                break;
            case MessageKind.LeaveRoom:
                var leave = FlagMsg.Read(kind, ref r);
                // Leaving without being in a room is ignored: it is neither refused nor answered.
                if (peer.Room != null) LeaveRoom(peer, leave.Value, answer: true);
                break;
            case MessageKind.LeaveLobby:
                r.End();
                // Changes just the flag shown in the stats; the idle limit in Maintain goes by
                // Stage and Room and still applies.
                peer.InLobby = false;
                break;
            case MessageKind.SetOpen:
            case MessageKind.SetVisible:
                SetFlag(peer, FlagMsg.Read(kind, ref r));
                break;
            case MessageKind.LoadScene:
                LoadScene(peer, TextMsg.Read(kind, ref r, NetProtocol.MaxSceneNameLength).Text);
                break;
            case MessageKind.Instantiate:
                // The handler gets the raw body beside the parsed message, so it can relay the
                // bytes as they came and need not write them again.
                Instantiate(peer, InstantiateMsg.Read(ref r), packet[1..]);
                break;
            case MessageKind.Destroy:
                Destroy(peer, DestroyMsg.Read(kind, ref r).FirstViewId);
                break;
            case MessageKind.Rpc:
                Rpc(peer, ref r, packet[1..]);
                break;
            case MessageKind.Stream:
                Stream(peer, ref r, packet[1..]);
                break;
            default:
                // Kinds from Welcome upwards belong to the server: a peer that sends Joined (66)
                // is refused for WrongDirection, while an undefined 200 is Malformed.
                Refuse(peer, (byte)kind >= (byte)MessageKind.Welcome && Enum.IsDefined(kind) ? Refusal.WrongDirection : Refusal.Malformed);
                break;
        }
    }

    // ---------------------------------------------------------------- sending

    private static void Send(ServerPeer peer, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (peer.Stage == PeerStage.Gone) return;
        peer.Net.Send(w.Span, method);
    }

    private static void Send(ServerPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.Stage == PeerStage.Gone) return;
        peer.Net.Send(data, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Sends one finished packet to the members, apart from except when it is given. It does not
    /// change Members, so callers must take a leaving peer out beforehand.
    /// </summary>
    private static void SendToRoom(ServerRoom room, WireWriter w, ServerPeer? except = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var member in room.Members)
            if (member != except) Send(member, w, method);
    }

    private void Fail(ServerPeer peer, RoomOperation op, RoomError error, string message)
    {
        // Overwrites writer, so a handler must have sent what it wrote there before it calls this.
        new OperationFailedMsg(op, error, message).Write(writer.Reset());
        Send(peer, writer);
    }

    // ---------------------------------------------------------------- lobby

    private void Hello(ServerPeer peer, HelloMsg hello)
    {
        peer.GameVersion = hello.GameVersion;
        peer.NickName = hello.NickName;
        // From here Receive passes packets on to Dispatch, and Maintain applies the lobby idle
        // limit in place of the handshake limit.
        peer.Stage = PeerStage.Ready;
        peer.InLobby = true;
        peer.LobbySince = Now;
        Log($"player '{V(peer.NickName)}' connected from {peer.Net} (game version '{V(peer.GameVersion)}')");
        Messages.WriteEmpty(writer.Reset(), MessageKind.Welcome);
        Send(peer, writer);
    }

    private void SetNickname(ServerPeer peer, string nick)
    {
        peer.NickName = nick;
        // In the lobby the new name is just stored; players who join a room later read it from the
        // peer when Joined is built.
        if (peer.Room is not { } room) return;
        new PlayerMsg(MessageKind.PlayerRenamed, peer.Actor, nick).Write(writer.Reset());
        SendToRoom(room, writer, except: peer);
    }

    // Random join prefers the fullest room that still has space, then the oldest: rooms fill up and their
    // races start sooner, instead of many half-empty rooms waiting side by side. A player who asks for a size
    // meets only rooms of that size: in any other its own start rule would never see the room full.
    private void JoinRandom(ServerPeer peer, int size)
    {
        peer.LobbySince = Now;
        if (peer.Room != null)
        {
            Fail(peer, RoomOperation.JoinRandom, RoomError.AlreadyInRoom, "already in a room");
            return;
        }
        if (Directory is { } directory)
        {
            // With a directory the choice is left to it even when this node has a fitting room,
            // since a better one may be on another node.
            Ask(peer, RoomOperation.JoinRandom, d => d.JoinRandom(DirectoryPlayerOf(peer), size), directory);
            return;
        }
        ServerRoom? best = null;
        foreach (var room in rooms.Values)
        {
            if (room.GameVersion != peer.GameVersion || !room.IsOpen || !room.IsVisible || room.PlayerCount >= room.MaxPlayers || room.OutOfActors) continue;
            if (size > 0 && room.MaxPlayers != size) continue;
            // Of rooms with 1, 3 and 3 players, the two with 3 beat the first, and the lower
            // Order, meaning the older room, wins between them.
            if (best == null || room.PlayerCount > best.PlayerCount || (room.PlayerCount == best.PlayerCount && room.Order < best.Order))
                best = room;
        }
        if (best == null) Fail(peer, RoomOperation.JoinRandom, RoomError.NoMatchFound, "no open room");
        else Join(peer, best);
    }

    private bool CheckName(ServerPeer peer, RoomOperation op, string name)
    {
        if (name.Length <= NetProtocol.MaxRoomNameLength) return true;
        // An overlong name is counted against the peer and also answered, so an honest client
        // learns why nothing happened.
        Refuse(peer, Refusal.NameTooLong);
        Fail(peer, op, RoomError.NameTooLong, $"room names have at most {NetProtocol.MaxRoomNameLength} characters");
        return false;
    }

    private void JoinNamed(ServerPeer peer, string name)
    {
        peer.LobbySince = Now;
        if (!CheckName(peer, RoomOperation.JoinRoom, name)) return;
        if (peer.Room != null)
        {
            Fail(peer, RoomOperation.JoinRoom, RoomError.AlreadyInRoom, "already in a room");
            return;
        }
        if (name.Length == 0)
        {
            Fail(peer, RoomOperation.JoinRoom, RoomError.NameEmpty, "room name is empty");
            return;
        }
        // A room held by this node settles the matter without the directory. A room of the same
        // name under another game version does not count as found. Closed is tested before full,
        // so a room that is both answers RoomClosed.
        if (!rooms.TryGetValue((peer.GameVersion, name), out var room))
        {
            if (Directory is { } directory) Ask(peer, RoomOperation.JoinRoom, d => d.JoinNamed(DirectoryPlayerOf(peer), name), directory);
            else Fail(peer, RoomOperation.JoinRoom, RoomError.RoomNotFound, "room not found");
        }
        else if (!room.IsOpen || room.OutOfActors)
            Fail(peer, RoomOperation.JoinRoom, RoomError.RoomClosed, "room is closed");
        else if (room.PlayerCount >= room.MaxPlayers)
            Fail(peer, RoomOperation.JoinRoom, RoomError.RoomFull, "room is full");
        else
            Join(peer, room);
    }

    private void CreateRoom(ServerPeer peer, CreateRoomMsg msg)
    {
        peer.LobbySince = Now;
        if (!CheckName(peer, RoomOperation.CreateRoom, msg.Name)) return;
        if (peer.Room != null)
        {
            Fail(peer, RoomOperation.CreateRoom, RoomError.AlreadyInRoom, "already in a room");
            return;
        }
        // Zero asks for the largest size the protocol allows.
        var max = msg.MaxPlayers == 0 ? NetProtocol.MaxPlayersPerRoom : msg.MaxPlayers;
        if (max > NetProtocol.MaxPlayersPerRoom)
        {
            Fail(peer, RoomOperation.CreateRoom, RoomError.InvalidMaxPlayers, $"rooms hold at most {NetProtocol.MaxPlayersPerRoom} players");
            return;
        }
        if (rooms.Count >= options.MaxRooms)
        {
            Fail(peer, RoomOperation.CreateRoom, RoomError.ServerBusy, "the server holds too many rooms");
            return;
        }
        var name = msg.Name;
        if (name.Length == 0)
        {
            // The range gives eight hexadecimal digits without padding, so the name has 13
            // characters and fits MaxRoomNameLength. It is drawn again while this node has a room
            // of that name. A name is chosen before the directory is asked, which expects one that
            // is not empty.
            do name = "room-" + Random.Shared.Next(0x10000000, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
            while (rooms.ContainsKey((peer.GameVersion, name)));
        }
        else if (rooms.ContainsKey((peer.GameVersion, name)))
        {
            Fail(peer, RoomOperation.CreateRoom, RoomError.NameTaken, "a room with this name exists");
            return;
        }
        if (Directory is { } directory)
        {
            Ask(peer, RoomOperation.CreateRoom, d => d.Create(DirectoryPlayerOf(peer), name, max), directory);
            return;
        }
        MakeRoom(peer, name, max);
    }

    private void MakeRoom(ServerPeer peer, string name, int max)
    {
        // The counter is raised before use, so the first room gets order 1.
        var room = new ServerRoom(name, peer.GameVersion, max, ++roomCounter);
        rooms[(room.GameVersion, room.Name)] = room;
        Log($"room '{V(room.Name)}' created by '{V(peer.NickName)}' (max {max}, game version '{V(room.GameVersion)}')");
        Join(peer, room);
    }

    // ---------------------------------------------------------------- the cluster's directory

    private static DirectoryPlayer DirectoryPlayerOf(ServerPeer peer) => new(peer.GameVersion, peer.NickName, peer.Address);

    /// <summary>Hands the operation to the directory; its answer is applied under the lock when it comes.</summary>
    private void Ask(ServerPeer peer, RoomOperation op, Func<IRoomDirectory, Task<DirectoryAnswer>> question, IRoomDirectory directory)
    {
        // One question at a time for a peer, so that two answers cannot both try to place it. The
        // flag falls when the answer or the failure arrives.
        if (peer.AwaitingDirectory)
        {
            Fail(peer, op, RoomError.AlreadyInRoom, "a join is under way");
            return;
        }
        peer.AwaitingDirectory = true;
        Task<DirectoryAnswer> task;
        try
        {
            task = question(directory);
        }
        catch (Exception e)
        {
            // A directory that throws at once is turned into a failed task, so it takes the same
            // path as a late failure and AwaitingDirectory is cleared there.
            task = Task.FromException<DirectoryAnswer>(e);
        }
        // Runs on a pool thread and takes gate itself, so waiting for the directory does not hold
        // up packets or upkeep.
        task.ContinueWith(t =>
        {
            lock (gate)
            {
                peer.AwaitingDirectory = false;
                // The peer may have disconnected or been kicked while the directory was thinking;
                // its answer is then dropped.
                if (peer.Stage == PeerStage.Gone) return;
                if (t.IsCompletedSuccessfully) Apply(peer, t.Result);
                else
                {
                    Log($"room directory failed for '{peer.NickName}' ({op}): {t.Exception?.GetBaseException().Message}");
                    Fail(peer, op, RoomError.ServerBusy, "the room directory did not answer");
                }
            }
        }, TaskScheduler.Default);
    }

    private void Apply(ServerPeer peer, DirectoryAnswer answer)
    {
        var op = answer.Operation;
        // State is checked again because time has passed since the question. A peer waiting for
        // the directory can still join a room of this node by name, as JoinNamed does not ask for
        // those.
        if (peer.Room != null)
        {
            Fail(peer, op, RoomError.AlreadyInRoom, "already in a room");
            return;
        }
        switch (answer.Kind)
        {
            case DirectoryAnswerKind.Failed:
                if (op != RoomOperation.JoinRandom) Log($"'{peer.NickName}': {op} refused by the room directory: {answer.Error}");
                Fail(peer, op, answer.Error, answer.Message);
                break;
            case DirectoryAnswerKind.Redirect:
                // The peer stays connected and in the lobby here; the server sends the address and
                // ticket and leaves the move to the client.
                new RedirectMsg(op, answer.Host, (ushort)answer.Port, answer.Ticket).Write(writer.Reset());
                Send(peer, writer);
                Log($"'{peer.NickName}' sent to {answer.Host}:{answer.Port} ({op})");
                break;
            case DirectoryAnswerKind.CreateHere:
                // The name or the last free room slot may have been taken while the question was
                // under way, so both tests of CreateRoom are repeated.
                if (rooms.ContainsKey((peer.GameVersion, answer.RoomName))) Fail(peer, op, RoomError.NameTaken, "a room with this name exists");
                else if (rooms.Count >= options.MaxRooms) Fail(peer, op, RoomError.ServerBusy, "the server holds too many rooms");
                else MakeRoom(peer, answer.RoomName, answer.MaxPlayers);
                break;
            case DirectoryAnswerKind.JoinHere:
                // The room can have gone, closed or filled since the directory chose it. A random
                // joiner named no room, so it hears NoMatchFound in each of these cases, while
                // others get the exact reason.
                if (!rooms.TryGetValue((peer.GameVersion, answer.RoomName), out var room))
                    Fail(peer, op, op == RoomOperation.JoinRandom ? RoomError.NoMatchFound : RoomError.RoomNotFound, "room not found");
                else if (!room.IsOpen || room.OutOfActors)
                    Fail(peer, op, op == RoomOperation.JoinRandom ? RoomError.NoMatchFound : RoomError.RoomClosed, "room is closed");
                else if (room.PlayerCount >= room.MaxPlayers)
                    Fail(peer, op, op == RoomOperation.JoinRandom ? RoomError.NoMatchFound : RoomError.RoomFull, "room is full");
                else
                    Join(peer, room);
                break;
        }
    }

    private void Redeem(ServerPeer peer, string ticket)
    {
        peer.LobbySince = Now;
        if (Directory is not { } directory)
        {
            // Without a directory there is nothing to check a ticket against, so it counts as a
            // refusal and is answered as well.
            Refuse(peer, Refusal.BadTicket);
            Fail(peer, RoomOperation.JoinRoom, RoomError.TicketRefused, "this server is no cluster node");
            return;
        }
        if (peer.Room != null)
        {
            Fail(peer, RoomOperation.JoinRoom, RoomError.AlreadyInRoom, "already in a room");
            return;
        }
        // JoinRoom is the operation named if the question fails; an answer brings its own
        // Operation, which Apply uses instead.
        Ask(peer, RoomOperation.JoinRoom, d => d.Redeem(DirectoryPlayerOf(peer), ticket), directory);
    }

    /// <summary>
    /// Puts the peer into the room and brings both sides up to date. Callers have checked that the
    /// peer has no room and that this one is open, has space and has actor numbers left. The
    /// newcomer gets Joined first and then the existing objects, on an ordered channel, so it knows
    /// the room before the objects in it.
    /// </summary>
    private void Join(ServerPeer peer, ServerRoom room)
    {
        Interlocked.Increment(ref roomsVersion);
        peer.Room = room;
        peer.InLobby = false;
        // The counter does not go back when someone leaves, so a number, and with it a block of
        // view ids, belongs to one player for the life of the room.
        peer.Actor = room.NextActor++;
        room.Members.Add(peer);
        // 0 means that nobody leads yet, so the first player to join a new room becomes its
        // master.
        if (room.MasterActor == 0) room.MasterActor = peer.Actor;
        // The wait for a scene starts when the room can take nobody more. A clock that is already
        // running is left alone, so its deadline does not move.
        if (CannotFill(room) && double.IsNaN(room.WaitingForLoadSince)) room.WaitingForLoadSince = Now;

        // The newcomer is already in Members, so the list it receives includes itself.
        var players = new PlayerEntry[room.Members.Count];
        for (var i = 0; i < players.Length; i++) players[i] = new PlayerEntry(room.Members[i].Actor, room.Members[i].NickName);
        new JoinedMsg(room.Name, (byte)room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, peer.Actor, players, room.SceneName, room.SceneSeq)
            .Write(writer.Reset());
        Send(peer, writer);
        // Relay holds the Instantiated packet as it was first sent, so a latecomer gets the same
        // bytes as those who were there.
        foreach (var obj in room.Objects) Send(peer, obj.Relay);

        new PlayerMsg(MessageKind.PlayerEntered, peer.Actor, peer.NickName).Write(writer.Reset());
        SendToRoom(room, writer, except: peer);
        Log($"room '{V(room.Name)}': '{V(peer.NickName)}' joined as actor {peer.Actor} ({room.PlayerCount}/{room.MaxPlayers})");
    }

    // A room out of actor numbers takes nobody more: short of players, it would hold its members waiting for ever.
    private static bool CannotFill(ServerRoom room) => room.PlayerCount >= room.MaxPlayers || room.OutOfActors;

    /// <summary>
    /// Needs peer.Room to be set. With inactive the player stays listed for a while; answer is true
    /// when the peer asked to leave and so returns to the lobby and gets LeftRoom. Room and actor
    /// are copied first because the peer's own fields are cleared before the others are told.
    /// </summary>
    private void LeaveRoom(ServerPeer peer, bool inactive, bool answer)
    {
        var room = peer.Room!;
        var actor = peer.Actor;
        Interlocked.Increment(ref roomsVersion);
        // Taken out before the broadcasts below, so these reach the remaining members alone.
        room.Members.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.InLobby = answer;
        peer.LobbySince = Now;
        if (inactive) AddInactive(room, actor, peer.NickName);
        // An open room that has space again goes back to waiting for players, so the clock stops.
        // A closed room keeps its clock, since nobody can fill the gap.
        if (room.IsOpen && !CannotFill(room)) room.WaitingForLoadSince = double.NaN;

        // Walks backwards because RemoveObject shortens the list. The Destroyed messages go out
        // before PlayerLeft, so receivers drop the objects while they still know the owner.
        for (var i = room.Objects.Count - 1; i >= 0; i--)
        {
            var obj = room.Objects[i];
            if (obj.Owner != actor) continue;
            room.RemoveObject(obj);
            new DestroyMsg(MessageKind.Destroyed, obj.Msg.FirstViewId).Write(writer.Reset());
            SendToRoom(room, writer);
        }
        new PlayerLeftMsg(actor, inactive).Write(writer.Reset());
        SendToRoom(room, writer);
        Log($"room '{V(room.Name)}': '{V(peer.NickName)}' (actor {actor}) left{(inactive ? " as inactive" : "")} ({room.PlayerCount}/{room.MaxPlayers})");

        // Inactive players do not keep a room alive; RemoveRoom also takes them, including one
        // added just above, off the total.
        if (room.Members.Count == 0)
        {
            RemoveRoom(room);
            Log($"room '{V(room.Name)}' removed");
        }
        else if (room.MasterActor == actor)
        {
            // The lowest actor number is the member who joined first: of actors 2, 5 and 7, number
            // 2 takes over.
            room.MasterActor = room.Members.Min(m => m.Actor);
            new ActorMsg(MessageKind.MasterSwitched, room.MasterActor).Write(writer.Reset());
            SendToRoom(room, writer);
            Log($"room '{V(room.Name)}': master client is now actor {room.MasterActor}");
        }

        if (answer)
        {
            Messages.WriteEmpty(writer.Reset(), MessageKind.LeftRoom);
            Send(peer, writer);
        }
    }

    // ---------------------------------------------------------------- room authority

    private ServerRoom? MemberRoom(ServerPeer peer)
    {
        // A null result means that the refusal has been counted already, so callers simply return.
        if (peer.Room != null) return peer.Room;
        Refuse(peer, Refusal.NotInRoom);
        return null;
    }

    private ServerRoom? MasterRoom(ServerPeer peer)
    {
        if (MemberRoom(peer) is not { } room) return null;
        // Rights follow the actor number, which the server assigned, and not anything in the
        // packet.
        if (room.MasterActor == peer.Actor) return room;
        Refuse(peer, Refusal.NotMaster);
        return null;
    }

    private void SetFlag(ServerPeer peer, FlagMsg msg)
    {
        if (MasterRoom(peer) is not { } room) return;
        Interlocked.Increment(ref roomsVersion);
        if (msg.Kind == MessageKind.SetOpen) room.IsOpen = msg.Value;
        else room.IsVisible = msg.Value;
        // Closing starts the clock that Maintain holds against StalledRoomSeconds, unless it is
        // running already. Opening stops it if the room can still take players; a full room goes
        // on waiting.
        if (!room.IsOpen && double.IsNaN(room.WaitingForLoadSince)) room.WaitingForLoadSince = Now;
        else if (room.IsOpen && !CannotFill(room)) room.WaitingForLoadSince = double.NaN;
        new RoomFlagsMsg(room.IsOpen, room.IsVisible).Write(writer.Reset());
        SendToRoom(room, writer);
        Log($"room '{V(room.Name)}': open {room.IsOpen}, visible {room.IsVisible}");
    }

    private void LoadScene(ServerPeer peer, string scene)
    {
        if (MasterRoom(peer) is not { } room) return;
        if (scene.Length == 0)
        {
            Refuse(peer, Refusal.Malformed);
            return;
        }
        room.SceneName = scene;
        // Raised on every load, even of the same scene, so messages from before and after a load
        // can be told apart.
        room.SceneSeq++;
        // A load ends the wait, so Maintain no longer sees the room as stalled.
        room.WaitingForLoadSince = double.NaN;
        // Objects of the previous scene went with it on every peer.
        for (var i = room.Objects.Count - 1; i >= 0; i--)
            if (room.Objects[i].Msg.SceneSeq < room.SceneSeq) room.RemoveObject(room.Objects[i]);
        new SceneLoadMsg(scene, room.SceneSeq).Write(writer.Reset());
        SendToRoom(room, writer);
        Log($"room '{V(room.Name)}': scene '{V(scene)}' (load {room.SceneSeq})");
    }

    /// <summary>True when a message of this scene-load sequence still belongs to the room; newer is a lie.</summary>
    private bool CurrentScene(ServerPeer peer, ServerRoom room, int seq, bool countNewer)
    {
        // With the room at load 3, a message marked 3 passes, one marked 2 was merely late and is
        // dropped quietly, and one marked 4 names a load the server has not announced, which
        // counts as a refusal if countNewer is set.
        if (seq == room.SceneSeq) return true;
        if (seq > room.SceneSeq && countNewer) Refuse(peer, Refusal.WrongScene);
        return false;
    }

    private void Instantiate(ServerPeer peer, InstantiateMsg msg, ReadOnlySpan<byte> body)
    {
        if (MemberRoom(peer) is not { } room) return;
        if (!CurrentScene(peer, room, msg.SceneSeq, countNewer: true)) return;
        if (msg.Template.Length == 0 || msg.ViewCount == 0 || msg.ViewCount > NetProtocol.MaxViewsPerObject)
        {
            Refuse(peer, Refusal.Malformed);
            return;
        }
        // Computed as a long because a first id close to int.MaxValue would overflow an int.
        var last = (long)msg.FirstViewId + msg.ViewCount - 1;
        // Blocks are contiguous, so testing both ends covers the ids between. Actor 3 owns 30000
        // to 39999: ten views from 39990 fit, while ten from 39995 end at 40004 in the block of
        // actor 4 and are refused.
        if (NetProtocol.ActorOfViewId(msg.FirstViewId) != peer.Actor || last > int.MaxValue || NetProtocol.ActorOfViewId((int)last) != peer.Actor)
        {
            Refuse(peer, Refusal.SpoofedViewId);
            return;
        }
        for (var i = 0; i < msg.ViewCount; i++)
        {
            // Ids already in use are refused before anything is stored, so one object cannot take
            // over another's views.
            if (!room.Views.ContainsKey(msg.FirstViewId + i)) continue;
            Refuse(peer, Refusal.SpoofedViewId);
            return;
        }
        if (room.Objects.Count >= options.MaxObjectsPerRoom || room.ObjectsOf(peer.Actor) >= options.MaxObjectsPerPlayer)
        {
            Refuse(peer, Refusal.TooManyObjects);
            return;
        }
        Messages.WriteRelay(relayWriter.Reset(), MessageKind.Instantiated, peer.Actor, body);
        // The bytes are copied because relayWriter is reused; the object keeps them for players
        // who join later. The sender's number comes from the server's record of the peer.
        var obj = new NetObject(peer.Actor, msg, relayWriter.Span.ToArray());
        room.AddObject(obj);
        SendToRoom(room, relayWriter, except: peer);
    }

    private void Destroy(ServerPeer peer, int firstViewId)
    {
        if (MemberRoom(peer) is not { } room) return;
        // An id that is unknown is ignored without a strike, as the object may have gone with a
        // scene load in the meantime. An object is named by its first view id, so its other ids do
        // nothing here.
        if (!room.Views.TryGetValue(firstViewId, out var obj) || obj.Msg.FirstViewId != firstViewId) return;
        if (obj.Owner != peer.Actor)
        {
            Refuse(peer, Refusal.NotOwner);
            return;
        }
        room.RemoveObject(obj);
        new DestroyMsg(MessageKind.Destroyed, firstViewId).Write(writer.Reset());
        SendToRoom(room, writer, except: peer);
    }

    private void Rpc(ServerPeer peer, ref WireReader r, ReadOnlySpan<byte> body)
    {
        if (MemberRoom(peer) is not { } room) return;
        var (seq, viewId) = RpcMsg.ReadHeader(ref r);
        // WireReader is a struct, so this copies its position at the method name. The name can be
        // read from the copy later although r has moved on, and no string is made for calls that
        // do not need the test.
        var method = r;
        RpcMsg.SkipArgs(ref r);
        if (!CurrentScene(peer, room, seq, countNewer: true)) return;
        if (!NetProtocol.IsSceneViewId(viewId))
        {
            // The object may have been destroyed while the call was on its way, so the call is
            // dropped and not counted. Scene views skip this lookup and can be called by any
            // member.
            if (!room.Views.TryGetValue(viewId, out var obj)) return;
            // Some calls speak for the object's owner (a car's looks): nobody else may make them.
            if (obj.Owner != peer.Actor && options.OwnerOnlyCalls.Count > 0 && options.OwnerOnlyCalls.Contains(method.String(NetProtocol.MaxMethodNameLength)))
            {
                Refuse(peer, Refusal.NotOwner);
                return;
            }
        }
        Messages.WriteRelay(relayWriter.Reset(), MessageKind.RpcRelay, peer.Actor, body);
        SendToRoom(room, relayWriter, except: peer);
    }

    private void Stream(ServerPeer peer, ref WireReader r, ReadOnlySpan<byte> body)
    {
        if (MemberRoom(peer) is not { } room) return;
        var (seq, viewId, _) = StreamMsg.ReadHeader(ref r);
        // The header has been read, so what remains is the state payload alone.
        if (r.Remaining > NetProtocol.MaxStreamBytes)
        {
            Refuse(peer, Refusal.Oversize);
            return;
        }
        // Ownership follows from the number: view 25 is a scene view and belongs to the current
        // master, view 20003 to actor 2.
        var owner = NetProtocol.IsSceneViewId(viewId) ? room.MasterActor : NetProtocol.ActorOfViewId(viewId);
        if (owner != peer.Actor)
        {
            Refuse(peer, Refusal.NotOwner);
            return;
        }
        // Streams ride an unreliable channel, so one may cross a scene load: dropped, never counted.
        if (!CurrentScene(peer, room, seq, countNewer: false)) return;
        // A stream can overtake the reliable Instantiate of its object or arrive after its
        // Destroy, so an unknown view is dropped without a strike.
        if (!NetProtocol.IsSceneViewId(viewId) && !room.Views.ContainsKey(viewId)) return;
        Messages.WriteRelay(relayWriter.Reset(), MessageKind.StreamRelay, peer.Actor, body);
        // Unreliable goes out at once from this thread; receivers drop stale states by the stream's own sequence.
        SendToRoom(room, relayWriter, except: peer, DeliveryMethod.Unreliable);
    }

    private sealed class Listener(RoomServer server) : ILiteNetEventListener
    {
        /// <summary>
        /// Nothing to do: OnConnectionRequest has already registered the peer when it accepted the
        /// request.
        /// </summary>
        public void OnPeerConnected(LiteNetPeer peer) { }
        // These come through PollEvents on the server thread, which holds the lock already; taking it again keeps
        // them safe whichever thread LiteNetLib uses.
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            lock (server.gate) server.OnPeerDisconnected(peer, info);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        /// <summary>
        /// Comes on the receive thread without the lock, which OnReceive takes itself.
        /// </summary>
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => server.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            lock (server.gate) server.OnConnectionRequest(request);
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
