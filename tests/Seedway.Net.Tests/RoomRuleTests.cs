/*
 * Plays rooms through with several clients against a running server and checks what each player is
 * told about joining, leaving, mastership, names and disconnects. A test builds a Loopback, gets
 * players from Peer (outside a room) or InRoom (already in one), acts through Client and reads the
 * event strings collected in Rec. Answers arrive over the network, so a test waits in Until for
 * the matching event, state or count before it asserts. Tests that stop the server or need special
 * options start their own; the others use the shared one.
 */
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

public class RoomRuleTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public void Creator_is_master_with_actor_one_and_joiners_count_up()
    {
        using var net = new Loopback(shared);
        // Ann comes first and so creates the room, which is why only her call gives a size; Bob's
        // call with the same name joins it.
        var a = net.InRoom("Ann", "duel", max: 3);
        var b = net.InRoom("Bob", "duel");
        net.Until(() => a.Rec.Has("entered:2"), "Ann hears Bob");

        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(2, b.Client.LocalActorNumber);
        var room = b.Client.Room!;
        // Read from Bob's copy of the room: the size of 3 was given only in Ann's call, so it must
        // have come to him through the server.
        Assert.Equal(("duel", 2, 3, true, true), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible));
        Assert.Equal(["Ann", "Bob"], room.Players.Select(p => p.NickName));
        Assert.Equal(1, room.MasterClientActorNumber);
    }

    [Fact]
    public void Server_chooses_a_name_when_none_is_given()
    {
        using var net = new Loopback(shared);
        var a = net.Peer("Ann");
        a.Client.CreateRoom(null, 4);
        net.Until(() => a.Client.InRoom, "room created");
        // The name is the server's choice, so only its bounds can be checked: not empty and no
        // longer than the protocol allows.
        Assert.False(string.IsNullOrEmpty(a.Client.Room!.Name));
        Assert.True(a.Client.Room.Name.Length <= NetProtocol.MaxRoomNameLength);
    }

    [Theory]
    [MemberData(nameof(RoomRules.Cases), MemberType = typeof(RoomRules))]
    public void Room_rules(string rule)
    {
        using var net = new Loopback(shared);
        RoomRules.Run(net, rule);
    }

    [Fact]
    public void Only_the_master_closes_or_hides_and_non_master_attempts_are_counted()
    {
        using var net = new Loopback(shared);
        net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        Assert.False(b.Client.SetRoomOpen(false));   // the honest client does not even ask
        // SendRaw goes past the check that just returned false, so these two messages test the
        // server's own check. The writer is reset in between so that the second send holds only
        // the second message.
        var raw = new WireWriter();
        new FlagMsg(MessageKind.SetOpen, false).Write(raw);
        b.Client.SendRaw(raw.Span);
        raw.Reset();
        new FlagMsg(MessageKind.SetVisible, false).Write(raw);
        b.Client.SendRaw(raw.Span);
        // One refusal for SetOpen and one for SetVisible make 2. Without this wait the flags below
        // could be read before the server had looked at either message, and would prove nothing.
        net.Until(() => net.Refused(Refusal.NotMaster) == 2, "refusals counted");
        Assert.True(b.Client.Room!.IsOpen);
        Assert.True(b.Client.Room.IsVisible);
    }

    [Fact]
    public void Master_switches_to_the_lowest_active_actor_when_the_master_leaves()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var c = net.InRoom("C", "r");
        var d = net.InRoom("D", "r");
        net.Until(() => a.Rec.Has("entered:4"), "all in");
        // B, actor 2, goes before the master does, so the next master must be found among those
        // still present: actor 3, not simply the number after 1. Waiting until A hears of it fixes
        // the order; if both left at once, B might still be there to be chosen.
        b.Client.LeaveRoom();
        net.Until(() => a.Rec.Has("left:2"), "B gone");
        a.Client.LeaveRoom();
        net.Until(() => c.Rec.Has("master:3") && d.Rec.Has("master:3"), "C becomes master");
        Assert.True(c.Client.IsMasterClient);
        Assert.Equal(["C", "D"], d.Client.Room!.Players.Select(p => p.NickName));
        net.Until(() => a.Rec.Has("leftroom"), "A told it left");
        Assert.Equal(["leftroom", "connected"], a.Rec.Events.TakeLast(2));   // back on the master server after leaving
    }

    [Fact]
    public void Inactive_leaver_is_not_counted_raises_left_and_actor_numbers_are_not_reused()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        b.Client.LeaveRoom(becomeInactive: true);
        net.Until(() => a.Rec.Has("left:2:inactive"), "A hears B left as inactive");
        // An inactive player stays on the server's books, in InactivePlayers, but is gone from
        // PlayerCount and Players, so A sees a room of one.
        Assert.Equal(1, a.Client.Room!.PlayerCount);
        Assert.Single(a.Client.Room.Players);
        Assert.Equal(1, net.Rooms.Single().InactivePlayers);

        net.Until(() => b.Client.State == ClientState.ConnectedToMaster, "B back in the lobby");
        Assert.True(b.Client.JoinRoom("r"));
        net.Until(() => b.Client.InRoom, "B back");
        // Numbers 1 and 2 have been given out, so B returns as 3 although A is the only other
        // active player.
        Assert.Equal(3, b.Client.LocalActorNumber);
    }

    [Fact]
    public void Inactive_players_are_dropped_after_their_time()
    {
        // The short time to live needs a server of its own. B must first be seen as kept, within
        // its 0.2 seconds, so that the later count of 0 means dropped and not never stored.
        using var net = new Loopback(new Server.RoomServerOptions { InactivePlayerTtlSeconds = 0.2 });
        net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        b.Client.LeaveRoom(becomeInactive: true);
        net.Until(() => net.Rooms.Single().InactivePlayers == 1, "kept");
        net.Until(() => net.Rooms.Single().InactivePlayers == 0, "dropped", seconds: 2);
    }

    [Fact]
    public void Room_is_removed_once_empty_and_leaving_outside_a_room_does_nothing()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        // B is connected but in no room, and the call says so by returning false.
        Assert.False(net.Peer("B").Client.LeaveRoom());
        a.Client.LeaveRoom();
        net.Until(() => a.Rec.Has("leftroom"), "left");
        Assert.Empty(net.Rooms);
        a.Client.CreateRoom("r", 4);
        net.Until(() => a.Client.InRoom, "the name is free again");
        // Actor number 1 shows that this is a new room: had the old "r" lived on, A would have
        // come back as 2.
        Assert.Equal(1, a.Client.LocalActorNumber);
    }

    [Fact]
    public void Nickname_is_clipped_and_changes_reach_the_room()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom(new string('n', 40), "r");
        // The client clips its own name, here from 40 characters to 32, and B then sees the same
        // 32.
        Assert.Equal(32, a.Client.NickName.Length);
        var b = net.InRoom("B", "r");
        Assert.Equal(new string('n', 32), b.Client.Room!.GetPlayer(1)!.NickName);
        a.Client.NickName = "Ann";
        net.Until(() => b.Rec.Has("renamed:1:Ann"), "rename reaches B");
        Assert.Equal("Ann", b.Client.Room.GetPlayer(1)!.NickName);
    }

    [Fact]
    public void Server_clips_a_long_nickname_sent_by_a_peer_that_does_not()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        var raw = new WireWriter();
        // Setting NickName would clip the text before sending it. The raw message carries all 100
        // characters, so the 32 that A sees are the server's work.
        new TextMsg(MessageKind.SetNickname, new string('z', 100)).Write(raw);
        b.Client.SendRaw(raw.Span);
        // Only the start of the event is matched, so a name clipped at the wrong length fails in
        // the assert below, which shows both names, and not as a timeout.
        net.Until(() => a.Rec.Events.Any(e => e.StartsWith("renamed:2:", StringComparison.Ordinal)), "rename");
        Assert.Equal(new string('z', 32), a.Client.Room!.GetPlayer(2)!.NickName);
    }

    [Theory]
    [InlineData("wrong app", "other-game", DisconnectCause.InvalidApplicationId)]
    public void Wrong_application_is_refused_at_connect(string _, string app, DisconnectCause expected)
    {
        using var net = new Loopback(shared);
        // The test connects by itself because a refusal is what it expects. Connect returning true
        // means only that the attempt has begun; the refusal arrives later as Rec.Cause.
        var a = net.Peer("A", app: app, connect: false);
        Assert.True(a.Client.Connect(net.Endpoint));
        net.Until(() => a.Rec.Cause != null, "refused");
        Assert.Equal(expected, a.Rec.Cause);
        Assert.DoesNotContain("connected", a.Rec.Events);
    }

    [Fact]
    public void Disconnect_reports_its_cause_and_a_missing_server_is_unreachable()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        a.Client.Disconnect();
        net.Until(() => a.Rec.Cause != null, "disconnected");
        // Disconnecting inside a room raises two events in this order: first the room is left,
        // then the connection ends with its cause.
        Assert.Equal(["leftroom", "disconnected:DisconnectByClient"], a.Rec.Events.TakeLast(2));

        // No server is started on this port. Connect still returns true, and the client finds out
        // only by getting no answer, hence the longer wait.
        var lone = new Loopback(FreePort.Udp());
        var b = lone.Peer("B", connect: false);
        Assert.True(b.Client.Connect(lone.Endpoint));
        lone.Until(() => b.Rec.Cause != null, "gives up", seconds: 10);
        Assert.Equal(DisconnectCause.ServerUnreachable, b.Rec.Cause);
        lone.Dispose();
    }

    [Fact]
    public void Server_shutdown_is_reported_to_its_peers()
    {
        // Stopping the shared server would take it away from the other tests of this class, so
        // this one has its own.
        var net = new Loopback(new Server.RoomServerOptions());
        var a = net.InRoom("A", "r");
        net.Server!.Stop();
        net.Until(() => a.Rec.Cause != null, "told");
        Assert.Equal(DisconnectCause.ServerShutdown, a.Rec.Cause);
        Assert.Contains("leftroom", a.Rec.Events);
        net.Dispose();
    }
}
