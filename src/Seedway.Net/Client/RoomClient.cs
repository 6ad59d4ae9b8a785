using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Seedway.Net.Protocol;

namespace Seedway.Net;

public enum ClientState
{
    Disconnected,
    /// <summary>The transport connection is being made.</summary>
    Connecting,
    /// <summary>Connected; the hello (game version, nickname) is out, the server's welcome is awaited.</summary>
    Handshaking,
    /// <summary>In the lobby of the master server: rooms can be joined or created.</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

/// <summary>
/// One connection to a room server, without any engine: room operations, relays, and the room as the server tells it.
/// Everything is reported on the thread that calls <see cref="Poll"/>. Several may run side by side in one process.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly LiteNetManager manager;
    private readonly bool manualMode;
    private readonly WireWriter writer = new(256);
    private readonly Queue<Action> localEvents = new();
    private LiteNetPeer? peer;
    private long lastUpdate;
    private string nickName = "";
    private bool started;

    // A cluster node sent this client to another node: the ticket to present there, and where to come back to
    // when that node does not answer.
    private RedirectMsg? redirect;
    private IPEndPoint? homeEndpoint;
    private RoomOperation? failedRedirect;

    // The other nodes of the region, tried in turn while none has answered yet.
    private readonly Queue<IPEndPoint> fallbacks = new();

    public RoomClient(IRoomClientListener? listener = null, bool manualMode = false)
    {
        Listener = listener;
        this.manualMode = manualMode;
        manager = new LiteNetManager(new Events(this))
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10000,
            ReconnectDelay = 300,
            MaxConnectAttempts = 8,
        };
    }

    public IRoomClientListener? Listener { get; set; }

    /// <summary>Log lines of faults met while polling (a listener that threw, a packet that broke the protocol).</summary>
    public Action<string>? Log { get; set; }

    public string ApplicationId { get; set; } = NetProtocol.DefaultApplicationId;

    /// <summary>Read when the hello is sent, after the transport connection stands.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>Clipped to 32 characters; a change while connected reaches the server and the room.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            var clipped = NetProtocol.ClipNickname(value);
            if (clipped == nickName) return;
            nickName = clipped;
            if (LocalPlayer != null) LocalPlayer.NickName = clipped;
            if (State >= ClientState.ConnectedToMaster) Send(new TextMsg(MessageKind.SetNickname, clipped));
        }
    }

    /// <summary>While a redirect is followed the client reads as joining: the game sees one join, wherever the room is.</summary>
    public ClientState State
    {
        get => (redirect != null || failedRedirect != null) && state is ClientState.Connecting or ClientState.Handshaking ? ClientState.Joining : state;
        private set => state = value;
    }

    private ClientState state;

    /// <summary>Connected and past the handshake, in the lobby or in a room.</summary>
    public bool IsConnected => state >= ClientState.ConnectedToMaster;

    public bool InRoom => state == ClientState.InRoom;

    /// <summary>On the master server outside any room, until <see cref="LeaveLobby"/>.</summary>
    public bool InLobby { get; private set; }

    /// <summary>The last room was left because the server sent this client back, not because it asked.</summary>
    public bool SentBackByServer { get; private set; }
    public Room? Room { get; private set; }
    public Player? LocalPlayer { get; private set; }
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? 0;
    public bool IsMasterClient => InRoom && Room!.MasterClientActorNumber == LocalActorNumber;
    public int RoundTripMs => peer?.RoundTripTime ?? 0;
    public IPEndPoint? Endpoint { get; private set; }

    /// <summary>
    /// Starts connecting to the first endpoint; while none has answered, each next one is tried in turn (the nodes of
    /// a region's cluster). False when a connection exists already or the socket cannot open.
    /// </summary>
    public bool Connect(IReadOnlyList<IPEndPoint> endpoints)
    {
        if (endpoints.Count == 0) throw new ArgumentException("no endpoint to connect to", nameof(endpoints));
        if (!Connect(endpoints[0])) return false;
        foreach (var e in endpoints.Skip(1)) fallbacks.Enqueue(e);
        return true;
    }

    /// <summary>The local IPv4 address to send from (any when null); set before the first connect.</summary>
    public IPAddress? LocalAddress { get; set; }

    /// <summary>Starts connecting. False when a connection exists already or the socket cannot open.</summary>
    public bool Connect(IPEndPoint endpoint)
    {
        if (state != ClientState.Disconnected) return false;
        NetLogging.Quiet();
        if (!started)
        {
            var v4 = LocalAddress ?? IPAddress.Any;
            started = manualMode ? manager.StartInManualMode(v4, IPAddress.IPv6Any, 0) : manager.Start(v4, IPAddress.IPv6Any, 0);
            if (!started) return false;
            lastUpdate = Stopwatch.GetTimestamp();
        }
        if (!Open(endpoint)) return false;
        State = ClientState.Connecting;
        return true;
    }

    private bool Open(IPEndPoint endpoint)
    {
        Messages.WriteConnectRequest(writer.Reset(), ApplicationId);
        var request = new LiteNetLib.Utils.NetDataWriter();
        request.Put(writer.Span);
        peer = manager.Connect(endpoint, request);
        if (peer == null) return false;
        Endpoint = endpoint;
        return true;
    }

    /// <summary>Leaves this node for the one that holds the room; the game sees only the join's outcome.</summary>
    private void FollowRedirect(RedirectMsg msg)
    {
        var target = ParseHost(msg.Host, msg.Port);
        if (target == null)
        {
            Log?.Invoke($"redirect to an unusable address '{msg.Host}'");
            State = ClientState.ConnectedToMaster;
            Listener?.OnOperationFailed(msg.Operation, RoomError.ServerBusy, "the room's server has an unusable address");
            return;
        }
        var old = peer;
        homeEndpoint ??= Endpoint;
        peer = null;
        if (old != null) manager.DisconnectPeer(old);
        if (!Open(target))
        {
            ReturnHome(msg.Operation);
            return;
        }
        redirect = msg;
        State = ClientState.Connecting;
    }

    /// <summary>The room's node did not answer: back to the node the player came from, which then hears the failure.</summary>
    private void ReturnHome(RoomOperation op)
    {
        redirect = null;
        var home = homeEndpoint;
        homeEndpoint = null;
        peer = null;
        if (home == null || !Open(home))
        {
            ResetConnection();
            Guard(() => Listener?.OnDisconnected(DisconnectCause.ServerUnreachable));
            return;
        }
        failedRedirect = op;
        State = ClientState.Connecting;
    }

    private static IPEndPoint? ParseHost(string host, int port)
    {
        if (host == "localhost") return new IPEndPoint(IPAddress.Loopback, port);
        return IPAddress.TryParse(host, out var address) ? new IPEndPoint(address, port) : null;
    }

    /// <summary>Joins any open room; with a size above 0, only a room of exactly that many players.</summary>
    public bool JoinRandomRoom(int roomSize = 0)
    {
        if (state != ClientState.ConnectedToMaster) return false;
        Messages.WriteJoinRandom(writer.Reset(), roomSize);
        return Operation();
    }

    public bool JoinRoom(string name)
    {
        if (state != ClientState.ConnectedToMaster) return false;
        new TextMsg(MessageKind.JoinRoom, name ?? "").Write(writer.Reset());
        return Operation();
    }

    /// <summary>An empty or null name lets the server choose one; a maximum of 0 means the server's largest room.</summary>
    public bool CreateRoom(string? name, int maxPlayers)
    {
        if (state != ClientState.ConnectedToMaster) return false;
        // Out of range sizes travel as 255, which the server refuses with InvalidMaxPlayers.
        new CreateRoomMsg(name ?? "", (byte)(maxPlayers is < 0 or > 255 ? 255 : maxPlayers)).Write(writer.Reset());
        return Operation();
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the server keeps the player as inactive for a while. Outside a room it does nothing.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (state != ClientState.InRoom) return false;
        Send(new FlagMsg(MessageKind.LeaveRoom, becomeInactive));
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Stops taking part in the lobby (the server stops counting this client there); rooms can still be joined.</summary>
    public bool LeaveLobby()
    {
        if (!InLobby || state != ClientState.ConnectedToMaster) return false;
        InLobby = false;
        Messages.WriteEmpty(writer.Reset(), MessageKind.LeaveLobby);
        SendWriter(DeliveryMethod.ReliableOrdered);
        return true;
    }

    /// <summary>Ends the connection. The callbacks (left room, disconnected) follow in the next poll.</summary>
    public void Disconnect()
    {
        if (state == ClientState.Disconnected) return;
        var wasInRoom = state is ClientState.InRoom or ClientState.Leaving;
        var old = peer;
        ResetConnection();
        if (old != null) manager.DisconnectPeer(old);
        Flush();
        if (wasInRoom) localEvents.Enqueue(() => Listener?.OnLeftRoom());
        localEvents.Enqueue(() => Listener?.OnDisconnected(DisconnectCause.DisconnectByClient));
    }

    public bool SetRoomOpen(bool open) => SetFlag(MessageKind.SetOpen, open);

    public bool SetRoomVisible(bool visible) => SetFlag(MessageKind.SetVisible, visible);

    private bool SetFlag(MessageKind kind, bool value)
    {
        if (!IsMasterClient)
        {
            Log?.Invoke($"only the master client may change the room ({kind})");
            return false;
        }
        if (kind == MessageKind.SetOpen) Room!.SetFlags(value, Room.IsVisible);
        else Room!.SetFlags(Room.IsOpen, value);
        Send(new FlagMsg(kind, value));
        return true;
    }

    /// <summary>Master client only: every member is told to load the scene. Returns the new scene-load sequence, or 0.</summary>
    public int LoadScene(string sceneName)
    {
        if (!IsMasterClient)
        {
            Log?.Invoke("only the master client loads scenes for the room");
            return 0;
        }
        if (string.IsNullOrEmpty(sceneName) || sceneName.Length > NetProtocol.MaxSceneNameLength)
            throw new ArgumentException("scene name must have 1 to 64 characters", nameof(sceneName));
        Send(new TextMsg(MessageKind.LoadScene, sceneName));
        return Room!.SceneSeq + 1;
    }

    public bool SendInstantiate(InstantiateMsg msg)
    {
        if (!InRoom) return false;
        msg.Write(writer.Reset());
        SendWriter(DeliveryMethod.ReliableOrdered);
        return true;
    }

    public bool SendDestroy(int firstViewId)
    {
        if (!InRoom) return false;
        Send(new DestroyMsg(MessageKind.Destroy, firstViewId));
        return true;
    }

    /// <summary>Arguments must be normalized (<see cref="RpcMsg.Normalize"/>).</summary>
    public bool SendRpc(RpcMsg msg)
    {
        if (!InRoom) return false;
        msg.Write(writer.Reset());
        if (writer.Length > NetProtocol.MaxMessageBytes)
            throw new ArgumentException($"remote call '{msg.Method}' is {writer.Length} bytes; the limit is {NetProtocol.MaxMessageBytes}");
        SendWriter(DeliveryMethod.ReliableOrdered);
        return true;
    }

    public bool SendStream(int sceneSeq, int viewId, ushort streamSeq, ReadOnlySpan<byte> payload)
    {
        if (!InRoom) return false;
        if (payload.Length > NetProtocol.MaxStreamBytes)
            throw new ArgumentException($"state of view {viewId} is {payload.Length} bytes; the limit is {NetProtocol.MaxStreamBytes}");
        StreamMsg.WriteHeader(writer.Reset(), sceneSeq, viewId, streamSeq);
        writer.Bytes(payload);
        SendWriter(DeliveryMethod.Sequenced);
        return true;
    }

    /// <summary>Sends bytes as they are, protocol or not. For tests of the server's defences.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, bool reliable = true)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        if (!manualMode) manager.TriggerUpdate();
    }

    /// <summary>Receives and reports everything that arrived, on the calling thread; sends what is queued.</summary>
    public void Poll()
    {
        while (localEvents.TryDequeue(out var e)) Guard(e);
        if (!started) return;
        manager.PollEvents();
        Flush();
        while (localEvents.TryDequeue(out var e)) Guard(e);
    }

    /// <summary>Sends queued packets now (manual mode also runs the transport's timers here).</summary>
    public void Flush()
    {
        if (!started) return;
        if (!manualMode)
        {
            manager.TriggerUpdate();
            return;
        }
        var now = Stopwatch.GetTimestamp();
        manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
        lastUpdate = now;
    }

    public void Dispose()
    {
        Disconnect();
        localEvents.Clear();
        if (started) manager.Stop(true);
        started = false;
    }

    // ---------------------------------------------------------------- internals

    /// <summary>Sends the join or create request in the writer and waits for the server's answer.</summary>
    private bool Operation()
    {
        SendWriter(DeliveryMethod.ReliableOrdered);
        State = ClientState.Joining;
        return true;
    }

    private void Send(TextMsg msg)
    {
        msg.Write(writer.Reset());
        SendWriter(DeliveryMethod.ReliableOrdered);
    }

    private void Send(FlagMsg msg)
    {
        msg.Write(writer.Reset());
        SendWriter(DeliveryMethod.ReliableOrdered);
    }

    private void Send(DestroyMsg msg)
    {
        msg.Write(writer.Reset());
        SendWriter(DeliveryMethod.ReliableOrdered);
    }

    private void SendWriter(DeliveryMethod method)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(writer.Span, method);
        if (!manualMode) manager.TriggerUpdate();
    }

    private void ResetConnection()
    {
        fallbacks.Clear();
        redirect = null;
        failedRedirect = null;
        peer = null;
        State = ClientState.Disconnected;
        Room = null;
        LocalPlayer = null;
        InLobby = false;
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log?.Invoke($"network callback failed: {e}");
        }
    }

    private void OnConnected(LiteNetPeer net)
    {
        if (net != peer) return;
        fallbacks.Clear();
        State = ClientState.Handshaking;
        new HelloMsg(GameVersion, nickName).Write(writer.Reset());
        SendWriter(DeliveryMethod.ReliableOrdered);
    }

    private void OnDisconnected(LiteNetPeer net, DisconnectInfo info)
    {
        if (net != peer) return;
        if (redirect is { } pending && state is ClientState.Connecting or ClientState.Handshaking or ClientState.Joining)
        {
            Log?.Invoke($"the room's server at {Endpoint} did not answer ({info.Reason}); back to {homeEndpoint}");
            ReturnHome(pending.Operation);
            return;
        }
        var wasConnecting = state == ClientState.Connecting;
        if (wasConnecting && info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.Timeout && fallbacks.TryDequeue(out var next))
        {
            Log?.Invoke($"no server answered at {Endpoint}; trying {next}");
            if (Open(next)) return;
        }
        var wasInRoom = state is ClientState.InRoom or ClientState.Leaving;
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => Messages.ReadCause(info.AdditionalData.GetRemainingBytesSpan()),
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.Timeout => wasConnecting ? DisconnectCause.ServerUnreachable : DisconnectCause.ServerTimeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            _ => DisconnectCause.NetworkError,
        };
        if (cause == DisconnectCause.NetworkError) Log?.Invoke($"connection ended: {info.Reason} ({info.SocketErrorCode})");
        ResetConnection();
        if (wasInRoom) Guard(() => Listener?.OnLeftRoom());
        Guard(() => Listener?.OnDisconnected(cause));
    }

    private void OnReceive(LiteNetPeer net, NetPacketReader reader)
    {
        if (net != peer) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0) return;
        var kind = (MessageKind)data[0];
        try
        {
            var r = new WireReader(data[1..]);
            Handle(kind, ref r);
        }
        catch (ProtocolException e)
        {
            Log?.Invoke($"dropped a {kind} packet from the server: {e.Message}");
        }
        catch (Exception e)
        {
            Log?.Invoke($"network callback for {kind} failed: {e}");
        }
    }

    private void Handle(MessageKind kind, ref WireReader r)
    {
        var listener = Listener;
        switch (kind)
        {
            case MessageKind.Welcome:
                r.End();
                if (state != ClientState.Handshaking) return;
                if (redirect is { } ticket)
                {
                    // Straight into the room this node holds for us, as if the first node had answered.
                    State = ClientState.Joining;
                    Send(new TextMsg(MessageKind.Redeem, ticket.Ticket));
                    return;
                }
                State = ClientState.ConnectedToMaster;
                InLobby = true;
                if (failedRedirect is { } failed)
                {
                    failedRedirect = null;
                    listener?.OnOperationFailed(failed, RoomError.ServerBusy, "the room's server did not answer");
                    return;
                }
                listener?.OnConnectedToMaster();
                return;
            case MessageKind.OperationFailed:
            {
                var msg = OperationFailedMsg.Read(ref r);
                if (state == ClientState.Joining) State = ClientState.ConnectedToMaster;
                InLobby = state == ClientState.ConnectedToMaster;
                // A refused ticket is reported as the operation the player asked for.
                var op = redirect?.Operation ?? msg.Operation;
                redirect = null;
                homeEndpoint = null;
                listener?.OnOperationFailed(op, msg.Error, msg.Message);
                return;
            }
            case MessageKind.Joined:
            {
                var msg = JoinedMsg.Read(ref r);
                if (state != ClientState.Joining) return;
                redirect = null;
                homeEndpoint = null;
                var room = new Room(this, msg.RoomName, msg.MaxPlayers, msg.IsOpen, msg.IsVisible, msg.MasterActor)
                {
                    SceneName = msg.SceneName,
                    SceneSeq = msg.SceneSeq,
                };
                foreach (var p in msg.Players)
                {
                    var player = room.Add(p.ActorNumber, p.NickName, p.ActorNumber == msg.LocalActor);
                    if (player.IsLocal) LocalPlayer = player;
                }
                LocalPlayer ??= room.Add(msg.LocalActor, nickName, true);
                Room = room;
                SentBackByServer = false;
                State = ClientState.InRoom;
                InLobby = false;
                listener?.OnJoinedRoom(room);
                return;
            }
            case MessageKind.Redirect:
            {
                var msg = RedirectMsg.Read(ref r);
                if (state != ClientState.Joining) return;
                FollowRedirect(msg);
                return;
            }
            case MessageKind.LeftRoom:
                r.End();
                // Unasked, it is the server sending the room's members back to the lobby (the room was a dead end).
                if (state is not (ClientState.Leaving or ClientState.InRoom)) return;
                SentBackByServer = state == ClientState.InRoom;
                Room = null;
                LocalPlayer = null;
                State = ClientState.ConnectedToMaster;
                InLobby = true;
                listener?.OnLeftRoom();
                listener?.OnConnectedToMaster();
                return;
        }

        // Everything below belongs to the room; once leaving, it no longer matters.
        if (state != ClientState.InRoom || Room is not { } current) return;
        switch (kind)
        {
            case MessageKind.PlayerEntered:
            {
                var msg = PlayerMsg.Read(kind, ref r);
                if (current.GetPlayer(msg.ActorNumber) != null) return;
                listener?.OnPlayerEntered(current.Add(msg.ActorNumber, msg.NickName, false));
                return;
            }
            case MessageKind.PlayerLeft:
            {
                var msg = PlayerLeftMsg.Read(ref r);
                if (current.Remove(msg.ActorNumber) is not { } gone) return;
                gone.IsInactive = msg.BecameInactive;
                listener?.OnPlayerLeft(gone);
                return;
            }
            case MessageKind.PlayerRenamed:
            {
                var msg = PlayerMsg.Read(kind, ref r);
                if (current.GetPlayer(msg.ActorNumber) is not { } player) return;
                player.NickName = msg.NickName;
                listener?.OnPlayerRenamed(player);
                return;
            }
            case MessageKind.MasterSwitched:
            {
                var msg = ActorMsg.Read(kind, ref r);
                current.MasterClientActorNumber = msg.ActorNumber;
                if (current.GetPlayer(msg.ActorNumber) is { } master) listener?.OnMasterClientSwitched(master);
                return;
            }
            case MessageKind.RoomFlags:
            {
                var msg = RoomFlagsMsg.Read(ref r);
                current.SetFlags(msg.IsOpen, msg.IsVisible);
                listener?.OnRoomFlagsChanged(current);
                return;
            }
            case MessageKind.SceneLoad:
            {
                var msg = SceneLoadMsg.Read(ref r);
                current.SceneName = msg.SceneName;
                current.SceneSeq = msg.SceneSeq;
                listener?.OnSceneLoad(msg.SceneName, msg.SceneSeq);
                return;
            }
            case MessageKind.Instantiated:
            {
                var owner = r.Int();
                listener?.OnInstantiated(owner, InstantiateMsg.Read(ref r));
                return;
            }
            case MessageKind.Destroyed:
                listener?.OnDestroyed(DestroyMsg.Read(kind, ref r).FirstViewId);
                return;
            case MessageKind.RpcRelay:
            {
                var sender = r.Int();
                listener?.OnRpc(sender, RpcMsg.Read(ref r));
                return;
            }
            case MessageKind.StreamRelay:
            {
                var sender = r.Int();
                var (seq, view, streamSeq) = StreamMsg.ReadHeader(ref r);
                listener?.OnStream(sender, seq, view, streamSeq, r.Rest);
                return;
            }
            default:
                throw new ProtocolException($"unexpected message kind {(byte)kind}");
        }
    }

    private sealed class Events(RoomClient client) : ILiteNetEventListener
    {
        public void OnPeerConnected(LiteNetPeer peer) => client.OnConnected(peer);
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => client.OnDisconnected(peer, info);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => client.Log?.Invoke($"network error {socketError}");
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => client.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
