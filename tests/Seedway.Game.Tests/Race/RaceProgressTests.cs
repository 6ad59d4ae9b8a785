/*
 * Checks race progress from the cars' side on a DrivingHost: which checkpoints a player's car or a
 * bot reports, what the finish sequence does, and how a rescue holds and releases a car. Pass and
 * PassAllButTheLine put the car on checkpoints directly, and a test crosses the starting line in a
 * separate step when it wants the lap to end. The player's car reports to host.Track, which keeps
 * the laps and the last checkpoint, while a bot raises its own event. The full rescue is followed
 * frame by frame, against a clock that runs beside it.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Driving;

public class RaceProgressTests
{
    /// <summary>
    /// The car takes the checkpoint's own yaw, then goes back to open road so that a later Pass of
    /// the same checkpoint is a new arrival.
    /// </summary>
    private static void Pass(DrivingHost host, CarController car, Checkpoint c)
    {
        host.Place(car, c.transform.position, c.transform.eulerAngles.Y);
        host.Place(car, host.OpenRoad());
    }

    private static void PassAllButTheLine(DrivingHost host, CarController car)
    {
        foreach (var c in host.Checkpoints.Where(c => !c.IsStartingLine)) Pass(host, car, c);
    }

    [Fact]
    public void The_players_car_reports_each_checkpoint_once_and_completes_a_lap_on_the_line()
    {
        using var host = DrivingHost.Start();
        host.Track.totalLaps = 3;
        var car = host.SpawnPlayer(host.OpenRoad());
        var second = host.Checkpoints[1];
        Pass(host, car, second);
        Assert.True(second.Completed);
        Assert.Same(second, host.Track.LastPassedCheckpoint);

        // The second checkpoint is passed again here. The repeat does not upset the lap, which
        // stays open until the line is crossed.
        PassAllButTheLine(host, car);
        Assert.Equal(0, host.Track.lapsCompleted);
        Pass(host, car, host.StartingLine);
        Assert.Equal(1, host.Track.lapsCompleted);
        Assert.All(host.Checkpoints, c => Assert.False(c.Completed));
        // One lap of three is done, so the finish must not have begun.
        Assert.False(car.IsFinishingRace);
    }

    [Fact]
    public void Finishing_the_last_lap_runs_the_finish_sequence_once()
    {
        using var host = DrivingHost.Start(withJukebox: true);
        host.Track.totalLaps = 1;
        var completions = 0;
        host.Fader.OnFadeComplete += () => completions++;
        var car = host.SpawnPlayer(host.OpenRoad());
        // PlayerData is shared through its static instance; clearing the place shows that the 1
        // below was written by this race.
        PlayerData.Instance.PlaceFinished = 0;

        PassAllButTheLine(host, car);
        Pass(host, car, host.StartingLine);
        Assert.True(car.IsFinishingRace);
        Assert.True(host.Track.FinishedRace);
        Assert.Equal(1, PlayerData.Instance.PlaceFinished);
        Assert.Same(GameSounds.Stinger, host.Jukebox!.source.clip);
        Assert.True(host.Jukebox.source.isPlaying);

        // someone finishes during the fade, and the car crosses the line again: nothing starts twice
        host.Track.AiCompleteRace("Speedy");
        Pass(host, car, host.StartingLine);
        // The place was fixed when the player finished, and neither the later bot nor the second
        // crossing may change it.
        Assert.Equal(1, PlayerData.Instance.PlaceFinished);
        // By now the fade is over. A count of 2 in either check would mean that the sequence had
        // been started twice.
        host.RunSeconds(1.3f);
        Assert.Equal(1, completions);
        Assert.Equal(1, host.SummaryLoads);
    }

    [Fact]
    public void A_car_gone_before_its_fade_ends_is_not_called_back_but_the_race_still_reaches_its_summary()
    {
        using var host = DrivingHost.Start();
        host.Track.totalLaps = 1;
        var car = host.SpawnPlayer(host.OpenRoad());
        PassAllButTheLine(host, car);
        Pass(host, car, host.StartingLine);
        Assert.True(car.IsFinishingRace);
        // (online, a lost room takes its networked cars with it)
        EngineObject.Destroy(car.gameObject);
        host.RunSeconds(1.5f);
        Assert.Equal(1, host.SummaryLoads);
        // the fader is free of both: a later fade completes without them
        host.Fader.FadeOut();
        // A handler left on the fader would load the summary a second time here.
        host.RunSeconds(1.3f);
        Assert.Equal(1, host.SummaryLoads);
    }

    [Fact]
    public void A_bots_checkpoints_reach_its_own_listeners_and_never_the_race_controller()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        var heard = new List<Checkpoint>();
        bot.OnCheckpointPassedAi += heard.Add;

        // The starting line is passed last, and the list must match in order and length, so a
        // missing, repeated or misplaced report fails.
        foreach (var c in host.Checkpoints.Skip(1)) Pass(host, bot, c);
        Pass(host, bot, host.StartingLine);

        Assert.Equal(host.Checkpoints.Skip(1).Append(host.StartingLine), heard);
        // The controller's laps and flags belong to the player; if bots wrote to them, they could
        // complete the player's laps.
        Assert.Null(host.Track.LastPassedCheckpoint);
        Assert.All(host.Checkpoints, c => Assert.False(c.Completed));
        Assert.Equal(0, host.Track.lapsCompleted);
    }

    [Fact]
    public void Rescue_before_any_checkpoint_does_nothing()
    {
        using var host = DrivingHost.Start();
        var at = host.OpenRoad();
        var car = host.SpawnPlayer(at, 40);
        // A rescue that goes ahead clears this flag, so finding it still set shows that the call
        // did not act.
        car.IsGoingForward = true;
        car.Rescue();
        Assert.True(car.IsGoingForward);
        Assert.Equal(at, car.transform.position);
    }

    [Fact]
    public void Rescue_sets_the_car_on_the_last_checkpoint_facing_the_next_piece_and_releases_it_when_the_blinking_ends()
    {
        using var host = DrivingHost.Start();
        var car = host.SpawnPlayer(host.OpenRoad());
        var checkpoint = host.Checkpoints[2];
        Pass(host, car, checkpoint);
        var (grass, _) = host.NeighbouringGrass();
        // The car is given another position, another heading and, by the steps below, some speed,
        // so the checks after Rescue cannot pass on leftover values.
        host.Place(car, grass.transform.position, 123);
        car.IsGoingForward = true;
        host.RunSteps(10);
        Assert.True(car.rb.velocity.Length() > 1);

        var route = host.Generator.ConsequentTrackPieces;
        // The rescued car should face the piece after the checkpoint's own; the remainder makes
        // the last piece lead back to the first.
        var index = route.FindIndex(p => Vector3.DistanceSquared(host.Generator.TrackPartPosInRealWorld(p), checkpoint.transform.position) < 1e-6f);
        var next = host.Generator.TrackPartPosInRealWorld(route[(index + 1) % route.Count]);

        var model = car.carVisualsUpdater.selectedCar!;
        Assert.True(model.activeSelf);
        // a clock of the same ten waits, started in the same frame, tells when the blinking is over
        var clock = new GameObject("BlinkClock").AddComponent<BlinkClock>();
        // The clock takes its count and wait from the car's own settings and follows them if they
        // change. The 10 toggles and 3.5 s expected further down are fixed numbers and do not.
        clock.StartCoroutine(clock.Run(car.carVisualsUpdater.rescueBlinks, car.carVisualsUpdater.rescueBlinkTime));
        car.Rescue();
        var started = Time.time;
        Assert.Equal(checkpoint.transform.position, car.transform.position);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.Normalize(next - car.transform.position)) > 0.9999f);
        Assert.Equal(Vector3.Zero, car.rb.velocity);
        Assert.False(car.IsGoingForward);

        // the first blink happens at once, the routine running up to its first wait
        Assert.False(model.activeSelf);
        // The hiding just seen is toggle 1, and the loop counts the rest. Ten is even, so the
        // model ends visible as it began; an odd count would leave the car hidden.
        var toggles = 1;
        var shown = false;
        var released = float.NaN;
        // The frame limit ends the loop if the car is never released. released then stays NaN, and
        // the comparison with 3.5 below fails, as comparisons with NaN do.
        for (var frame = 0; frame < 400 && float.IsNaN(released); frame++)
        {
            host.Loop.Step();
            if (model.activeSelf != shown)
            {
                toggles++;
                shown = model.activeSelf;
            }
            if (car.IsGoingForward)
            {
                released = Time.time - started;
                Assert.True(clock.done, "the car drove off before the blinking was over");
            }
            else
            {
                Assert.False(clock.done, "the blinking is over but the car is still held");
                Assert.True(Vector3.Distance(checkpoint.transform.position, car.transform.position) < 1e-3f, "the car moved while being repaired");
            }
        }
        Assert.Equal(10, toggles);
        Assert.True(model.activeSelf);
        // The total of the ten waits is a lower limit, since a wait ends on a whole frame; the
        // small allowance covers float rounding.
        Assert.True(released >= 3.5f - 1e-4f, $"released after {released} s");
        host.RunSteps(10);
        Assert.True(car.rb.velocity.Length() > 1, "the repaired car does not drive off");
    }

    private sealed class BlinkClock : Component
    {
        public bool done;

        public System.Collections.IEnumerator Run(int blinks, float seconds)
        {
            for (var i = 0; i < blinks; i++) yield return new WaitForSeconds(seconds);
            done = true;
        }
    }
}
