/*
 * Checks the limits that keep a single peer from holding server resources without end. Each test
 * starts its own server with one or two limits set very low, so that they are reached within
 * seconds, and then shows both sides: the peer over the limit is refused or sent back, and a peer
 * within it is left alone. Waiting goes through Loopback, and the reasons are read from the peers'
 * recorded events.
 */
using System.Net;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Net.Tests;

/// <summary>What one peer may hold on the server: connections, lobby time, inactive entries, actor numbers, a room that never races.</summary>
public class ResourceBoundTests
{
    [Fact]
    public void One_address_holds_its_bound_of_connections_and_another_address_still_gets_in()
    {
        using var net = new Loopback(new RoomServerOptions { MaxPeersPerAddress = 3 });
        // ToList makes the three connections happen here; without it the Select would stay lazy
        // and no peer would connect.
        var held = Enumerable.Range(0, 3).Select(i => net.Peer("H" + i)).ToList();
        var extra = net.Peer("Extra", connect: false);
        // Connect returns true because the attempt has started; the refusal comes later as a
        // disconnect cause.
        Assert.True(extra.Client.Connect(net.Endpoint));
        net.Until(() => extra.Rec.Cause == DisconnectCause.TooManyConnections, "the fourth from one address is refused with its reason");

        // Another loopback address is another host.
        var other = net.Peer("Other", connect: false);
        other.Client.LocalAddress = IPAddress.Parse("127.0.0.2");
        Assert.True(other.Client.Connect(net.Endpoint));
        net.Until(() => other.Rec.Has("connected"), "a second address connects");

        // A slot freed is a slot to take again.
        held[0].Client.Disconnect();
        // Four peers were connected, three held and one from the second address, so 3 means the
        // leaver is gone. Without this wait the next peer could arrive while the slot is still
        // taken.
        net.Until(() => net.Server!.GetStats().Peers == 3, "the server sees the leaver go");
        var again = net.Peer("Again");
        Assert.True(again.Client.IsConnected);
    }

    [Fact]
    public void A_peer_idle_in_the_lobby_is_disconnected_with_its_reason_and_a_room_member_is_not()
    {
        using var net = new Loopback(new RoomServerOptions { LobbyIdleSeconds = 0.6 });
        var member = net.InRoom("Member", "stay", max: 2);
        var idle = net.Peer("Idle");
        net.Until(() => idle.Rec.Cause == DisconnectCause.IdleInLobby, "the idle peer is sent away", seconds: 10);
        Assert.True(member.Client.InRoom);

        // Asking for rooms keeps a peer in the lobby as long as it keeps asking.
        var busy = net.Peer("Busy");
        // 1.5 seconds is more than twice the idle limit of 0.6, so a peer whose requests did not
        // count would be gone by the end.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until)
        {
            busy.Client.JoinRoom("missing");
            net.Until(() => busy.Rec.Has("failed:JoinRoom:RoomNotFound"), "an answer");
            // Clears the old answer, since otherwise the next wait would find it and return before
            // the new one came.
            busy.Rec.Events.Clear();
            Thread.Sleep(200);
        }
        Assert.True(busy.Client.IsConnected);
        Assert.True(member.Client.InRoom);
    }

    [Fact]
    public void Inactive_players_are_bounded_per_room_and_in_all_the_oldest_going_first()
    {
        // Both limits matter: room a reaches its own limit of 3, and the two rooms together would
        // reach 6 with only 5 allowed.
        using var net = new Loopback(new RoomServerOptions { MaxInactivePerRoom = 3, MaxInactivePlayers = 5 });
        // These two stay in their rooms, so each room has an active player while the others come
        // and go.
        net.InRoom("KeepA", "a", max: 8);
        net.InRoom("KeepB", "b", max: 8);
        void LeaveInactive(string room, string nick)
        {
            var p = net.InRoom(nick, room);
            p.Client.LeaveRoom(becomeInactive: true);
            // Waiting for each departure fixes the order of leaving, on which it depends who
            // counts as oldest.
            net.Until(() => p.Rec.Has("leftroom"), $"{nick} leaves {room}");
        }
        for (var i = 0; i < 5; i++) LeaveInactive("a", "A" + i);
        Assert.Equal(3, net.Rooms.Single(r => r.Name == "a").InactivePlayers);
        // Room a holds 3 at the start. The first two leavers of room b bring the total to 5, and
        // the third would make 6, so one goes from room a and leaves it with 2.
        for (var i = 0; i < 3; i++) LeaveInactive("b", "B" + i);
        var rooms = net.Rooms.ToDictionary(r => r.Name, r => r.InactivePlayers);
        // Five in all: room a's oldest went to make room for room b's.
        Assert.Equal(5, rooms["a"] + rooms["b"]);
        Assert.Equal(3, rooms["b"]);
        Assert.Equal(2, rooms["a"]);
    }

    [Fact]
    public void A_room_that_has_given_out_every_actor_number_takes_nobody_more_and_sends_its_players_back()
    {
        // The message limit is raised because the guest joins and leaves in a tight loop and would
        // otherwise risk being taken for a flood.
        using var net = new Loopback(new RoomServerOptions { ReliableMessagesPerSecond = 10000, StalledRoomSeconds = 1 });
        var keeper = net.InRoom("Keeper", "busy", max: 2);
        var guest = net.Peer("Guest");
        // The keeper is actor 1, so the guest starts at 2 and uses up the rest.
        for (var actor = 2; actor <= NetProtocol.MaxActorNumber; actor++)
        {
            guest.Client.JoinRoom("busy");
            net.Until(() => guest.Client.InRoom, $"guest joins as actor {actor}");
            // Each visit must get the next number, which shows that a number is not given out
            // again after its holder leaves.
            Assert.Equal(actor, guest.Client.LocalActorNumber);
            guest.Client.LeaveRoom();
            // The client has to be back in the lobby state before it can ask to join again.
            net.Until(() => !guest.Client.InRoom && guest.Client.State == ClientState.ConnectedToMaster, "guest leaves");
        }
        guest.Client.JoinRoom("busy");
        net.Until(() => guest.Rec.Has("failed:JoinRoom:RoomClosed"), "the room is out of actor numbers");
        guest.Client.JoinRandomRoom();
        net.Until(() => guest.Rec.Has("failed:JoinRandom:NoMatchFound"), "and is never matched");
        // The keeper would wait for a second player for ever.
        net.Until(() => keeper.Rec.Has("leftroom"), "the keeper is sent back to the lobby", seconds: 10);
        Assert.True(keeper.Client.SentBackByServer);
    }

    [Fact]
    public void A_full_room_whose_master_never_loads_the_race_sends_its_players_back_and_one_that_loads_stays()
    {
        // A room that is full but has not started may stand for one second here.
        using var net = new Loopback(new RoomServerOptions { StalledRoomSeconds = 1 });
        // The room holds two, so the second peer's arrival fills it and nobody can join to change
        // that.
        var idle = net.InRoom("Idle", "trap", max: 2);
        var honest = net.InRoom("Honest", "trap");
        var lead = net.InRoom("Lead", "fine", max: 2);
        net.InRoom("Mate", "fine");
        // The lead closes its room and loads a scene, which is what sets this room apart from the
        // other full one.
        lead.Client.Room!.IsOpen = false;
        lead.Client.LoadScene("Race");

        net.Until(() => honest.Rec.Has("leftroom") && idle.Rec.Has("leftroom"), "the trap's players are back in the lobby", seconds: 10);
        Assert.True(honest.Client.SentBackByServer);
        Assert.Equal(ClientState.ConnectedToMaster, honest.Client.State);
        Assert.DoesNotContain(net.Rooms, r => r.Name == "trap");
        // Waits longer than the one-second limit, so the second room would have been emptied by
        // now if it counted as stalled.
        Thread.Sleep(1500);
        // The sleep polls nothing, so this lets the lead's client take in a send-back if one had
        // come; without it, InRoom could be out of date.
        net.Pump();
        Assert.True(lead.Client.InRoom);
        Assert.Contains(net.Rooms, r => r.Name == "fine");
    }
}
