/*
 * Plays races through real game processes and a real room server while one or more HostilePeer
 * connections talk to that server's port. Each test brings up the server first, uses its log to
 * learn when a room or peer is in place, and only then starts the games that depend on it. The
 * games' exit codes and JSON results are gathered next and handed to the checks shared with
 * OnlineRaceTests. One test puts the forging peer inside the honest players' room, the other has
 * idle peers hold rooms that a quick match could run into.
 */
using System.Text.RegularExpressions;
using Seedway.Game.Profile;
using static Seedway.App.Tests.OnlineRaceTests;

namespace Seedway.App.Tests;

/// <summary>Honest games racing on a seedway-server process while a hostile peer plays against the rules.</summary>
public partial class OnlineTrustTests
{
    private const double RaceBound = 150;

    /// <summary>
    /// Group 1 is the room and group 2 the version: "room 'Trust' created by Alda, game version
    /// '0.1')" yields Trust and 0.1.
    /// </summary>
    [GeneratedRegex(@"room '([^']*)' created by .* game version '([^']*)'\)")]
    private static partial Regex Created();

    /// <summary>The game version a room was made under, as the server logged it.</summary>
    private static string VersionOf(RoomServerProcess server, string room)
    {
        // The wait has to come first, because First below throws when no logged line matches yet.
        WaitForServer(server, $"room '{room}' created", 60);
        return server.Lines.Select(l => Created().Match(l)).First(m => m.Success && m.Groups[1].Value == room).Groups[2].Value;
    }

    [Fact]
    public void Forged_finishes_and_looks_of_a_third_member_leave_the_honest_places_and_looks_untouched()
    {
        using var server = new RoomServerProcess();
        var looks = new[]
        {
            new Look(CarId.StockCar, 1, AdditionalCarDetail.Cup, AdditionalCarNickIcon.Racoon, 2),
            new Look(CarId.MuscleSports, 0, AdditionalCarDetail.Star, AdditionalCarNickIcon.Devil, 11),
        };
        using var a = Peer("Alda", looks[0]);
        using var b = Peer("Bruno", looks[1]);
        // Alda must create the room before anyone else starts: the hostile peer needs the version
        // from the server's creation line, and Bruno then joins a room that exists. Size 3 leaves
        // a seat for the hostile peer.
        a.Start(Race(server, "room Trust", "--create", "--size", "3", "--laps", "1", "--wait", "90"));
        using var hostile = new HostilePeer(server.Port, VersionOf(server, "Trust"), "Mallory") { JoinRoom = "Trust" };
        b.Start(Race(server, "room Trust", "--size", "3", "--laps", "1", "--wait", "90"));

        var honest = new[] { a, b };
        // ToList runs each Finish once, here; a lazy query would call it again on every later
        // enumeration.
        var results = honest.Select(p => p.Finish(RaceBound)).ToList();
        foreach (var (r, p) in results.Zip(honest)) Assert.True(r.Code == 0, $"{p.Nick} exited {r.Code}: {r.Result}\n{p.Tail()}");
        var json = results.Select(r => r.Result).ToList();
        SameRace(json);
        // Without this the test could pass merely because nothing was ever forged.
        Assert.True(hostile.Forgeries > 0, "the hostile peer never got to forge anything");
        // Sorted because either honest game may win; together they must still hold places 1 and 2
        // in a room of three.
        Assert.Equal(new[] { 1, 2 }, json.Select(r => r.GetProperty("place").GetInt32()).Order());
        foreach (var r in json)
            Assert.All(r.GetProperty("finishOrder").EnumerateArray().Select(e => e.GetString()), n => Assert.DoesNotContain("Ghost", n));
        SameLooks(json, honest, looks);
        ConsistentPlaces(json, honest);
        // The forged finishes reached the games, which would not believe them.
        Assert.Matches(@"CompleteRaceRPC from actor \d+ ignored", a.Log + b.Log);
    }

    [Fact]
    public void An_idle_room_creator_does_not_stop_a_quick_match_of_two()
    {
        using var server = new RoomServerProcess();
        // Rooms of the quick-match size for either build's version, held and never started, made again when lost.
        using var idleRelease = new HostilePeer(server.Port, "0.1", "Idle") { HoldRoomOfSize = 2 };
        using var idleDev = new HostilePeer(server.Port, "0.1-dev", "Idle") { HoldRoomOfSize = 2 };
        // Both idle peers share one name, so the first of them to join satisfies this wait.
        WaitForServer(server, "'Idle' joined as actor 1", 30);

        var looks = new[]
        {
            new Look(CarId.F1Car, 1, AdditionalCarDetail.Crown, AdditionalCarNickIcon.Panda, 7),
            new Look(CarId.SuperSports, 2, AdditionalCarDetail.Skull, AdditionalCarNickIcon.Bee, 3),
        };
        using var a = Peer("Alda", looks[0]);
        using var b = Peer("Bruno", looks[1]);
        var quick = new[] { a, b };
        // Neither game names a room, so the two have to find each other through matchmaking.
        foreach (var p in quick) p.Start(Race(server, "quick", "--size", "2", "--laps", "1", "--wait", "90"));

        var results = quick.Select(p => p.Finish(RaceBound)).ToList();
        foreach (var (r, p) in results.Zip(quick)) Assert.True(r.Code == 0, $"{p.Nick} exited {r.Code}: {r.Result}\n{p.Tail()}");
        var json = results.Select(r => r.Result).ToList();
        SameRace(json);
        SameLooks(json, quick, looks);
        ConsistentPlaces(json, quick);
        // Two games racing apart would each report place 1, so 1 and 2 show that they met.
        Assert.Equal(new[] { 1, 2 }, json.Select(r => r.GetProperty("place").GetInt32()).Order());
    }
}
