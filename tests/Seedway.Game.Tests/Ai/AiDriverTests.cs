/*
 * Checks how computer drivers steer, choose targets along the track, count checkpoints and finish,
 * and how the same driver can take over the player's car. The steering law is tested as a pure
 * function; the other tests start an offline race in a RaceHost and wait until the cars have
 * spawned, and for the green light where laps are counted. AiCarController does the driving, while
 * AiRaceProgressController keeps a bot's own checkpoints and laps apart from the player's. The
 * races share one seed, so they run on the same track.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Race;

public class AiDriverTests
{
    /// <summary>
    /// Found on first use and then shared by the tests, so the search for a raceable track with 4
    /// to 8 checkpoints runs once.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    // Car at the origin facing +z: right is +x.
    [Theory]
    [InlineData(2f, 10f, 0f)]       // right on the dead band's edge: straight
    [InlineData(-2f, 10f, 0f)]      // left on the edge: straight
    [InlineData(2.001f, 10f, 0.8f)] // just outside, right
    [InlineData(-2.001f, 10f, -0.8f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(5f, 0f, 0.8f)]      // abeam counts as ahead
    [InlineData(1f, 0f, 0f)]        // abeam within the band
    [InlineData(0f, -10f, -0.8f)]   // dead astern: full left
    [InlineData(0.5f, -10f, 0.8f)]  // behind, a little right: full right
    [InlineData(-0.5f, -10f, -0.8f)]
    public void The_steering_law_turns_fully_or_not_at_all(float side, float ahead, float expected)
    {
        // With the car at the origin, side and ahead are the target's offsets in the car's own
        // frame. The dead band applies only to targets ahead or abeam: (1, 0) gives 0, but (0.5,
        // -10) gives 0.8 although it is less than 2 to the side. Straight behind has no side to
        // prefer, and the law settles on left.
        float value = AiCarController.SteeringLaw(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, new Vector3(side, 0, ahead), deadBand: 2f, turningValue: 0.8f);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void The_steering_law_works_in_the_car_s_own_frame()
    {
        // Yaw 90: forward is +x, right is -z.
        Quaternion yaw = Quat.Euler(0, 90, 0);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, yaw), right = Vector3.Transform(Vector3.UnitX, yaw);
        Vector3 car = new(100, 0, 50);
        // The offset (10, 0, -5) is 10 ahead and 5 to the right, as right is -z here. Read along
        // the world's axes, x = 10 would mean right for both targets, and the second check would
        // fail. The car stands away from the origin so that its position has to be subtracted too.
        Assert.Equal(1f, AiCarController.SteeringLaw(car, forward, right, car + new Vector3(10, 0, -5), 1f, 1f));
        Assert.Equal(-1f, AiCarController.SteeringLaw(car, forward, right, car + new Vector3(10, 0, 5), 1f, 1f));
    }

    [Fact]
    public void A_bot_aims_at_every_route_piece_but_the_last_in_turn_and_closer_on_checkpoints()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilSpawned();
        host.Frames(2);
        AiCarController ai = host.Bots[0].GetComponent<AiCarController>()!;
        List<TrackPart> route = host.Track.TrackGenerator!.ConsequentTrackPieces;
        // The bot follows the track's own list, not a copy, so the indices below mean the same
        // piece for both.
        Assert.Same(route, ai.checkPointList);
        int n = route.Count;
        RaceSettings data = RaceSettings.Load();
        // Each bot has its own reach and steering trigger, which must lie within the template's
        // limits.
        Assert.InRange(ai.distanceToReachTarget, data.BotTemplate.MinDistanceToReachTarget, data.BotTemplate.MaxDistanceToReachTarget);
        Assert.InRange(ai.startSteeringTrigger, data.BotTemplate.MinSteeringTrigger, data.BotTemplate.MaxSteeringTrigger);
        // The pointer hangs under no parent, so it stays on the target while the car drives.
        Assert.Null(ai.targetPointer!.transform.parent);

        // Its first target is the piece after the starting line; then the sequence 2 ... n-2, 0, 1, 2 ...
        var seen = new List<int> { ai.currentTargetTrackPartIndex };
        for (int i = 0; i < n + 2; i++)
        {
            TrackPart piece = route[ai.currentTargetTrackPartIndex];
            // On a checkpoint both distances shrink to 30 %, so a reach of 20 becomes 6 and the
            // bot has to come much closer.
            float factor = piece.isCheckpoint ? 0.3f : 1f;
            Assert.Equal(ai.distanceToReachTarget * factor, ai.actualDistanceToReachTarget, 4);
            Assert.Equal(ai.startSteeringTrigger * factor, ai.actualStartSteeringTrigger, 4);
            Assert.Equal(host.Track.TrackGenerator.TrackPartPosInRealWorld(piece), ai.targetWorldPosition);
            Assert.Equal(ai.targetWorldPosition, ai.targetPointer.transform.position);
            ai.NewTarget();
            seen.Add(ai.currentTargetTrackPartIndex);
        }
        // With n = 10 this is 1 to 8, then 0, then 1 to 4: 13 entries, the start plus the n + 2
        // calls of NewTarget. The track needs at least 6 pieces, or the tail up to 4 would run
        // past n - 2.
        var expected = Enumerable.Range(1, n - 2).Append(0).Concat(Enumerable.Range(1, 4)).ToList();
        Assert.Equal(expected, seen);
        Assert.DoesNotContain(n - 1, seen);
    }

    [Fact]
    public void A_bot_switches_target_when_it_comes_within_its_reach()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilSpawned();
        host.Frames(2);
        CarController bot = host.Bots[0];
        AiCarController ai = bot.GetComponent<AiCarController>()!;
        int before = ai.currentTargetTrackPartIndex;
        Vector3 target = ai.targetWorldPosition;
        // the bot steers and moves on in the physics step
        bot.transform.position = target + new Vector3(ai.actualDistanceToReachTarget + 0.5f, 0, 0);
        host.Steps(2);
        Assert.Equal(before, ai.currentTargetTrackPartIndex);
        bot.transform.position = target + new Vector3(ai.actualDistanceToReachTarget - 0.05f, 0, 0);
        // one frame of exactly one physics step
        host.Backend.FrameStep = Time.fixedDeltaTime;
        host.Frames(1);
        host.Backend.FrameStep = 1f / 60f;
        Assert.Equal(before + 1, ai.currentTargetTrackPartIndex);
    }

    [Fact]
    public void A_bot_counts_a_checkpoint_once_and_on_finishing_vanishes_and_moves_the_place_on()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Laps = 1 }).UntilSpawned().UntilGreenLight();
        CarController bot = host.Bots[0];
        AiRaceProgressController progress = bot.GetComponent<AiRaceProgressController>()!;
        Assert.Equal(host.Track.TotalCheckpoints, progress.totalCheckpoints);
        Assert.Equal(1, progress.totalLaps);
        Checkpoint first = host.Track.CheckPoints[1];

        host.Pass(bot, first);
        host.Pass(bot, first);
        // The second pass over the same checkpoint adds no entry.
        Assert.Single(progress.completedCheckpoints);
        // The bot's passes are its own: the player's checkpoints stay as they were.
        Assert.False(first.Completed);
        Assert.NotSame(first, host.Track.LastPassedCheckpoint);

        // The starting line with checkpoints missing counts nothing and stays in the list.
        host.Pass(bot, host.StartLine);
        Assert.Equal(0, progress.ActualCompletedLaps);
        // The list now holds the first checkpoint and the starting line.
        Assert.Equal(2, progress.completedCheckpoints.Count);

        foreach (Checkpoint c in host.Track.CheckPoints.Where(c => !c.IsStartingLine)) host.Pass(bot, c);
        // All checkpoints are done, but the lap closes only on the starting line, so the bot is
        // still there.
        Assert.True(bot.gameObject.activeSelf);
        // The starting line is already in the list from the early pass, and this pass must still
        // complete the lap.
        host.Pass(bot, host.StartLine);
        Assert.False(bot.gameObject.activeSelf);
        Assert.Equal(1, progress.ActualCompletedLaps);
        // FinishedPlace is the place the next finisher gets: the bot took 1, so it now stands at
        // 2.
        Assert.Equal(2, host.Track.FinishedPlace);
        string name = bot.GetComponent<CarVisualsRandomizer>()!.NickName;
        Assert.Equal(name + " finished the race on 1st position", host.Hud.opponentScoreNoticeController!.noticeText!.text);
        Assert.Equal(new[] { name }, host.Track.Record.Finishes);

        // The player who finishes later gets the later place.
        host.DriveLap(host.Player);
        Assert.Equal(2, PlayerData.Instance.PlaceFinished);
    }

    [Fact]
    public void A_bot_draws_its_extras_by_its_chance_and_any_value_of_them()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilSpawned();
        CarVisualsRandomizer identity = host.Bots[0].GetComponent<CarVisualsRandomizer>()!;
        identity.chanceForAdditionals = 0;
        // The chance is a percentage, and both ends must hold without exception: 0 never gives an
        // extra and 100 always does.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.False(identity.CanHaveAddon()));
        identity.chanceForAdditionals = 100;
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(identity.CanHaveAddon()));
        // Comparing sets shows that each value can come up and that nothing outside the enum does.
        // 2000 draws make a missing value practically impossible: with ten equally likely ones the
        // odds are about 10 * 0.9^2000.
        var details = Enumerable.Range(0, 2000).Select(_ => identity.RandomEnumValue<AdditionalCarDetail>()).ToHashSet();
        Assert.Equal(Enum.GetValues<AdditionalCarDetail>().ToHashSet(), details);
        var icons = Enumerable.Range(0, 2000).Select(_ => identity.RandomEnumValue<AdditionalCarNickIcon>()).ToHashSet();
        Assert.Equal(Enum.GetValues<AdditionalCarNickIcon>().ToHashSet(), icons);
    }

    [Fact]
    public void With_the_autopilot_the_player_s_car_is_steered_by_the_bots_driver_and_still_counts_as_the_player_s()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0, Autopilot = true, Laps = 1 }).UntilSpawned().UntilGreenLight();
        CarController car = host.Player;
        Assert.False(car.isAiControlled);
        AiCarController driver = car.GetComponent<AiCarController>()!;
        Assert.Same(car, driver.carController);
        // Without a bot's progress controller, the car's passes go to the player's checkpoints and
        // not to a list of its own.
        Assert.Null(car.GetComponent<AiRaceProgressController>());

        // It drives the lap by itself; the player's checkpoints and lap count it.
        Assert.True(host.Loop.RunUntil(() => host.Track.LastPassedCheckpoint != null, 120), "the autopilot passed no checkpoint");
        Assert.True(host.Loop.RunUntil(() => host.Track.FinishedRace, 900), "the autopilot did not finish the lap");
        // There are no bots in this race, so the player's place can only be the first.
        Assert.Equal(1, PlayerData.Instance.PlaceFinished);
    }
}
