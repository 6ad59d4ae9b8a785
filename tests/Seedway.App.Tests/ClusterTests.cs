using System.Diagnostics;
using System.Text.Json;

namespace Seedway.App.Tests;

/// <summary>
/// The room service as a cluster: a real redis-server, three seedway-server nodes and real game processes, all on
/// loopback. Players enter through different nodes and still meet in one room.
/// </summary>
public class ClusterTests
{
    private const double RaceBound = 150;

    /// <summary>The bound the README states for a dead node's rooms to leave the directory.</summary>
    private const double DirectoryBoundSeconds = 15;

    private static string[] Race(RoomServerProcess node, string mode, params string[] extra) =>
        new[] { "race" }.Concat(mode.Split(' ')).Concat(new[] { "--headless", "--autopilot", "--server", node.Endpoint, "--laps", "1", "--wait", "90" }).Concat(extra).ToArray();

    private static List<JsonElement> Finished(RoomServerProcess[] nodes, params GamePeer[] peers)
    {
        var results = peers.Select(p => p.Finish(RaceBound)).ToList();
        foreach (var (r, p) in results.Zip(peers))
            Assert.True(r.Code == 0, $"{p.Nick} exited {r.Code}: {r.Result}\n{p.Tail()}\nnodes:\n" + string.Join("\n--\n", nodes.Select(n => string.Join("\n", n.Lines))));
        return results.Select(r => r.Result).ToList();
    }

    [Fact]
    public void Players_entering_through_different_nodes_meet_in_one_room_and_a_name_is_taken_on_every_node()
    {
        using var redis = new RedisProcess();
        using var a = ClusterNodes.Start(redis);
        using var b = ClusterNodes.Start(redis);
        using var c = ClusterNodes.Start(redis);

        // A room made through A and joined by its name through B.
        using var maker = new GamePeer("Maja");
        using var joiner = new GamePeer("Jonas");
        maker.Start(Race(a, "room Crossing --create --size 2"));
        var version = ClusterNodes.GameVersionOf(a, "Crossing");
        joiner.Start(Race(b, "room Crossing --size 2"));
        maker.WaitForLog("race command: the race has begun", 90);

        // A quick match of two, one through B and one through C (after the named room is full: a quick match may
        // take a seat in any visible room).
        using var quickB = new GamePeer("Quinn");
        using var quickC = new GamePeer("Cleo");
        quickB.Start(Race(b, "quick --size 2"));
        quickB.WaitForLog("joined room", 60);
        quickC.Start(Race(c, "quick --size 2"));

        // While the room lives on A, neither B nor C lets another make one of its name.
        foreach (var node in new[] { b, c })
        {
            using var probe = new ProbeClient(node.Endpoint, version, "Probe");
            Assert.Equal("failed NameTaken", probe.Answer(cl => cl.CreateRoom("Crossing", 2)));
        }

        var named = Finished([a, b, c], maker, joiner);
        OnlineRaceTests.SameRace(named);
        Assert.Equal("Crossing", named[0].GetProperty("room").GetString());
        OnlineRaceTests.ConsistentPlaces(named, new[] { maker, joiner });
        Assert.Contains(b.Lines, l => l.Contains("'Jonas' sent to " + a.Endpoint, StringComparison.Ordinal));

        var quick = Finished([a, b, c], quickB, quickC);
        OnlineRaceTests.SameRace(quick);
        OnlineRaceTests.ConsistentPlaces(quick, new[] { quickB, quickC });
        // One of the two was sent across to the node of the other.
        Assert.True(b.Lines.Concat(c.Lines).Any(l => l.Contains("sent to", StringComparison.Ordinal) && l.Contains("JoinRandom", StringComparison.Ordinal)),
            "no quick-match player crossed nodes:\n" + string.Join("\n", b.Lines.Concat(c.Lines)));
    }

    [Fact]
    public void A_node_killed_mid_race_leaves_the_race_on_another_node_untouched_and_its_rooms_leave_random_joins()
    {
        using var redis = new RedisProcess();
        using var a = ClusterNodes.Start(redis);
        using var b = ClusterNodes.Start(redis);
        using var c = ClusterNodes.Start(redis);

        using var stay1 = new GamePeer("Stella");
        using var stay2 = new GamePeer("Bert");
        stay1.Start(Race(a, "room Stays --create --size 2"));
        var version = ClusterNodes.GameVersionOf(a, "Stays");
        stay2.Start(Race(b, "room Stays --size 2"));

        using var doomed1 = new GamePeer("Dora");
        using var doomed2 = new GamePeer("Dino");
        doomed1.Start(Race(c, "room Doomed --create --size 2"));
        c.WaitFor("room 'Doomed' created", 60);
        doomed2.Start(Race(c, "room Doomed --size 2"));

        foreach (var p in new[] { stay1, stay2, doomed1, doomed2 }) p.WaitForLog("race command: the race has begun", 90);

        // An open room waiting on C: random joins through the other nodes find it until C dies.
        using var waiting = new ProbeClient(c.Endpoint, version, "Wanda");
        Assert.Equal("joined Waiting", waiting.Answer(cl => cl.CreateRoom("Waiting", 4)));
        using (var seeker = new ProbeClient(b.Endpoint, version, "Seeker"))
        {
            // Until C's next report reaches the directory the room is not offered yet.
            var watch = Stopwatch.StartNew();
            string answer;
            while ((answer = seeker.Answer(cl => cl.JoinRandomRoom())) != "joined Waiting" && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(100);
            Assert.Equal("joined Waiting", answer);
            Assert.Equal(c.Endpoint, seeker.Client.Endpoint!.ToString());
        }
        Thread.Sleep(2000);
        c.Process.Kill();
        var sinceKill = Stopwatch.StartNew();

        // Random joins through A stop finding C's room within the bound.
        while (true)
        {
            using var seeker = new ProbeClient(a.Endpoint, version, "Late");
            var answer = seeker.Answer(cl => cl.JoinRandomRoom());
            if (answer == "failed NoMatchFound") break;
            Assert.True(sinceKill.Elapsed.TotalSeconds < DirectoryBoundSeconds, $"C's room was still offered {sinceKill.Elapsed.TotalSeconds:F1} s after C died ({answer})");
            Thread.Sleep(250);
        }

        // A node that starts now joins the running cluster: a room made on it is found by name through A.
        using var d = ClusterNodes.Start(redis);
        using (var host = new ProbeClient(d.Endpoint, version, "Dana"))
        {
            Assert.Equal("joined Fresh", host.Answer(cl => cl.CreateRoom("Fresh", 2)));
            using var guest = new ProbeClient(a.Endpoint, version, "Gus");
            Assert.Equal("joined Fresh", guest.Answer(cl => cl.JoinRoom("Fresh")));
            Assert.Equal(d.Endpoint, guest.Client.Endpoint!.ToString());
        }

        var stays = Finished([a, b], stay1, stay2);
        OnlineRaceTests.SameRace(stays);
        Assert.Equal("Stays", stays[0].GetProperty("room").GetString());
        OnlineRaceTests.ConsistentPlaces(stays, new[] { stay1, stay2 });
    }
}
