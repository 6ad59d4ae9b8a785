using System.Text.Json;
using Seedway.Game.Profile;
using System.Globalization;

namespace Seedway.App.Tests;

/// <summary>
/// Online races of separate game processes (`seedway race quick|room --headless --autopilot`) against a
/// seedway-server process, all on loopback. Each game has a profile of its own with its own looks.
/// </summary>
public class OnlineRaceTests
{
    // Quick in the tests: fast models (the looks compared are their own all the same) on one lap.
    private const double RaceBound = 150;

    internal static string[] Race(RoomServerProcess server, string mode, params string[] extra) =>
        new[] { "race" }.Concat(mode.Split(' ')).Concat(new[] { "--headless", "--autopilot", "--server", server.Endpoint }).Concat(extra).ToArray();

    internal static void SameRace(List<JsonElement> results)
    {
        var first = results[0];
        foreach (var r in results)
        {
            Assert.Equal("online", r.GetProperty("mode").GetString());
            Assert.True(r.GetProperty("raceStarted").GetBoolean());
            Assert.Equal(first.GetProperty("room").GetString(), r.GetProperty("room").GetString());
            Assert.Equal(first.GetProperty("seed").GetInt32(), r.GetProperty("seed").GetInt32());
            // Every peer built the track itself from the master's seed.
            Assert.NotEqual("", r.GetProperty("route").GetString());
            Assert.Equal(first.GetProperty("route").GetString(), r.GetProperty("route").GetString());
        }
        Assert.Equal(results.Count, results.Select(r => r.GetProperty("actor").GetInt32()).Distinct().Count());
    }

    /// <summary>Every peer shows every car with its owner's model, skin, roof detail, icon, nickname and level, and no neon or trail.</summary>
    internal static void SameLooks(IReadOnlyList<JsonElement> results, IReadOnlyList<GamePeer> peers, IReadOnlyList<Look> looks)
    {
        var actorOf = new Dictionary<string, int>();
        foreach (var r in results)
        {
            var cars = r.GetProperty("cars").EnumerateArray().ToDictionary(c => c.GetProperty("nick").GetString()!);
            foreach (var (peer, look) in peers.Zip(looks))
            {
                Assert.True(cars.TryGetValue(peer.Nick, out var car), $"actor {r.GetProperty("actor")} never saw {peer.Nick}'s car: {r}");
                var actor = car.GetProperty("actor").GetInt32();
                // The same car is the same player's on every peer.
                Assert.Equal(actorOf.GetValueOrDefault(peer.Nick, actor), actor);
                actorOf[peer.Nick] = actor;
                Assert.Equal(look.Car.ToString(), car.GetProperty("car").GetString());
                Assert.Equal(look.Skin, car.GetProperty("skin").GetInt32());
                Assert.Equal(look.Detail.ToString(), car.GetProperty("detail").GetString());
                Assert.Equal(look.Icon.ToString(), car.GetProperty("icon").GetString());
                Assert.Equal("lv." + look.Level, car.GetProperty("level").GetString());
                Assert.False(car.GetProperty("neon").GetBoolean());
                Assert.False(car.GetProperty("trail").GetBoolean());
            }
        }
    }

    /// <summary>A finish counts once on every peer, and the places match the order of the finishes.</summary>
    internal static void ConsistentPlaces(IReadOnlyList<JsonElement> finished, IReadOnlyList<GamePeer> peers)
    {
        var place = finished.Zip(peers).ToDictionary(x => x.Second.Nick, x => x.First.GetProperty("place").GetInt32());
        var seconds = finished.Zip(peers).ToDictionary(x => x.Second.Nick, x => x.First.GetProperty("raceSeconds").GetDouble());
        foreach (var r in finished)
        {
            var order = r.GetProperty("finishOrder").EnumerateArray().Select(e => e.GetString()!).ToList();
            Assert.Equal(order.Count, order.Distinct().Count());
        }
        foreach (var a in place.Keys)
            foreach (var b in place.Keys)
            {
                if (a == b) continue;
                // Who crossed first takes the better place; finishes closer together than the message takes may share one.
                if (seconds[a] < seconds[b] - 0.5) Assert.True(place[a] < place[b], $"{a} finished {seconds[a]} s, {b} {seconds[b]} s, places {place[a]} and {place[b]}");
            }
        Assert.Contains(1, place.Values);
    }

    internal readonly record struct Look(CarId Car, int Skin, AdditionalCarDetail Detail, AdditionalCarNickIcon Icon, int Level);

    internal static GamePeer Peer(string nick, Look look) =>
        new(nick, look.Car, look.Skin, look.Detail, look.Icon, look.Level, AdditionalCarNeons.Blue, AdditionalCarTrails.Rainbow);

    /// <summary>The route the generator lays for a seed, as `seedway track SEED --json` prints it.</summary>
    private static string RouteOf(int seed)
    {
        var (code, stdout, stderr) = CommandLineTests.RunGame(TimeSpan.FromSeconds(60), "track", seed.ToString(CultureInfo.InvariantCulture), "--json");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        return string.Join(' ', doc.RootElement.GetProperty("route").EnumerateArray().Select(p => $"{p.GetProperty("x").GetInt32()},{p.GetProperty("y").GetInt32()}"));
    }

    /// <summary>
    /// Two races side by side. A quick match of two with no server set up: the first game starts the embedded
    /// server (nothing answers at its endpoint) and keeps serving until the other has finished. And on a
    /// seedway-server process, a private named room of three with its own seed, where one member keeps its own
    /// size (the master's load carries it along) and the master drops out mid-race; the others finish.
    /// </summary>
    [Fact]
    public void A_quick_match_of_two_and_a_named_room_of_three_race_while_a_master_drops_out_of_the_room()
    {
        const int seed = 23;
        using var server = new RoomServerProcess();
        var roomLooks = new[]
        {
            new Look(CarId.StockCar, 1, AdditionalCarDetail.Cup, AdditionalCarNickIcon.Racoon, 2),
            new Look(CarId.MuscleSports, 0, AdditionalCarDetail.Star, AdditionalCarNickIcon.Devil, 11),
            new Look(CarId.MuscleCar, 2, AdditionalCarDetail.None, AdditionalCarNickIcon.None, 5),
        };
        using var master = Peer("Mira", roomLooks[0]);
        using var member = Peer("Nils", roomLooks[1]);
        using var other = Peer("Oona", roomLooks[2]);
        // This member comes before the room exists: its join fails, and the command goes in again until it is there.
        member.Start(Race(server, "room Trio", "--size", "3", "--laps", "1", "--wait", "60"));
        member.WaitForLog("joining room failed", 30);
        master.Start(Race(server, "room Trio", "--create", "--size", "3", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--private", "--laps", "1", "--wait", "60"));
        WaitForServer(server, "'Trio': open True, visible False", 30);
        // Its own size stays the settings' four: it never starts the race itself, the master's load takes it along.
        other.Start(Race(server, "room Trio", "--laps", "1", "--wait", "60"));

        var quickLooks = new[]
        {
            new Look(CarId.F1Car, 1, AdditionalCarDetail.Crown, AdditionalCarNickIcon.Panda, 7),
            new Look(CarId.SuperSports, 2, AdditionalCarDetail.Skull, AdditionalCarNickIcon.Bee, 3),
        };
        using var a = Peer("Alda", quickLooks[0]);
        using var b = Peer("Bruno", quickLooks[1]);
        var quick = new[] { a, b };
        var nobody = $"127.0.0.1:{RoomServerProcess.FreeUdpPort()}";
        string[] QuickRace() => new[] { "race", "quick", "--headless", "--autopilot", "--server", nobody, "--size", "2", "--laps", "1", "--wait", "60" };
        a.Start(QuickRace());
        a.WaitForLog("started one in this process", 30);
        b.Start(QuickRace());

        var trio = new[] { master, member, other };
        foreach (var p in trio) p.WaitForLog("race command: the race has begun", 60);
        Thread.Sleep(3000);
        master.Kill();

        var quickResults = quick.Select(p => p.Finish(RaceBound)).ToList();
        foreach (var (r, p) in quickResults.Zip(quick)) Assert.True(r.Code == 0, $"{p.Nick} exited {r.Code}: {r.Result}\n{p.Tail()}");
        var qj = quickResults.Select(r => r.Result).ToList();
        SameRace(qj);
        Assert.Equal(new[] { 1, 2 }, qj.Select(r => r.GetProperty("actor").GetInt32()).Order());
        Assert.NotEqual("Trio", qj[0].GetProperty("room").GetString());
        Assert.DoesNotContain("started one", b.Log);
        SameLooks(qj, quick, quickLooks);
        ConsistentPlaces(qj, quick);

        var rest = new[] { member, other };
        var roomResults = rest.Select(p => p.Finish(RaceBound)).ToList();
        foreach (var (r, p) in roomResults.Zip(rest)) Assert.True(r.Code == 0, $"{p.Nick} exited {r.Code}: {r.Result}\n{p.Tail()}");
        var rj = roomResults.Select(r => r.Result).ToList();
        SameRace(rj);
        Assert.Equal("Trio", rj[0].GetProperty("room").GetString());
        Assert.Equal(seed, rj[0].GetProperty("seed").GetInt32());
        Assert.Equal(RouteOf(seed), rj[0].GetProperty("route").GetString());
        Assert.True(rj[0].GetProperty("tries").GetInt32() >= 2, $"the early member went in once: {rj[0]}");
        // The master's car was seen by both before it dropped out; its finish never came.
        SameLooks(rj, trio, roomLooks);
        foreach (var r in rj) Assert.DoesNotContain("Mira", r.GetProperty("finishOrder").EnumerateArray().Select(e => e.GetString()));
        ConsistentPlaces(rj, rest);
    }

    [Fact]
    public void A_room_of_one_races_alone_at_once_and_its_closed_room_turns_a_joiner_away_until_the_bound()
    {
        using var server = new RoomServerProcess();
        using var solo = new GamePeer("Sola");
        solo.Start(Race(server, "room Solo", "--create", "--size", "1", "--laps", "1", "--wait", "30"));
        solo.WaitForLog("race command: the race has begun", 40);
        Assert.Contains("as actor 1", solo.Log);

        using var late = new GamePeer("Lars");
        late.Start(Race(server, "room Solo", "--wait", "6"));
        var (code, result) = late.Finish(40);
        Assert.Equal(3, code);
        Assert.Equal("online", result.GetProperty("mode").GetString());
        Assert.False(result.GetProperty("raceStarted").GetBoolean());
        Assert.Equal(JsonValueKind.Null, result.GetProperty("place").ValueKind);
        Assert.Equal(JsonValueKind.Null, result.GetProperty("room").ValueKind);
        Assert.Equal("Joining room failed.", result.GetProperty("status").GetString());
        Assert.True(result.GetProperty("tries").GetInt32() >= 2, $"the join was not tried again: {result}");
        Assert.False(solo.Process!.HasExited);
    }

    [Fact]
    public void An_online_race_left_by_its_summary_prints_the_grant_that_the_save_then_holds()
    {
        using var server = new RoomServerProcess();
        using var solo = new GamePeer("Lone");
        solo.Start(Race(server, "room Leaver", "--create", "--size", "1", "--laps", "1", "--wait", "30", "--leave"));
        var (code, result) = solo.Finish(RaceBound);
        Assert.True(code == 0, solo.Tail());
        Assert.Equal(1, result.GetProperty("place").GetInt32());
        Assert.Equal("RegularGolden", result.GetProperty("cup").GetString());
        Assert.Contains("race command: left the summary for the main menu", solo.Log);

        var (showCode, shown, err) = CommandLineTests.RunGame(TimeSpan.FromSeconds(60), "profile", "show", "--data-dir", solo.Folder);
        Assert.True(showCode == 0, err);
        using var saved = JsonDocument.Parse(shown);
        Assert.Equal(result.GetProperty("money").GetInt32(), saved.RootElement.GetProperty("money").GetInt32());
        Assert.Contains(saved.RootElement.GetProperty("ownedCups").EnumerateArray(), c => c.GetProperty("CupId").GetString() == "RegularGolden");
    }

    [Theory]
    [InlineData("quick --headless --time-scale 2", "--time-scale above 1")]
    [InlineData("room Duel --headless --time-scale 8", "--time-scale above 1")]
    [InlineData("room Duel --seed 4", "--seed needs --create")]
    [InlineData("room Duel --private", "--private needs --create")]
    [InlineData("room Duel --create --seed 11", "--seed: Track 11 cannot be raced (dead end)")]
    [InlineData("room Duel --create --size 9", "--size must be between 1 and 8")]
    [InlineData("quick --size 0", "--size must be between 1 and 8")]
    [InlineData("quick --server example.org", "--server takes an IP address")]
    [InlineData("room ThisNameIsFarTooLongForAnyRoomOfOurs", "at most 32 characters")]
    public void Online_race_commands_refuse_what_cannot_work(string args, string error)
    {
        var (code, _, stderr) = CommandLineTests.RunGame(TimeSpan.FromSeconds(60), new[] { "race" }.Concat(args.Split(' ')).ToArray());
        Assert.NotEqual(0, code);
        Assert.Contains(error, stderr);
    }

    internal static void WaitForServer(RoomServerProcess server, string text, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"the server never logged '{text}':\n" + string.Join("\n", server.Lines));
            Thread.Sleep(50);
        }
    }
}
