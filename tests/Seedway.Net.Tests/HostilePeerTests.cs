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

    [Theory]
    [MemberData(nameof(HostileCases.Attacks), MemberType = typeof(HostileCases))]
    public void Hostile_peer_is_refused_and_the_honest_room_is_undisturbed(string attack, Refusal expected, bool disconnected)
    {
        using var net = new Loopback(shared);
        HostileCases.Run(net, attack, expected, disconnected);
    }

    [Fact]
    public void Garbage_datagrams_and_bad_handshakes_never_reach_the_rooms()
    {
        using var net = new Loopback(shared);
        var h1 = net.InRoom("H1", "honest");
        var h2 = net.InRoom("H2", "honest");

        var rnd = new Random(7);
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
        listener.PeerDisconnectedEvent += (_, info) => causes.Add(Messages.ReadCause(info.AdditionalData.GetRemainingBytesSpan()));
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        var junkRequest = new LiteNetLib.Utils.NetDataWriter();
        junkRequest.Put(new byte[] { 1, 2, 3 });
        raw.Connect(net.Endpoint, junkRequest);
        var oldVersion = new LiteNetLib.Utils.NetDataWriter();
        oldVersion.Put(NetProtocol.Magic);
        oldVersion.Put((ushort)(NetProtocol.Version + 1));
        raw.Connect(new IPEndPoint(IPAddress.Loopback, net.Endpoint.Port), oldVersion);
        net.Until(() => { raw.PollEvents(); return causes.Count >= 1; }, "bad requests refused");
        raw.Stop();

        var ticks = 0;
        for (var i = 0; i < 20; i++)
        {
            h1.Client.SendRpc(new RpcMsg(0, 5, "Tick", [ticks++]));
            net.Pump();
        }
        net.Until(() => h2.Rec.Rpcs.Count == ticks, "honest calls arrive");
        Assert.Contains(DisconnectCause.InvalidHandshake, causes);
        Assert.True(net.Server!.GetStats().RefusedConnects >= 1);
        Assert.True(net.InRoom("Late", "another").Client.InRoom);
    }

    [Fact]
    public void Peer_that_never_says_hello_is_dropped_and_cannot_act_before()
    {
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
        raw.TriggerUpdate();
        net.Until(() => { raw.PollEvents(); return cause != null; }, "dropped", seconds: 3);
        raw.Stop();
        Assert.Equal(DisconnectCause.HandshakeTimeout, cause);
        Assert.Equal(1, net.Refused(Refusal.BeforeHandshake));
        Assert.Equal(0, net.Server!.GetStats().Rooms);
    }
}
