/*
 * Runs one named attack against a server that also carries an honest room, then checks that the
 * server counted the expected refusal and that the honest players were not disturbed. A row of
 * Attacks goes to Run, which seats H1, H2 and usually X in one room through the Loopback harness,
 * lets X send raw packets, keeps H1's traffic going and reads what H2 recorded. The checks rely on
 * actor numbers 1, 2 and 3, so the room must start empty and the peers must join in that order.
 */
using System.Diagnostics;
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

/// <summary>The hostile peers as a table, thrown at a server in this process or in another one.</summary>
internal static class HostileCases
{
    /// <summary>
    /// ToArray copies the bytes out of the writer, so the packet can outlive it.
    /// </summary>
    private static byte[] Packet(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.Span.ToArray();
    }

    private static byte[] Rpc(int view, string method, params object[] args) =>
        Packet(w => new RpcMsg(0, view, method, RpcMsg.Normalize(args)).Write(w));

    /// <summary>
    /// Each row holds the attack's name, the refusal it must raise and whether X loses its
    /// connection for it. The name must match a case in Run exactly: the switch has no default, so
    /// a misspelt name sends nothing and the test times out waiting for the refusal.
    /// </summary>
    public static TheoryData<string, Refusal, bool> Attacks => new()
    {
        { "spoofed sender", Refusal.WrongDirection, false },
        { "spoofed view ids", Refusal.SpoofedViewId, false },
        { "remote call from a non-member", Refusal.NotInRoom, false },
        { "stream for a view it does not own", Refusal.NotOwner, false },
        { "scene load by a non-master", Refusal.NotMaster, false },
        { "oversize message", Refusal.Oversize, false },
        { "garbage bytes", Refusal.Malformed, true },
        { "flood", Refusal.Flood, true },
        { "room name over 32 characters", Refusal.NameTooLong, false },
        { "redirect ticket for a server of one node", Refusal.BadTicket, false },
    };

    /// <summary>
    /// The harness must know the server's refusal counts, because Refused reads them; a Loopback
    /// made from a port alone cannot be used here.
    /// </summary>
    public static void Run(Loopback net, string attack, Refusal expected, bool disconnected)
    {
        var h1 = net.InRoom("H1", "honest");
        var h2 = net.InRoom("H2", "honest");
        var inRoom = attack != "remote call from a non-member";
        var x = inRoom ? net.InRoom("X", "honest") : net.Peer("X");
        // X joins third and so is actor 3. H2 must have seen it enter before the attack starts,
        // except in the non-member case, where no such event comes.
        net.Until(() => h2.Rec.Has("entered:3") || !inRoom, "X in the room");

        // H1 owns an object whose state H2 follows; X will try to speak for it.
        var car = new InstantiateMsg(0, "Car", 1 * NetProtocol.ViewIdsPerActor + 1, 1, default, System.Numerics.Quaternion.Identity);
        h1.Client.SendInstantiate(car);
        net.Until(() => h2.Rec.Has($"created:1:{car.FirstViewId}"), "H2 sees H1's car");

        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        var rnd = new Random(6);
        switch (attack)
        {
            // AsSpan(1) drops the call's own kind byte, since WriteRelay puts the relay kind and
            // the claimed sender, 1, in front of the body.
            case "spoofed sender":
                // A relay as if the server had stamped it from H1.
                x.Client.SendRaw(Packet(w => Messages.WriteRelay(w, MessageKind.RpcRelay, 1, Rpc(5, "Evil").AsSpan(1))));
                break;
            case "spoofed view ids":
                x.Client.SendRaw(Packet(w => (car with { FirstViewId = car.FirstViewId + 5 }).Write(w)));   // inside H1's block
                x.Client.SendRaw(Packet(w => (car with { FirstViewId = 3 * NetProtocol.ViewIdsPerActor + 9999, ViewCount = 2 }).Write(w))); // runs past its own block
                break;
            case "remote call from a non-member":
                x.Client.SendRaw(Rpc(5, "Evil"));
                break;
            case "stream for a view it does not own":
                x.Client.SendRaw(Packet(w => { StreamMsg.WriteHeader(w, 0, car.FirstViewId, 1); w.Float(99); }), reliable: false);
                x.Client.SendRaw(Packet(w => { StreamMsg.WriteHeader(w, 0, 5, 1); w.Float(99); }), reliable: false);   // a scene view: the master's
                break;
            case "scene load by a non-master":
                x.Client.SendRaw(Packet(w => new TextMsg(MessageKind.LoadScene, "Evil").Write(w)));
                break;
            case "oversize message":
                x.Client.SendRaw(Packet(w => { w.Kind(MessageKind.Rpc); w.Bytes(new byte[4000]); }));
                x.Client.SendRaw(Packet(w => { StreamMsg.WriteHeader(w, 0, 3 * NetProtocol.ViewIdsPerActor + 1, 1); w.Bytes(new byte[NetProtocol.MaxStreamBytes + 1]); }), reliable: false);
                break;
            case "garbage bytes":
                for (var i = 0; i < 40; i++)
                {
                    // The length is 1 to 299, never 0, so the write to junk[0] below is always in
                    // range.
                    var junk = new byte[rnd.Next(1, 300)];
                    rnd.NextBytes(junk);
                    junk[0] = (byte)rnd.Next(0, 15);   // kinds a server reads, so the parser itself is tried
                    x.Client.SendRaw(junk, reliable: i % 2 == 0);
                }
                break;
            case "flood":
                // The calls are named Spam and go out in one burst without a poll. H2 may receive
                // some of them, which is why the checks below filter on Tick.
                for (var i = 0; i < 3000; i++) x.Client.SendRaw(Rpc(5, "Spam", i));
                break;
            case "redirect ticket for a server of one node":
                // The ticket has exactly the expected length, so length alone does not give it
                // away.
                x.Client.SendRaw(Packet(w => new TextMsg(MessageKind.Redeem, new string('a', NetProtocol.TicketLength)).Write(w)));
                break;
            case "room name over 32 characters":
                x.Client.SendRaw(Packet(w => new CreateRoomMsg(new string('r', 200), 4).Write(w)));
                break;
        }

        // Honest traffic at a game's pace goes on during and after the attack.
        var sent = 0;
        var honestWatch = Stopwatch.StartNew();
        while (honestWatch.Elapsed.TotalSeconds < 0.4)
        {
            // The call carries the number before the increment and the stream the one after it, so
            // the first round sends call 0 and stream value 1. When the loop ends, sent equals the
            // number of calls made.
            h1.Client.SendRpc(new RpcMsg(0, 5, "Tick", [sent++]));
            h1.Client.SendStream(0, car.FirstViewId, (ushort)sent, BitConverter.GetBytes((float)sent));
            net.Pump();
            Thread.Sleep(20);
        }
        net.Until(() => h2.Rec.Rpcs.Count(r => r.Msg.Method == "Tick") == sent, "every honest call arrives");
        net.Until(() => net.Refused(expected) > 0, $"{expected} is counted", seconds: 5);

        var ticks = h2.Rec.Rpcs.Where(r => r.Msg.Method == "Tick").ToList();
        Assert.All(ticks, t => Assert.Equal(1, t.Sender));
        // Comparing with 0 to sent - 1 proves that no call was lost, doubled or reordered.
        Assert.Equal(Enumerable.Range(0, sent), ticks.Select(t => (int)t.Msg.Args[0]));
        Assert.DoesNotContain(h2.Rec.Rpcs, r => r.Msg.Method == "Evil");
        Assert.DoesNotContain(h2.Rec.Events, e => e.StartsWith("scene:", StringComparison.Ordinal));
        Assert.All(h2.Rec.Streams, s => Assert.Equal(1, s.Sender));
        Assert.DoesNotContain(h2.Rec.Created, c => c.Owner == 3);
        // An X that stays in the room makes the count 3, and 3 - 1 = 2. If X never joined or was
        // thrown out, the count must be 2 as it stands.
        Assert.Equal(2, h1.Client.Room!.PlayerCount + (inRoom && !disconnected ? -1 : 0));

        if (disconnected)
        {
            net.Until(() => x.Rec.Cause != null, "X thrown out");
            Assert.Equal(DisconnectCause.BrokeServerRules, x.Rec.Cause);
            net.Until(() => h1.Rec.Has("left:3"), "room told");
        }
        else
        {
            Assert.True(x.Client.IsConnected, "a single slip is refused, not punished");
        }

        // A newcomer getting into a second room shows that the server still takes connections and
        // opens rooms after the attack.
        var fresh = net.InRoom("Late", "another");
        Assert.True(fresh.Client.InRoom);
    }
}
