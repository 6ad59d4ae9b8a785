using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

public class RoomRuleTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public void Creator_is_master_with_actor_one_and_joiners_count_up()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("Ann", "duel", max: 3);
        var b = net.InRoom("Bob", "duel");
        net.Until(() => a.Rec.Has("entered:2"), "Ann hears Bob");

        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(2, b.Client.LocalActorNumber);
        var room = b.Client.Room!;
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
        Assert.False(string.IsNullOrEmpty(a.Client.Room!.Name));
        Assert.True(a.Client.Room.Name.Length <= NetProtocol.MaxRoomNameLength);
    }

    public static TheoryData<string> Rules => new() { "full", "closed", "invisible", "taken name", "version mismatch", "name too long", "empty server" };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Room_rules(string rule)
    {
        using var net = new Loopback(shared);
        switch (rule)
        {
            case "full":
            {
                net.InRoom("A", "r", max: 2);
                net.InRoom("B", "r");
                var c = net.Peer("C");
                c.Client.JoinRoom("r");
                net.Until(() => c.Rec.Has("failed:JoinRoom:RoomFull"), "full room refuses");
                c.Client.JoinRandomRoom();
                net.Until(() => c.Rec.Has("failed:JoinRandom:NoMatchFound"), "no random match");
                break;
            }
            case "closed":
            {
                var a = net.InRoom("A", "r");
                a.Client.Room!.IsOpen = false;
                var b = net.Peer("B");
                net.Until(() => a.Rec.Has("flags:False:True"), "closed");
                b.Client.JoinRoom("r");
                net.Until(() => b.Rec.Has("failed:JoinRoom:RoomClosed"), "closed room refuses by name");
                b.Client.JoinRandomRoom();
                net.Until(() => b.Rec.Has("failed:JoinRandom:NoMatchFound"), "closed room not matched");
                break;
            }
            case "invisible":
            {
                var a = net.InRoom("A", "r");
                a.Client.Room!.IsVisible = false;
                net.Until(() => a.Rec.Has("flags:True:False"), "hidden");
                var b = net.Peer("B");
                b.Client.JoinRandomRoom();
                net.Until(() => b.Rec.Has("failed:JoinRandom:NoMatchFound"), "hidden room not matched");
                b.Client.JoinRoom("r");
                net.Until(() => b.Rec.Has("joined:r"), "hidden room joined by name");
                break;
            }
            case "taken name":
            {
                net.InRoom("A", "r");
                var b = net.Peer("B");
                b.Client.CreateRoom("r", 4);
                net.Until(() => b.Rec.Has("failed:CreateRoom:NameTaken"), "name taken");
                Assert.False(b.Client.InRoom);
                break;
            }
            case "version mismatch":
            {
                net.InRoom("A", "r", version: "1");
                var b = net.Peer("B", version: "2");
                b.Client.JoinRoom("r");
                net.Until(() => b.Rec.Has("failed:JoinRoom:RoomNotFound"), "other version's room unknown");
                b.Client.JoinRandomRoom();
                net.Until(() => b.Rec.Has("failed:JoinRandom:NoMatchFound"), "other version's room not matched");
                b.Client.CreateRoom("r", 4);
                net.Until(() => b.Rec.Has("joined:r"), "same name lives apart per version");
                Assert.Equal(1, b.Client.Room!.PlayerCount);
                break;
            }
            case "name too long":
            {
                var a = net.Peer("A");
                a.Client.CreateRoom(new string('x', 33), 4);
                net.Until(() => a.Rec.Has("failed:CreateRoom:NameTooLong"), "long name refused");
                a.Client.JoinRoom(new string('x', 40));
                net.Until(() => a.Rec.Has("failed:JoinRoom:NameTooLong"), "long name refused on join");
                Assert.Equal(2, net.Refused(Refusal.NameTooLong));
                a.Client.CreateRoom(new string('x', 32), 4);
                net.Until(() => a.Client.InRoom, "32 characters are fine");
                break;
            }
            case "empty server":
            {
                var a = net.Peer("A");
                a.Client.JoinRandomRoom();
                net.Until(() => a.Rec.Has("failed:JoinRandom:NoMatchFound"), "nothing to join");
                a.Client.JoinRoom("nowhere");
                net.Until(() => a.Rec.Has("failed:JoinRoom:RoomNotFound"), "unknown room");
                break;
            }
        }
    }

    [Fact]
    public void Random_join_prefers_the_fullest_open_visible_room_then_the_oldest()
    {
        using var net = new Loopback(shared);
        net.InRoom("A1", "one");                     // 1/4
        net.InRoom("B1", "two-old"); net.InRoom("B2", "two-old");   // 2/4, older
        net.InRoom("C1", "two-new"); net.InRoom("C2", "two-new");   // 2/4, newer
        var hidden = net.InRoom("D1", "hidden"); net.InRoom("D2", "hidden"); net.InRoom("D3", "hidden");
        hidden.Client.Room!.IsVisible = false;
        net.InRoom("E1", "full", max: 2); net.InRoom("E2", "full");
        net.Until(() => hidden.Rec.Has("flags:True:False"), "hidden");

        var x = net.Peer("X");
        x.Client.JoinRandomRoom();
        net.Until(() => x.Client.InRoom, "random join");
        Assert.Equal("two-old", x.Client.Room!.Name);
    }

    [Fact]
    public void Only_the_master_closes_or_hides_and_non_master_attempts_are_counted()
    {
        using var net = new Loopback(shared);
        net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        Assert.False(b.Client.SetRoomOpen(false));   // the honest client does not even ask
        var raw = new WireWriter();
        new FlagMsg(MessageKind.SetOpen, false).Write(raw);
        b.Client.SendRaw(raw.Span);
        raw.Reset();
        new FlagMsg(MessageKind.SetVisible, false).Write(raw);
        b.Client.SendRaw(raw.Span);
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
        b.Client.LeaveRoom();
        net.Until(() => a.Rec.Has("left:2"), "B gone");
        a.Client.LeaveRoom();
        net.Until(() => c.Rec.Has("master:3") && d.Rec.Has("master:3"), "C becomes master");
        Assert.True(c.Client.IsMasterClient);
        Assert.Equal(["C", "D"], d.Client.Room!.Players.Select(p => p.NickName));
        Assert.Contains("leftroom", a.Rec.Events);
        Assert.Equal("connected", a.Rec.Events[^1]);   // back on the master server after leaving
    }

    [Fact]
    public void Inactive_leaver_is_not_counted_raises_left_and_actor_numbers_are_not_reused()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom("A", "r");
        var b = net.InRoom("B", "r");
        b.Client.LeaveRoom(becomeInactive: true);
        net.Until(() => a.Rec.Has("left:2:inactive"), "A hears B left as inactive");
        Assert.Equal(1, a.Client.Room!.PlayerCount);
        Assert.Single(a.Client.Room.Players);
        Assert.Equal(1, net.Rooms.Single().InactivePlayers);

        b.Client.JoinRoom("r");
        net.Until(() => b.Client.InRoom, "B back");
        Assert.Equal(3, b.Client.LocalActorNumber);
    }

    [Fact]
    public void Inactive_players_are_dropped_after_their_time()
    {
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
        Assert.False(net.Peer("B").Client.LeaveRoom());
        a.Client.LeaveRoom();
        net.Until(() => a.Rec.Has("leftroom"), "left");
        Assert.Empty(net.Rooms);
        a.Client.CreateRoom("r", 4);
        net.Until(() => a.Client.InRoom, "the name is free again");
        Assert.Equal(1, a.Client.LocalActorNumber);
    }

    [Fact]
    public void Nickname_is_clipped_and_changes_reach_the_room()
    {
        using var net = new Loopback(shared);
        var a = net.InRoom(new string('n', 40), "r");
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
        new TextMsg(MessageKind.SetNickname, new string('z', 100)).Write(raw);
        b.Client.SendRaw(raw.Span);
        net.Until(() => a.Rec.Events.Any(e => e.StartsWith("renamed:2:")), "rename");
        Assert.Equal(new string('z', 32), a.Client.Room!.GetPlayer(2)!.NickName);
    }

    [Theory]
    [InlineData("wrong app", "other-game", DisconnectCause.InvalidApplicationId)]
    public void Wrong_application_is_refused_at_connect(string _, string app, DisconnectCause expected)
    {
        using var net = new Loopback(shared);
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
        Assert.Equal(["leftroom", "disconnected:DisconnectByClient"], a.Rec.Events.TakeLast(2));

        var lone = new Loopback(FreePort.Udp());
        var b = lone.Peer("B", connect: false);
        Assert.True(b.Client.Connect(lone.Endpoint));
        lone.Until(() => b.Rec.Cause != null, "gives up", seconds: 6);
        Assert.Equal(DisconnectCause.ServerUnreachable, b.Rec.Cause);
        lone.Dispose();
    }

    [Fact]
    public void Server_shutdown_is_reported_to_its_peers()
    {
        var net = new Loopback(new Server.RoomServerOptions());
        var a = net.InRoom("A", "r");
        net.Server!.Stop();
        net.Until(() => a.Rec.Cause != null, "told");
        Assert.Equal(DisconnectCause.ServerShutdown, a.Rec.Cause);
        Assert.Contains("leftroom", a.Rec.Events);
        net.Dispose();
    }
}
