/*
 * Checks the ghost of the best kept lap in a second race on the same seed. Both tests first record
 * a race through ReplayTests.RecordRace, then start another and look at GhostCar.Current after the
 * green light. One follows the ghost step by step along its stored path, the other turns ghosts
 * off and expects none.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Race;
using Seedway.Game.Replay;
using Seedway.Game.Tests.Race;

namespace Seedway.Game.Tests.Replay;

/// <summary>The kept best lap of a seed and car, raced against as a ghost.</summary>
public class GhostTests
{
    [Fact]
    public void The_ghost_follows_the_best_laps_path_takes_no_part_in_physics_and_shows_the_gap()
    {
        using var host = new RaceHost();
        (_, RaceRecording first, _) = ReplayTests.RecordRace(host);
        RaceRecording best = ReplayLibrary.Best(first.TrackSeed, first.Look.CarId)!;
        Assert.NotNull(best);
        Assert.True(best.GhostLapSteps > 0);

        host.StartRace(new OfflineRaceOptions { Seed = first.TrackSeed, Bots = 3, Laps = 2, Autopilot = true }).UntilSpawned();
        host.UntilGreenLight();
        GhostCar ghost = GhostCar.Current!;
        Assert.NotNull(ghost);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(includeInactive: true));

        RaceRecorder recorder = RaceRecorder.Current!;
        int checkedSamples = 0;
        // Ends with the player's first lap, or after 400 samples if the lap is longer.
        while (recorder.Recording.LapEnds.Count == 0 && checkedSamples < 400)
        {
            host.Frames(1);
            int inLap = recorder.Steps - recorder.Recording.GreenLightStep;
            // The path holds one pose every GhostStride steps, so only those steps can be
            // compared. With a stride of 5, step 35 is checked against pose 7 and step 36 is
            // passed over; steps beyond the stored path are passed over too.
            if (inLap % best.GhostStride != 0 || inLap / best.GhostStride >= best.GhostPath.Count) continue;
            GhostPose expected = best.GhostPath[inLap / best.GhostStride];
            Assert.True(ghost.Shown);
            Assert.True(Vector3.Distance(new Vector3(expected.X, 0, expected.Z), ghost.transform.position) < 1e-3f, $"step {inLap} in the lap");
            checkedSamples++;
        }
        // Guards against a loop that compared hardly anything and so proved nothing.
        Assert.True(checkedSamples > 20, $"only {checkedSamples} samples of the ghost's lap were checked");
        Assert.True(host.Loop.RunUntil(() => ghost.LastGap != null, 120), "no gap to the ghost was ever shown");
    }

    [Fact]
    public void With_ghosts_turned_off_no_ghost_is_raced()
    {
        using var host = new RaceHost();
        (_, RaceRecording first, _) = ReplayTests.RecordRace(host, laps: 1);
        // Turned off after the recording and before the next race, so that race starts with the
        // setting in place.
        ReplayLibrary.GhostsOn = false;
        host.StartRace(new OfflineRaceOptions { Seed = first.TrackSeed, Bots = 3, Laps = 1, Autopilot = true }).UntilSpawned();
        host.UntilGreenLight();
        Assert.Null(GhostCar.Current);
        // The race is still recorded; only the ghost is gone.
        Assert.NotNull(RaceRecorder.Current);
    }
}
