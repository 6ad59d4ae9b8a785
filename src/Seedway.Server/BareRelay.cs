/*
 * Relays every state or RPC packet from a player to the other members of that player's room, and
 * answers the opening messages so that clients get as far as sending. The command starts the
 * transport on loopback and polls it until cancelled. Accepting a connection hangs a Member on the
 * peer's Tag, a join or create puts that Member into a room list, and later packets find their
 * recipients through that list. The room table, the lists and the one shared writer are used under
 * a single lock, gate.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Seedway.Net.Protocol;

namespace Seedway.Server;

/// <summary>
/// The yardstick of `load --compare`: LiteNetLib alone, relaying each state to the other members of its sender's
/// room and nothing else. Just enough of the handshake (welcome, joined) for the load's players to start sending;
/// no checks, no limits, no objects. Same transport settings as the room server.
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener, IDisposable
{
    /// <summary>
    /// Room stays null until a join or create and then points at the very list held in rooms, so a
    /// change to the list shows at once to the other members.
    /// </summary>
    private sealed class Member(LiteNetPeer peer)
    {
        public readonly LiteNetPeer Peer = peer;
        public int Actor;
        public List<Member>? Room;
    }

    private readonly LiteNetManager manager;
    private readonly object gate = new();
    private readonly Dictionary<string, List<Member>> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the outgoing messages: Reset starts the next one, so a Span has to go to Send
    /// before the following Reset, with gate held throughout.
    /// </summary>
    private readonly WireWriter writer = new(1100);

    public BareRelay()
    {
        // UnsyncedReceiveEvent makes the library call OnNetworkReceive from its receive thread
        // instead of from PollEvents, which is why the handler locks. AutoRecycle takes the reader
        // back after the handler, so the received span must not be kept.
        manager = new LiteNetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnsyncedReceiveEvent = true,
            UseNativeSockets = OperatingSystem.IsLinux() || OperatingSystem.IsWindows(),
            UpdateTime = 1,
        };
    }

    public static Command Command()
    {
        var port = new Option<int>("--port") { Description = "UDP port on 127.0.0.1", DefaultValueFactory = _ => 5099 };
        var cmd = new Command("bare-relay", "A bare LiteNetLib relay to measure the room server against (used by load --compare).") { Hidden = true };
        cmd.Options.Add(port);
        cmd.SetAction(async (parse, cancel) =>
        {
            // A non-null result is the text of a usage error, so the relay is never started with a
            // port outside 1 to 65535.
            if (Program.Whole(parse.GetValue(port), "--port", 1, 65535) is { } bad) return Program.Usage(bad);
            using var relay = new BareRelay();
            if (!relay.manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, parse.GetValue(port))) return Program.Usage("--port: taken");
            Console.WriteLine($"bare relay listening on 127.0.0.1:{relay.manager.LocalPort.ToString(CultureInfo.InvariantCulture)}");
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    // Connects and disconnects are raised from this call. Holding gate keeps them
                    // apart from a packet being relayed on the receive thread, and
                    // OnPeerDisconnected can take the lock again because it is the same thread.
                    lock (relay.gate) relay.manager.PollEvents();
                    await Task.Delay(1, cancel);
                }
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C
            }
            Console.WriteLine("bare relay stopped");
            return 0;
        });
        return cmd;
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        // An empty packet has no kind byte to read, and a peer without a Member cannot belong to a
        // room.
        if (data.Length == 0 || peer.Tag is not Member member) return;
        lock (gate)
        {
            var kind = (MessageKind)data[0];
            if (kind == MessageKind.Stream && member.Room is { } room)
            {
                // The kind byte is cut off and the sender's actor number is sent along with the
                // rest, which is passed on unread. A stream from a member without a room matches
                // no branch and is dropped.
                Messages.WriteRelay(writer.Reset(), MessageKind.StreamRelay, member.Actor, data[1..]);
                foreach (var other in room)
                    if (other != member) other.Peer.Send(writer.Span, DeliveryMethod.Unreliable);
            }
            else if (kind == MessageKind.Rpc && member.Room is { } rpcRoom)
            {
                Messages.WriteRelay(writer.Reset(), MessageKind.RpcRelay, member.Actor, data[1..]);
                foreach (var other in rpcRoom)
                    if (other != member) other.Peer.Send(writer.Span, DeliveryMethod.ReliableOrdered);
            }
            else if (kind == MessageKind.Hello)
            {
                Messages.WriteEmpty(writer.Reset(), MessageKind.Welcome);
                peer.Send(writer.Span, DeliveryMethod.ReliableOrdered);
            }
            else if (kind is MessageKind.JoinRoom or MessageKind.CreateRoom && member.Room == null)
            {
                var r = new WireReader(data[1..]);
                var name = r.String(NetProtocol.MaxRoomNameLength);
                // Join and create are treated alike: a missing room is made on the spot, so
                // neither can fail for the room's absence or presence.
                if (!rooms.TryGetValue(name, out var list)) rooms[name] = list = new List<Member>();
                list.Add(member);
                member.Room = list;
                // Taken after the Add, so the newcomer counts itself: the third to enter an
                // untouched room gets 3, and the player list below already includes it.
                member.Actor = list.Count;
                var players = list.Select(m => new PlayerEntry(m.Actor, "")).ToArray();
                new JoinedMsg(name, NetProtocol.MaxPlayersPerRoom, true, true, 1, member.Actor, players, "", 0).Write(writer.Reset());
                peer.Send(writer.Span, DeliveryMethod.ReliableOrdered);
                // The writer may be reset here because the joined message has already gone to the
                // newcomer; this second message is for the others.
                new PlayerMsg(MessageKind.PlayerEntered, member.Actor, "").Write(writer.Reset());
                foreach (var other in list)
                    if (other != member) other.Peer.Send(writer.Span, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        var peer = request.Accept();
        peer.Tag = new Member(peer);
    }

    public void OnPeerConnected(LiteNetPeer peer) { }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        // An emptied list stays in rooms, and a later join by the same name starts again in it at
        // actor 1.
        lock (gate)
            if (peer.Tag is Member { Room: { } room } m) room.Remove(m);
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer peer, object userData) { }

    public void Dispose() => manager.Stop(true);
}
