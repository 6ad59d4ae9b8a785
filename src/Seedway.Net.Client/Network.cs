using System.Net;
using System.Numerics;
using Seedway.Engine;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Net;

/// <summary>
/// The game's one entry point to the room service. Everything it reports (callbacks, remote calls, states)
/// is delivered on the main thread in step 1 of the frame, through the engine system this class adds to the
/// running frame loop.
/// </summary>
public static partial class Network
{
    private static RoomClient client = NewClient();
    private static readonly List<INetworkCallbacks> targets = new();
    private static readonly Queue<Action> pending = new();
    private static RegionTable? regions;
    private static RoomServer? localServer;

    private static RoomClient NewClient() => new(new Events()) { Log = line => Log.Warning("network: " + line) };

    // ---------------------------------------------------------------- settings

    /// <summary>Deployment value presented at connect; a server of another application refuses the connection.</summary>
    public static string ApplicationId { get; set; } = NetProtocol.DefaultApplicationId;

    /// <summary>The fixed region code ("eu", "us", "usw"), read by <see cref="Connect"/>.</summary>
    public static string Region { get; set; } = "";

    /// <summary>Read when the handshake is sent, so it may be set just after <see cref="Connect"/>. Versions never meet.</summary>
    public static string GameVersion
    {
        get => client.GameVersion;
        set => client.GameVersion = value ?? "";
    }

    /// <summary>Clipped to 32 characters. May change at any time; a change reaches the room.</summary>
    public static string NickName
    {
        get => client.NickName;
        set => client.NickName = value ?? "";
    }

    /// <summary>When on, this peer loads the scenes the room's master client loads with <see cref="LoadScene"/>.</summary>
    public static bool AutomaticallySyncScene { get; set; }

    /// <summary>When a region's endpoint is on this machine and no server is there, <see cref="Connect"/> starts one in this process.</summary>
    public static bool StartLocalServerWhenAbsent { get; set; } = true;

    /// <summary>How long (real seconds) a message waits for its scene or object before it is dropped. Longer than the race's 6.5 s preparation.</summary>
    public static float MessageHoldSeconds { get; set; } = 10f;

    /// <summary>The region table; read from data/regions.json when first needed.</summary>
    public static RegionTable Regions
    {
        get => regions ??= LoadRegions();
        set => regions = value;
    }

    // ---------------------------------------------------------------- state

    public static ClientState State => client.State;

    /// <summary>Connected to the service and past the handshake (in the lobby or in a room).</summary>
    public static bool IsConnected => client.IsConnected;

    public static bool InLobby => client.InLobby;
    public static bool InRoom => client.InRoom;
    public static bool IsMasterClient => client.IsMasterClient;
    public static Room? CurrentRoom => client.InRoom ? client.Room : null;
    public static Player? LocalPlayer => client.InRoom ? client.LocalPlayer : null;
    public static int RoundTripMs => client.RoundTripMs;

    /// <summary>The sender of the remote call being run, during the call.</summary>
    public static NetworkMessageInfo? RpcInfo { get; private set; }

    /// <summary>True while this process runs the embedded room server.</summary>
    public static bool IsHostingLocalServer => localServer?.IsRunning == true;

    // ---------------------------------------------------------------- operations

    /// <summary>
    /// Starts connecting to the server of <see cref="Region"/>. False for an empty or unknown region or when a
    /// connection exists already. The game version and nickname are read when the handshake goes out.
    /// </summary>
    public static bool Connect()
    {
        EnsureSystem();
        if (client.State != ClientState.Disconnected) return false;
        var endpoints = Regions.ResolveAll(Region);
        if (endpoints.Count == 0)
        {
            Log.Warning($"network: no server for region '{Region}'");
            return false;
        }
        client.ApplicationId = ApplicationId;
        if (endpoints.Count == 1)
        {
            if (StartLocalServerWhenAbsent && IPAddress.IsLoopback(endpoints[0].Address)) EnsureLocalServer(endpoints[0]);
            return client.Connect(endpoints[0]);
        }
        // A region of several nodes is a cluster: start at a random one so players spread, then go round.
        var first = Random.Shared.Next(endpoints.Count);
        return client.Connect(endpoints.Skip(first).Concat(endpoints.Take(first)).ToList());
    }

    /// <summary>Joins any open room; with a size above 0, only one of exactly that many players.</summary>
    public static bool JoinRandomRoom(int roomSize = 0) => client.JoinRandomRoom(roomSize);

    /// <summary>The last room was left because the server sent the room's members back (its race never came).</summary>
    public static bool SentBackByServer => client.SentBackByServer;

    /// <summary>Joins a room by name, visible or not.</summary>
    public static bool JoinRoom(string roomName) => client.JoinRoom(roomName);

    /// <summary>Creates and joins a room; an empty name lets the server choose one. The creator is its master client.</summary>
    public static bool CreateRoom(string? roomName, int maxPlayers)
    {
        if (roomName != null && roomName.Length > NetProtocol.MaxRoomNameLength)
        {
            // The server refuses it too; answering here spares the round trip and the refusal count.
            // The answer comes in step 1 of the next frame, like the server's would.
            if (client.State != ClientState.ConnectedToMaster) return false;
            pending.Enqueue(() => Dispatch(t => t.OnCreateRoomFailed(RoomError.NameTooLong, $"room names have at most {NetProtocol.MaxRoomNameLength} characters")));
            return false;
        }
        return client.CreateRoom(roomName, maxPlayers);
    }

    /// <summary>Leaves the room (as inactive when asked); the callbacks follow. Outside a room it does nothing.</summary>
    public static bool LeaveRoom(bool becomeInactive = false) => client.LeaveRoom(becomeInactive);

    public static bool LeaveLobby() => client.LeaveLobby();

    /// <summary>Ends the connection; "left room" (when in one) and "disconnected" follow in the next frame.</summary>
    public static void Disconnect() => client.Disconnect();

    /// <summary>
    /// Master client only: loads the scene here and on every member of the room (and on later joiners).
    /// A peer's ordinary <see cref="SceneManager.LoadScene"/> is never synchronised.
    /// </summary>
    public static bool LoadScene(string sceneName)
    {
        EnsureSystem();
        if (!IsMasterClient)
        {
            Log.Warning($"network: only the master client loads scenes for the room ('{sceneName}' not loaded)");
            return false;
        }
        if (!SceneManager.IsRegistered(sceneName)) throw new ArgumentException($"no scene named '{sceneName}' is registered");
        var seq = client.LoadScene(sceneName);
        if (seq == 0) return false;
        EnterScene(seq);
        BeginSceneLoad(sceneName);
        return true;
    }

    /// <summary>Callbacks reach the target while it is enabled (for a component) until it is removed.</summary>
    public static void AddCallbackTarget(INetworkCallbacks target)
    {
        EnsureSystem();
        if (!targets.Contains(target)) targets.Add(target);
    }

    public static void RemoveCallbackTarget(INetworkCallbacks target) => targets.Remove(target);

    /// <summary>
    /// Starts the embedded room server on this machine's endpoint unless something holds the port already (then
    /// that is taken to be a server). Returns true when this process now hosts the server.
    /// </summary>
    public static bool EnsureLocalServer(IPEndPoint endpoint)
    {
        if (!IPAddress.IsLoopback(endpoint.Address)) throw new ArgumentException("the embedded server only serves this machine", nameof(endpoint));
        if (localServer is { IsRunning: true } running) return running.Port == endpoint.Port;
        var server = new RoomServer(new RoomServerOptions { ApplicationId = ApplicationId, Log = line => Log.Info("room server: " + line) });
        if (!server.Start(endpoint.Address, endpoint.Port)) return false;
        localServer = server;
        Log.Info($"network: no server answered at {endpoint}; started one in this process");
        return true;
    }

    public static void StopLocalServer()
    {
        if (localServer == null) return;
        localServer.Stop();
        localServer = null;
        Log.Info("network: stopped the embedded room server");
    }

    /// <summary>
    /// Delivers everything that arrived and sends due states. The engine system calls it in step 1 of each frame;
    /// call it yourself only without a frame loop.
    /// </summary>
    public static void Poll()
    {
        var now = Time.realtimeSinceStartup;
        while (pending.TryDequeue(out var answer)) answer();
        ProcessHeld(now);
        client.Poll();
        ProcessHeld(now);
        SendStates(now);
    }

    // ---------------------------------------------------------------- internals

    private static RegionTable LoadRegions()
    {
        var path = Path.Combine(Application.DataDirectory, RegionTable.FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"network: {path} not found; all regions on this machine");
            return RegionTable.Default;
        }
        try
        {
            return RegionTable.Load(path);
        }
        catch (RegionTableException e)
        {
            Log.Error("network: " + e.Message + "; all regions on this machine");
            return RegionTable.Default;
        }
    }

    /// <summary>Adds the network's engine system to the running frame loop, once per loop.</summary>
    internal static void EnsureSystem()
    {
        var loop = FrameLoop.Current;
        if (loop != null && loop.GetSystem<NetworkSystem>() == null) loop.GetOrAddSystem(() => new NetworkSystem());
    }

    private static void Dispatch(Action<INetworkCallbacks> call)
    {
        foreach (var target in targets.ToArray())
        {
            if (target is Component c)
            {
                if (!c.IsAlive)
                {
                    targets.Remove(target);
                    continue;
                }
                if (!c.isActiveAndEnabled) continue;
            }
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Log.Error($"network callback of {target.GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>The frame loop ends: the connection, the embedded server and everything tied to its scenes go.</summary>
    internal static void EngineShutdown()
    {
        // Nobody of the ended loop is left to hear how the connection ended, and the next loop must not.
        var listener = client.Listener;
        client.Listener = null;
        client.Disconnect();
        client.Poll();
        client.Listener = listener;
        StopLocalServer();
        pending.Clear();
        targets.Clear();
        views.Clear();
        objects.Clear();
        held.Clear();
        heldViews.Clear();
        sceneSeq = 0;
        sceneLoading = false;
    }

    /// <summary>Drops the connection, the registries and the embedded server; for tests that start afresh.</summary>
    internal static void ResetForTests()
    {
        client.Dispose();
        client = NewClient();
        pending.Clear();
        targets.Clear();
        views.Clear();
        templates.Clear();
        objects.Clear();
        held.Clear();
        heldViews.Clear();
        sceneSeq = 0;
        sceneLoading = false;
        regions = null;
        Region = "";
        ApplicationId = NetProtocol.DefaultApplicationId;
        AutomaticallySyncScene = false;
        StartLocalServerWhenAbsent = true;
        MessageHoldSeconds = 10f;
        StopLocalServer();
    }

    internal static RoomClient Client => client;

    private sealed class Events : IRoomClientListener
    {
        public void OnConnectedToMaster() => Dispatch(t => t.OnConnectedToMaster());

        public void OnDisconnected(DisconnectCause cause)
        {
            LeaveRoomState();
            Dispatch(t => t.OnDisconnected(cause));
        }

        public void OnOperationFailed(RoomOperation op, RoomError error, string message)
        {
            switch (op)
            {
                case RoomOperation.JoinRandom: Dispatch(t => t.OnJoinRandomFailed(error, message)); break;
                case RoomOperation.JoinRoom: Dispatch(t => t.OnJoinRoomFailed(error, message)); break;
                default: Dispatch(t => t.OnCreateRoomFailed(error, message)); break;
            }
        }

        public void OnJoinedRoom(Room room)
        {
            JoinRoomState(room);
            Dispatch(t => t.OnJoinedRoom());
        }

        public void OnPlayerEntered(Player player) => Dispatch(t => t.OnPlayerEnteredRoom(player));
        public void OnPlayerLeft(Player player) => Dispatch(t => t.OnPlayerLeftRoom(player));
        public void OnMasterClientSwitched(Player newMaster) => Dispatch(t => t.OnMasterClientSwitched(newMaster));

        public void OnLeftRoom()
        {
            LeaveRoomState();
            Dispatch(t => t.OnLeftRoom());
        }

        public void OnSceneLoad(string sceneName, int seq) => SceneFromMaster(sceneName, seq);
        public void OnInstantiated(int owner, InstantiateMsg msg) => Arrive(new Held(HeldKind.Create, msg.SceneSeq, msg.FirstViewId, msg.ViewCount, owner) { Create = msg });
        public void OnDestroyed(int firstViewId) => Gone(firstViewId);
        public void OnRpc(int sender, RpcMsg msg) => Arrive(new Held(HeldKind.Call, msg.SceneSeq, msg.ViewId, 1, sender) { Call = msg });
        public void OnStream(int sender, int seq, int viewId, ushort streamSeq, ReadOnlySpan<byte> payload) => ArriveState(sender, seq, viewId, streamSeq, payload);
    }
}

/// <summary>Runs the network in step 1 of every frame and follows scene loads.</summary>
internal sealed class NetworkSystem : IEngineSystem
{
    public NetworkSystem() => SceneManager.SceneLoaded += Network.OnSceneLoaded;

    public void Poll() => Network.Poll();

    public void Shutdown() => Network.EngineShutdown();
}
