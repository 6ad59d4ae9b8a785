using System.Numerics;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

public class RaceTimesTests
{
    /// <summary>A race of two laps on a track of four checkpoints (0 the starting line), started at game time 10.</summary>
    private static RaceTimes Race() => new() { Laps = 2, TotalCheckpoints = 4, StartedAt = 10f };

    private static void Lap(DriverTimes d, float at)
    {
        for (int c = 1; c < 4; c++) d.PassCheckpoint(c, at);
        d.PassCheckpoint(0, at);
    }

    [Fact]
    public void Standings_put_placed_drivers_first_then_laps_then_checkpoints_then_distance()
    {
        RaceTimes race = Race();
        DriverTimes behind = race.Join("Behind", DriverKind.Bot, CarId.DerbyCar);
        DriverTimes sameCheckpointBack = race.Join("Back", DriverKind.Bot, CarId.DerbyCar);
        DriverTimes lapAhead = race.Join("Ahead", DriverKind.Player, CarId.DerbyCar);
        DriverTimes sameCheckpointFront = race.Join("Front", DriverKind.Bot, CarId.DerbyCar);
        DriverTimes finished = race.Join("Done", DriverKind.Bot, CarId.DerbyCar);

        Lap(finished, 40f);
        Lap(finished, 70f);
        race.NoteFinish("Done", null, 1, 70f);
        Lap(lapAhead, 45f);
        lapAhead.PassCheckpoint(1, 50f);
        lapAhead.RouteDistance = 30f;
        // the two on the same checkpoint of their first lap; the one farther along the route is ahead
        foreach (DriverTimes d in new[] { sameCheckpointBack, sameCheckpointFront }) { d.PassCheckpoint(0, 11f); d.PassCheckpoint(1, 30f); d.PassCheckpoint(2, 40f); }
        sameCheckpointBack.RouteDistance = 200f;
        sameCheckpointFront.RouteDistance = 260f;
        behind.PassCheckpoint(0, 11f);
        behind.PassCheckpoint(1, 35f);
        behind.RouteDistance = 900f; // farther along than both, but a checkpoint short

        Assert.Equal(new[] { finished, lapAhead, sameCheckpointFront, sameCheckpointBack, behind }, race.Standings());
        Assert.Equal(2, race.PositionOf(lapAhead));
        Assert.Equal(3, race.PositionOf(sameCheckpointFront));
        Assert.Same(lapAhead, race.Player);

        Assert.Equal(1, finished.Place);
        Assert.Equal(60f, finished.TotalSeconds);
        Assert.Equal(new[] { 30f, 30f }, finished.LapSeconds);
        Assert.Equal(30f, finished.BestLapSeconds);
        Assert.Equal(1, lapAhead.LapsCompleted);
        Assert.Equal(35f, lapAhead.BestLapSeconds);
        Assert.Equal(25f, lapAhead.CurrentLapSeconds(70f));
        Assert.Null(behind.BestLapSeconds);
    }

    /// <summary>A race replayed later on the clock (a restart, a replay) must get the very same times from the same steps.</summary>
    [Fact]
    public void The_same_steps_after_the_green_light_give_the_same_times_wherever_the_clock_stood()
    {
        const float step = 1f / 60f;
        (float Total, float[] Laps) RaceFrom(long green)
        {
            long now = green;
            var race = new RaceTimes(() => now * (double)step) { Laps = 2, TotalCheckpoints = 4, StartedAt = green * (double)step };
            DriverTimes d = race.Join("Driver", DriverKind.Bot, CarId.DerbyCar);
            now = green + 3217;
            Lap(d, race);
            now = green + 6431;
            Lap(d, race);
            return (d.TotalSeconds!.Value, d.LapSeconds.ToArray());
        }

        (float total, float[] laps) = RaceFrom(0);
        for (long green = 1; green < 3000; green += 7)
        {
            (float t, float[] l) = RaceFrom(green);
            Assert.True(t == total && l.SequenceEqual(laps), $"green light at step {green}: {t} against {total}");
        }
    }

    private static void Lap(DriverTimes d, RaceTimes race)
    {
        for (int c = 1; c < 4; c++) d.PassCheckpoint(c, race.Now);
        d.PassCheckpoint(0, race.Now);
    }

    [Fact]
    public void A_lap_needs_every_checkpoint_and_laps_stop_at_the_race_distance()
    {
        RaceTimes race = Race();
        DriverTimes d = race.Join("Car", DriverKind.Player, CarId.DerbyCar);
        d.PassCheckpoint(0, 10f); // the grid lies behind the line: crossing it starts the lap, it does not end one
        d.PassCheckpoint(1, 20f);
        d.PassCheckpoint(3, 25f);
        d.PassCheckpoint(0, 30f); // checkpoint 2 missed
        Assert.Equal(0, d.LapsCompleted);
        d.PassCheckpoint(2, 32f);
        d.PassCheckpoint(1, 33f); // again: counted once
        Assert.Equal(4, d.CheckpointsPassed);
        Assert.True(d.PassCheckpoint(0, 40f));
        Lap(d, 70f);
        Lap(d, 90f);
        Assert.Equal(2, d.LapsCompleted);
        Assert.Equal(new[] { 30f, 30f }, d.LapSeconds);
        Assert.Equal(60f, d.TotalSeconds);
        Assert.True(d.Finished);
        Assert.Null(d.Place);
    }

    [Fact]
    public void A_remote_car_counts_from_its_stream_and_its_finish_is_found_by_actor()
    {
        RaceTimes race = Race();
        DriverTimes mine = race.Join("Same", DriverKind.Player, CarId.DerbyCar);
        mine.Actor = 1;
        DriverTimes theirs = race.Join("Same", DriverKind.Remote, CarId.DerbyCar);
        theirs.Actor = 2;
        theirs.PassCheckpoint(1, 20f); // seen on this peer's copy: the owner's count rules
        Assert.Equal(0, theirs.CheckpointsPassed);
        theirs.SetStreamedProgress(1, 2, 41f);
        theirs.SetStreamedProgress(99, 99, 71f); // hostile numbers are kept within the race
        Assert.Equal(2, theirs.LapsCompleted);
        Assert.Equal(new[] { 31f, 30f }, theirs.LapSeconds);

        race.NoteFinish("Same", 2, 1, 72f);
        Assert.Equal(1, theirs.Place);
        Assert.Null(mine.Place);
        Assert.Equal(61f, theirs.TotalSeconds);
    }

    [Fact]
    public void Distance_along_the_route_follows_the_car_and_wraps_at_the_starting_line()
    {
        // a square of side 100 in race order, and a second leg running beside the first 30 units away
        var route = new List<Vector3> { new(0, 0, 0), new(100, 0, 0), new(100, 0, 30), new(0, 0, 30), new(0, 0, 100), new(-100, 0, 100), new(-100, 0, 0) };
        var measure = new RouteMeasure(route, 20f);
        Assert.Equal(100 + 30 + 100 + 70 + 100 + 100 + 100, measure.Length, 3);
        int segment = -1;
        Assert.Equal(50f, measure.Measure(new Vector3(50, 0, 4), ref segment), 3);
        Assert.Equal(0, segment);
        // 14 units from either leg: the car stays on the leg it drives
        Assert.Equal(50f, measure.Measure(new Vector3(50, 0, 14), ref segment), 3);
        int fresh = -1;
        Assert.Equal(130f + 50f, measure.Measure(new Vector3(50, 0, 16), ref fresh), 3);
        // just behind the line the car is at the end of the lap
        int last = -1;
        Assert.Equal(measure.Length - 5f, measure.Measure(new Vector3(-5, 0, 0), ref last), 3);
    }
}

public class RaceTimesSceneTests
{
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(3, m => m.Checkpoints.Count is >= 4 and <= 8));

    [Fact]
    public void Every_car_of_an_offline_race_has_times_and_the_player_who_finishes_first_is_first()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3, Laps = 2 }).UntilGreenLight();
        RaceTimes times = host.Track.Record.Times;
        Assert.Equal(4, times.Drivers.Count);
        Assert.Equal(3, times.Drivers.Count(d => d.Kind == DriverKind.Bot));
        DriverTimes player = times.Player!;
        Assert.Equal(PlayerData.Instance.PlayerNickName, player.Name);
        Assert.Same(player, RaceTimekeeper.Instance!.DriverOf(host.Player));

        host.Loop.RunSeconds(1f);
        // bots drive off along the route: distance is measured for every car
        Assert.All(times.Drivers.Where(d => d.Kind == DriverKind.Bot), d => Assert.True(d.CheckpointsPassed > 0 || d.RouteDistance > 0));

        host.DriveLap(host.Player);
        Assert.Equal(1, player.LapsCompleted);
        Assert.Equal(1, times.PositionOf(player));
        host.DriveLap(host.Player);
        Assert.Equal(1, player.Place);
        Assert.Equal(2, player.LapSeconds.Count);
        Assert.Equal(player.LapSeconds.Sum(), player.TotalSeconds!.Value, 3);
        Assert.Same(player, times.Standings()[0]);
    }
}
