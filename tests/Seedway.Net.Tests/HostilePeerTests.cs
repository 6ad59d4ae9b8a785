/*
 * Sends broken traffic at a room server on several levels: raw datagrams, bad connection requests,
 * messages before the hello, and damaged or forbidden messages from a connected peer. Tests that
 * need no special limits share one server through the class fixture, and the others start their
 * own with changed options. Most follow one pattern: seat honest peers with Loopback, misbehave,
 * then wait until the honest calls have arrived and a late peer can still join. Where a bare
 * LiteNetLib manager stands in for the client, the test has to poll it itself, because Loopback
 * polls only its own peers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

/// <summary>Peers of our own making that break the rules, thrown at a server that also carries an honest room.</summary>
public class HostilePeerTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private static byte[] Packet(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// The server is shared between the rows, but each row gets a new Loopback and with it a new
    /// game version and refusal baseline, so rooms and counts from earlier rows do not interfere.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCases.Attacks), MemberType = typeof(HostileCases))]
    public void Hostile_peer_is_refused_and_the_honest_room_is_undisturbed(string attack, Refusal expected, bool disconnected)
    {
        using var net = new Loopback(shared);
        HostileCases.Run(net, attack, expected, disconnected);
    }

    /// <summary>
    /// X sits in a room of its own while 3000 packets, each made from a valid one, go to the
    /// server. The test fails if the server logs a line starting with "error", even when the honest
    /// calls get through.
    /// </summary>
    [Fact]
    public void Thousands_of_damaged_messages_of_every_kind_do_not_stop_the_server()
    {
        // Limits lifted, so every damaged packet reaches the parser instead of ending at the flood gate.
        var faults = new List<string>();
        using var net = new Loopback(new Server.RoomServerOptions
        {
            ReliableMessagesPerSecond = 1e6,
            StreamMessagesPerSecond = 1e6,
            StrikeLimit = 1e9,
            Log = line => { if (line.StartsWith("error", StringComparison.Ordinal)) lock (faults) faults.Add(line); },
        });
        var h1 = net.InRoom("H1", "honest");
        var h2 = net.InRoom("H2", "honest");
        var x = net.InRoom("X", "fuzz");
        // One well-formed sample for each of these kinds. Starting from valid bytes lets the
        // damage reach deep into the parser, where pure noise would mostly fail at the first
        // fields.
        var valid = new List<byte[]>
        {
            Packet(w => new HelloMsg("1", "X").Write(w)),
            Packet(w => new TextMsg(MessageKind.SetNickname, "Xavier").Write(w)),
            Packet(w => Messages.WriteEmpty(w, MessageKind.JoinRandom)),
            Packet(w => new TextMsg(MessageKind.JoinRoom, "honest").Write(w)),
            Packet(w => new CreateRoomMsg("elsewhere", 4).Write(w)),
            Packet(w => new FlagMsg(MessageKind.SetOpen, false).Write(w)),
            Packet(w => new TextMsg(MessageKind.LoadScene, "Race").Write(w)),
            Packet(w => new InstantiateMsg(0, "Car", 3 * NetProtocol.ViewIdsPerActor + 1, 2, new(1, 2, 3), System.Numerics.Quaternion.Identity).Write(w)),
            Packet(w => new DestroyMsg(MessageKind.Destroy, 3 * NetProtocol.ViewIdsPerActor + 1).Write(w)),
            Packet(w => new RpcMsg(0, 5, "Ping", [1, 2.5f, true, "é"]).Write(w)),
            Packet(w => { StreamMsg.WriteHeader(w, 0, 3 * NetProtocol.ViewIdsPerActor + 1, 7); w.Float(1); }),
        };
        // A fixed seed repeats the same choices and the same damage on each run.
        var rnd = new Random(9);
        for (var i = 0; i < 3000; i++)
        {
            // The sample is cloned because the first kind of damage writes into the array; without
            // the copy, changes would pile up in the samples.
            var p = (byte[])valid[rnd.Next(valid.Count)].Clone();
            switch (rnd.Next(3))
            {
                // The new byte can equal the old one, so a few packets stay valid. That is why the
                // count below asks for more than 500 refusals and not for all 3000.
                case 0: p[rnd.Next(p.Length)] = (byte)rnd.Next(256); break;                 // a byte changed
                // Keeps at least the first byte. For a sample of one byte, Next(1, 1) returns 1
                // and the packet goes out whole.
                case 1: p = p[..rnd.Next(1, p.Length)]; break;                               // cut short
                default: p = [.. p, .. Enumerable.Range(0, rnd.Next(1, 8)).Select(_ => (byte)rnd.Next(256))]; break; // trailing junk
            }
            x.Client.SendRaw(p, reliable: rnd.Next(2) == 0);
            // Polling every hundred packets keeps the peers' incoming events from piling up during
            // the burst.
            if (i % 100 == 0) net.Pump();
        }
        for (var i = 0; i < 10; i++) h1.Client.SendRpc(new RpcMsg(0, 5, "Tick", [i]));
        net.Until(() => h2.Rec.Rpcs.Count(r => r.Msg.Method == "Tick") == 10, "honest calls arrive");
        net.Until(() => net.Refused(Refusal.Malformed) > 500, "damage counted");
        Assert.True(net.InRoom("Late", "another").Client.InRoom);
        // The log callback adds to the list under the same lock, since it may run on a thread of
        // the server.
        lock (faults) Assert.Empty(faults);   // every packet was refused by the protocol's checks, none by a fault of ours
    }

    /// <summary>
    /// Covers what arrives before a peer is accepted: datagrams that are no LiteNetLib traffic, and
    /// connection requests with wrong contents. The honest pair shares the server throughout.
    /// </summary>
    [Fact]
    public void Garbage_datagrams_and_bad_handshakes_never_reach_the_rooms()
    {
        using var net = new Loopback(shared);
        var h1 = net.InRoom("H1", "honest");
        var h2 = net.InRoom("H2", "honest");

        var rnd = new Random(7);
        // Port 0 lets the system choose a free port, so the junk comes from a socket no peer uses.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (var i = 0; i < 500; i++)
            {
                var junk = new byte[rnd.Next(1, 1400)];
                rnd.NextBytes(junk);
                udp.Send(junk, junk.Length, net.Endpoint);
            }
        }

        // LiteNetLib peers with a damaged request, a wrong protocol version, and one that never says hello.
        var listener = new EventBasedNetListener();
        var causes = new List<DisconnectCause>();
        // The server sends its reason as extra data with the disconnect, and ReadCause turns those
        // bytes back into a cause.
        listener.PeerDisconnectedEvent += (_, info) => causes.Add(Messages.ReadCause(info.AdditionalData.GetRemainingBytesSpan()));
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        var junkRequest = new LiteNetLib.Utils.NetDataWriter();
        junkRequest.Put(new byte[] { 1, 2, 3 });
        raw.Connect(net.Endpoint, junkRequest);
        var oldVersion = new LiteNetLib.Utils.NetDataWriter();
        oldVersion.Put(NetProtocol.Magic);
        // One above the current version, so this request differs from a good one in its version
        // number.
        oldVersion.Put((ushort)(NetProtocol.Version + 1));
        raw.Connect(new IPEndPoint(IPAddress.Loopback, net.Endpoint.Port), oldVersion);
        // The manager is polled inside the condition because Until pumps only the harness's peers.
        // One answered refusal is enough to go on.
        net.Until(() => { raw.PollEvents(); return causes.Count >= 1; }, "bad requests refused");
        raw.Stop();

        var ticks = 0;
        for (var i = 0; i < 20; i++)
        {
            h1.Client.SendRpc(new RpcMsg(0, 5, "Tick", [ticks++]));
            net.Pump();
        }
        // Counts all of H2's calls without a filter, so a stray call from elsewhere would break
        // the equality too.
        net.Until(() => h2.Rec.Rpcs.Count == ticks, "honest calls arrive");
        Assert.Contains(DisconnectCause.InvalidHandshake, causes);
        Assert.True(net.Server!.GetStats().RefusedConnects >= 1);
        Assert.True(net.InRoom("Late", "another").Client.InRoom);
    }

    /// <summary>
    /// The connection request is a good one, so the transport comes up, but no HelloMsg follows.
    /// The only message sent is a room creation, which must be refused and leave no room behind.
    /// </summary>
    [Fact]
    public void Peer_that_never_says_hello_is_dropped_and_cannot_act_before()
    {
        // The short limit of 0.3 seconds lets the drop come well inside the 3 seconds waited for
        // below.
        using var net = new Loopback(new Server.RoomServerOptions { HandshakeTimeoutSeconds = 0.3 });
        var listener = new EventBasedNetListener();
        DisconnectCause? cause = null;
        var connected = false;
        listener.PeerConnectedEvent += _ => connected = true;
        listener.PeerDisconnectedEvent += (_, info) => cause = Messages.ReadCause(info.AdditionalData.GetRemainingBytesSpan());
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        var request = new WireWriter();
        Messages.WriteConnectRequest(request, NetProtocol.DefaultApplicationId);
        var data = new LiteNetLib.Utils.NetDataWriter();
        data.Put(request.Span);
        var peer = raw.Connect(net.Endpoint, data)!;
        net.Until(() => { raw.PollEvents(); return connected; }, "transport up");
        peer.Send(Packet(w => new CreateRoomMsg("early", 4).Write(w)), DeliveryMethod.ReliableOrdered);
        // Wakes LiteNetLib's own thread, so the message goes out now and not at its next tick,
        // well before the handshake limit runs out.
        raw.TriggerUpdate();
        net.Until(() => { raw.PollEvents(); return cause != null; }, "dropped", seconds: 3);
        raw.Stop();
        Assert.Equal(DisconnectCause.HandshakeTimeout, cause);
        // Exactly one, because this server is the test's own and only one early message was sent.
        Assert.Equal(1, net.Refused(Refusal.BeforeHandshake));
        Assert.Equal(0, net.Server!.GetStats().Rooms);
    }
}
