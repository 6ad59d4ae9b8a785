using System.Net;
using LiteNetLib;
using Seedway.Net.Protocol;

namespace Seedway.Net.Server;

internal enum PeerStage
{
    AwaitingHello,
    Ready,
    Gone,
}

/// <summary>A refill-per-second budget of messages.</summary>
internal struct TokenBucket
{
    private readonly double perSecond;
    private readonly double burst;
    private double tokens;
    private double last;

    public TokenBucket(double perSecond, double burst)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
        last = double.NaN;
    }

    public bool Take(double now)
    {
        if (!double.IsNaN(last)) tokens = Math.Min(burst, tokens + (now - last) * perSecond);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

internal sealed class ServerPeer(LiteNetPeer net, double connectedAt, RoomServerOptions options)
{
    public readonly LiteNetPeer Net = net;
    public readonly double ConnectedAt = connectedAt;
    public PeerStage Stage = PeerStage.AwaitingHello;
    public string GameVersion = "";
    public string NickName = "";
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public TokenBucket Reliable = new(options.ReliableMessagesPerSecond, options.ReliableMessagesPerSecond * 2);
    public TokenBucket Streams = new(options.StreamMessagesPerSecond, options.StreamMessagesPerSecond * 2);
    public double Strikes;
    public double LastStrike;
    public long RefusedCount;

    /// <summary>A join or creation is with the cluster's directory; no other may start meanwhile.</summary>
    public bool AwaitingDirectory;

    /// <summary>When this peer last came to the lobby or asked for a room there.</summary>
    public double LobbySince = connectedAt;

    /// <summary>The peer still counts against its address's bound.</summary>
    public bool HeldByAddress;

    public IPAddress Address = IPAddress.None;

    public override string ToString() => $"peer {Net.Id} ({Net})";
}

internal sealed class NetObject(int owner, InstantiateMsg msg, byte[] relay)
{
    public readonly int Owner = owner;
    public readonly InstantiateMsg Msg = msg;

    /// <summary>The Instantiated message as sent to members, kept for later joiners.</summary>
    public readonly byte[] Relay = relay;
}

internal sealed class ServerRoom(string name, string gameVersion, int maxPlayers, long order)
{
    public readonly string Name = name;
    public readonly string GameVersion = gameVersion;
    public readonly int MaxPlayers = maxPlayers;
    public readonly long Order = order;
    public readonly long CreatedTicks = DateTime.UtcNow.Ticks;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public int NextActor = 1;
    public int MasterActor;
    public string SceneName = "";
    public int SceneSeq;

    /// <summary>Since when the room is full or closed with no scene loaded since (NaN: it is not).</summary>
    public double WaitingForLoadSince = double.NaN;

    /// <summary>Active members in actor-number order.</summary>
    public readonly List<ServerPeer> Members = new();

    /// <summary>Players who left as inactive: actor number to (nickname, time they are dropped), oldest first.</summary>
    public readonly Dictionary<int, (string NickName, double Expires)> Inactive = new();

    /// <summary>Actor numbers are used up: nobody more can join.</summary>
    public bool OutOfActors => NextActor > Protocol.NetProtocol.MaxActorNumber;

    /// <summary>Objects by first view id, in creation order.</summary>
    public readonly List<NetObject> Objects = new();

    /// <summary>Every live view id of an object, to its object.</summary>
    public readonly Dictionary<int, NetObject> Views = new();

    public int PlayerCount => Members.Count;

    public int ObjectsOf(int actor)
    {
        var n = 0;
        foreach (var o in Objects)
            if (o.Owner == actor) n++;
        return n;
    }

    public void AddObject(NetObject obj)
    {
        Objects.Add(obj);
        for (var i = 0; i < obj.Msg.ViewCount; i++) Views[obj.Msg.FirstViewId + i] = obj;
    }

    public void RemoveObject(NetObject obj)
    {
        Objects.Remove(obj);
        for (var i = 0; i < obj.Msg.ViewCount; i++) Views.Remove(obj.Msg.FirstViewId + i);
    }
}
