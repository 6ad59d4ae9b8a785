/*
 * Plays scenarios for creating, joining and random matching, each chosen by name, so that the same
 * steps can run against either kind of server. Cases feeds the names to the theories of two test
 * classes, and Run switches on the name it is given. A scenario takes its players from the
 * Loopback passed in and waits for an event such as "failed:JoinRoom:RoomFull" before its next
 * step. A new rule needs its name both in Cases and in the switch, since Run has no default branch
 * to report an unknown one.
 */
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

/// <summary>The room rules as a table, played against a server in this process or in another one.</summary>
internal static class RoomRules
{
    public static TheoryData<string> Cases => new() { "full", "closed", "invisible", "taken name", "version mismatch", "name too long", "empty server", "random join preference", "random join by size", "owner-only calls" };

    public static void Run(Loopback net, string rule)
    {
        switch (rule)
        {
            case "full":
            {
                net.InRoom("A", "r", max: 2);
                net.InRoom("B", "r");
                // A and B fill the room of two. C asks by name and is told why it can't enter;
                // asking for a random room, it learns only that nothing matched. The failed join
                // leaves C connected, so it can ask again.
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
                // The event gives open, then visible. B must not ask before it arrives, or its
                // join could reach the server while the room is still open.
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
                // Hiding affects only random matching: the same peer that finds no match here gets
                // in by name a step later.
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
                // In the "taken name" case this call fails. Here it succeeds because A's "r"
                // belongs to version 1, and a count of 1 shows that B is alone in a room of its
                // own.
                b.Client.CreateRoom("r", 4);
                net.Until(() => b.Rec.Has("joined:r"), "same name lives apart per version");
                Assert.Equal(1, b.Client.Room!.PlayerCount);
                break;
            }
            case "name too long":
            {
                var a = net.Peer("A");
                // The limit is 32, so 33 is the first length refused and 32, further down, the
                // last accepted. The client passes long names on, which is why the server counts
                // two refusals, one for creating and one for joining.
                a.Client.CreateRoom(new string('x', 33), 4);
                net.Until(() => a.Rec.Has("failed:CreateRoom:NameTooLong"), "long name refused");
                a.Client.JoinRoom(new string('x', 40));
                net.Until(() => a.Rec.Has("failed:JoinRoom:NameTooLong"), "long name refused on join");
                net.Until(() => net.Refused(Refusal.NameTooLong) == 2, "both refusals counted");
                a.Client.CreateRoom(new string('x', 32), 4);
                net.Until(() => a.Client.InRoom, "32 characters are fine");
                break;
            }
            case "empty server":
            {
                var a = net.Peer("A");
                // Two answers for the same empty server: a random join finds no match, while a
                // join by name finds no such room.
                a.Client.JoinRandomRoom();
                net.Until(() => a.Rec.Has("failed:JoinRandom:NoMatchFound"), "nothing to join");
                a.Client.JoinRoom("nowhere");
                net.Until(() => a.Rec.Has("failed:JoinRoom:RoomNotFound"), "unknown room");
                break;
            }
            case "random join preference":
            {
                // The fullest open, visible room with space wins; between equals, the older one.
                net.InRoom("A1", "one");
                net.InRoom("B1", "two-old"); net.InRoom("B2", "two-old");
                net.InRoom("C1", "two-new"); net.InRoom("C2", "two-new");
                // With three players each, the hidden and the closed room are fuller than any
                // candidate, so either would win if its flag were ignored. "full" has two players
                // like the winner, but no space. That leaves "one" with 1 and the two pairs with
                // 2, and "two-old" was created first.
                var hidden = net.InRoom("D1", "hidden"); net.InRoom("D2", "hidden"); net.InRoom("D3", "hidden");
                hidden.Client.Room!.IsVisible = false;
                var closed = net.InRoom("F1", "closed"); net.InRoom("F2", "closed"); net.InRoom("F3", "closed");
                closed.Client.Room!.IsOpen = false;
                net.InRoom("E1", "full", max: 2); net.InRoom("E2", "full");
                // Both flags must have taken effect before X asks, or it could be matched to one
                // of the rooms of three.
                net.Until(() => hidden.Rec.Has("flags:True:False") && closed.Rec.Has("flags:False:True"), "hidden and closed");
                var x = net.Peer("X");
                x.Client.JoinRandomRoom();
                net.Until(() => x.Client.InRoom, "random join");
                Assert.Equal("two-old", x.Client.Room!.Name);
                break;
            }
            case "random join by size":
            {
                // Asked for rooms of two, a player meets no other size; asking for none, it meets any.
                net.InRoom("A", "four", max: 4);
                net.InRoom("B", "three", max: 3);
                var two = net.Peer("Two");
                // "four" and "three" both have space, but a size of 2 asks for rooms made for
                // exactly two, so neither will do.
                two.Client.JoinRandomRoom(2);
                net.Until(() => two.Rec.Has("failed:JoinRandom:NoMatchFound"), "no room of two");
                net.InRoom("C", "pair", max: 2);
                two.Client.JoinRandomRoom(2);
                net.Until(() => two.Client.InRoom, "the room of two");
                Assert.Equal("pair", two.Client.Room!.Name);
                var any = net.Peer("Any");
                // "pair" is now full with C and Two. "four" and "three" hold one player each, so
                // the older one, "four", wins the tie; free places don't count.
                any.Client.JoinRandomRoom();
                net.Until(() => any.Client.InRoom, "any room");
                Assert.Equal("four", any.Client.Room!.Name);
                break;
            }
            case "owner-only calls":
            {
                // A car's looks speak for its owner: on its view from anyone else they never go round.
                var owner = net.InRoom("Owner", "r");
                var other = net.InRoom("Other", "r");
                // Each actor has a block of ViewIdsPerActor view ids. Owner created the room and
                // is actor 1, so the car gets the id one past 1 * ViewIdsPerActor, inside the
                // owner's block.
                var car = owner.Client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1;
                owner.Client.SendInstantiate(new InstantiateMsg(0, "Car", car, 1, default, System.Numerics.Quaternion.Identity));
                net.Until(() => other.Rec.Created.Any(c => c.Msg.FirstViewId == car), "the car exists");
                // The order matters. Honk follows the forged call from the same client, so once
                // Honk has reached the owner, a forged call that was passed on would have arrived
                // before it. That makes the check for its absence below more than a matter of
                // looking too early.
                other.Client.SendRpc(new RpcMsg(0, car, "UpdateVisualsRPC", [1, 2, "Forged"]));
                other.Client.SendRpc(new RpcMsg(0, car, "Honk", [1]));
                owner.Client.SendRpc(new RpcMsg(0, car, "UpdateVisualsRPC", [3, 4, "Owner"]));
                net.Until(() => other.Rec.Rpcs.Any(r => r.Msg.Method == "UpdateVisualsRPC"), "the owner's own call goes round");
                net.Until(() => owner.Rec.Rpcs.Any(r => r.Msg.Method == "Honk"), "other calls on the car still go round");
                Assert.DoesNotContain(owner.Rec.Rpcs, r => r.Msg.Method == "UpdateVisualsRPC");
                // The count is read once, without waiting, so this is done only with a server in
                // this process; one in another process prints its counts at intervals and may lag
                // behind.
                if (net.Server != null) Assert.Equal(1, net.Refused(Refusal.NotOwner));
                break;
            }
        }
    }
}
