/*
 * Runs offline races on a headless RaceHost and checks that the track controller, the race record,
 * the HUD texts and PlayerData agree on seeds, laps, places and notices. A test hands its choices
 * to StartRace and waits with UntilSpawned before it touches the cars or the HUD; tests that drive
 * whole laps also wait for the green light. Pass and DriveLap then put cars into the trigger
 * volumes directly, so the test picks the order of finish. Controller, HUD, random state and
 * player data are reached through statics, which is why each test builds and disposes its own
 * host.
 */
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Race;

public class RaceControllerTests
{
    /// <summary>A seed whose track has the starting line as its only checkpoint.</summary>
    private static readonly Lazy<int> StartLineOnly = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count == 1));

    /// <summary>
    /// Four to eight checkpoints, the line included, leave at least three others to pass or skip
    /// while a lap stays short. The search generates a track for seed after seed, so the Lazy runs
    /// it once and the tests share the result.
    /// </summary>
    private static readonly Lazy<int> FewCheckpoints = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    [Fact]
    public void Offline_seeds_are_drawn_from_0_to_99998_and_a_dead_end_draw_is_drawn_again()
    {
        // An engine random state whose first draw is a seed that runs into a dead end.
        TrackSettings settings = TrackSettings.Load();
        // EngineRandom is one global generator, so the search reseeds it for every k and looks
        // only at the first draw. First throws if no state up to 99,999 begins with a dead end.
        int state = Enumerable.Range(0, 100_000).First(k =>
        {
            EngineRandom.InitState(k);
            return !TrackModel.IsRaceable(EngineRandom.Range(0, TrackController.SeedRange), settings);
        });
        // The search leaves the generator advanced past its draw. The state is therefore set again
        // to read the dead end, and once more after the host is built, to make the race's own
        // first draw that same seed.
        EngineRandom.InitState(state);
        int deadEnd = EngineRandom.Range(0, TrackController.SeedRange);

        using var host = new RaceHost();
        EngineRandom.InitState(state);
        host.StartRace(new OfflineRaceOptions { Bots = 0 }).UntilSpawned();

        int seed = host.Track.Record.Seed!.Value;
        Assert.InRange(seed, 0, 99998);
        // The race's first draw was deadEnd, so a different seed here means that a further draw
        // was made.
        Assert.NotEqual(deadEnd, seed);
        Assert.True(TrackModel.IsRaceable(seed, settings));
        Assert.NotNull(host.Track.StartingLine);
    }

    [Fact]
    public void A_chosen_seed_is_raced_as_it_is()
    {
        using var host = new RaceHost();
        int seed = FewCheckpoints.Value;
        host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 0, Laps = 2 }).UntilSpawned();
        Assert.Equal(seed, host.Track.Record.Seed);
        Assert.Equal(seed, host.Track.TrackGenerator!.Seed);
        Assert.Equal(2, host.Track.TotalLaps);
        // The counter shows the lap being driven: no completed laps out of two reads 1/2.
        Assert.Equal("1/2", host.Hud.lapCounter!.text);
    }

    [Fact]
    public void On_a_track_whose_only_checkpoint_is_the_starting_line_every_crossing_is_a_lap()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = StartLineOnly.Value, Bots = 0, Laps = 3 }).UntilSpawned();
        Assert.Equal(1, host.Track.TotalCheckpoints);
        // TotalCheckpoints counts the starting line but the HUD does not, so 1 - 1 = 0 reads 0/0.
        Assert.Equal("0/0", host.Hud.checkpointsCounter!.text);
        Assert.Equal("1/3", host.Hud.lapCounter!.text);

        // The first crossing, right at the start, already counts.
        host.Pass(host.Player, host.StartLine);
        Assert.Equal(1, host.Track.lapsCompleted);
        Assert.Equal("2/3", host.Hud.lapCounter.text);
        Assert.Equal("0/0", host.Hud.checkpointsCounter.text);
        // Pass took the car away after the first crossing, so this is a new entry into the
        // trigger. Two laps out of three leave the race unfinished.
        host.Pass(host.Player, host.StartLine);
        Assert.Equal(2, host.Track.lapsCompleted);
    }

    [Fact]
    public void Crossing_the_line_with_a_checkpoint_missed_is_no_lap_until_it_is_passed()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 0, Laps = 2 }).UntilSpawned().UntilGreenLight();
        TrackController track = host.Track;
        int others = track.TotalCheckpoints - 1;
        // The car reaches the line with only this one gap. On a track of five checkpoints others
        // is 4: the counter reads 3/4 at the line, 4/4 after the late pass and 0/4 once the lap
        // counts.
        Checkpoint missed = track.CheckPoints.Last(c => !c.IsStartingLine);

        host.DriveLap(host.Player, skip: missed);
        Assert.Equal(0, track.lapsCompleted);
        Assert.Equal($"{others - 1}/{others}", host.Hud.checkpointsCounter!.text);
        Assert.Equal("1/2", host.Hud.lapCounter!.text);

        host.Pass(host.Player, missed);
        Assert.Equal($"{others}/{others}", host.Hud.checkpointsCounter.text);
        Assert.Same(missed, track.LastPassedCheckpoint);
        host.Pass(host.Player, host.StartLine);
        Assert.Equal(1, track.lapsCompleted);
        Assert.Equal($"0/{others}", host.Hud.checkpointsCounter.text);
        Assert.Equal("2/2", host.Hud.lapCounter.text);
        // The flags are cleared with the lap, so each checkpoint has to be passed again in the
        // next one.
        Assert.All(track.CheckPoints, c => Assert.False(c.Completed));
    }

    [Fact]
    public void Three_bots_finishing_first_give_the_player_fourth_place_and_notices_1st_2nd_3rd()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 3, Laps = 1 }).UntilSpawned().UntilGreenLight();
        PlayerData.Instance.PlayerNickName = "tester";
        var notices = new List<string>();
        // Each notice is read straight after its bot's lap, because the next finish overwrites the
        // one text field.
        foreach (CarController bot in host.Bots)
        {
            host.DriveLap(bot);
            notices.Add(host.Hud.opponentScoreNoticeController!.noticeText!.text);
        }
        string[] names = host.Bots.Select(b => b.GetComponent<CarVisualsRandomizer>()!.NickName).ToArray();
        Assert.Equal(new[]
        {
            names[0] + " finished the race on 1st position",
            names[1] + " finished the race on 2nd position",
            names[2] + " finished the race on 3rd position",
        }, notices);
        // FinishedPlace is the place the next finisher will get: it starts at 1 and the three bots
        // move it to 4.
        Assert.Equal(4, host.Track.FinishedPlace);

        host.DriveLap(host.Player);
        Assert.True(host.Track.FinishedRace);
        Assert.Equal(4, PlayerData.Instance.PlaceFinished);
        // the counter never reads past the race's laps
        Assert.Equal("1/1", host.Hud.lapCounter!.text);
        Assert.Equal(names.Append("tester"), host.Track.Record.FinishOrder("tester"));
        Assert.Equal(4, host.Track.Record.LocalPlace);
    }

    /// <summary>
    /// The suffix follows the last digit, except that 11, 12 and 13 take th, also after a hundred:
    /// 21 gives 21st, but 111 gives 111th. Zero and negative places take th as well.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(0, "0th")]
    [InlineData(-1, "-1th")]
    public void Finish_notices_carry_the_place_with_its_suffix(int place, string expected)
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 0 }).UntilSpawned();
        OpponentScoreNoticeController notice = host.Hud.opponentScoreNoticeController!;
        // Notice is called directly, so places that a race of this size could not produce can be
        // tried. The race is there only to load the HUD.
        notice.Notice("Rival", place);
        Assert.Equal("Rival finished the race on " + expected + " position", notice.noticeText!.text);
        Assert.True(notice.animator!.IsPlaying(notice.fadeTrigger));
    }

    [Fact]
    public void A_second_notice_replaces_the_first_and_plays_the_fade_again()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 0 }).UntilSpawned();
        OpponentScoreNoticeController notice = host.Hud.opponentScoreNoticeController!;
        Text text = notice.noticeText!;
        notice.Notice("First", 1);
        host.Loop.RunSeconds(2.9f);
        // The fade must have begun before the second notice, or full alpha afterwards would not
        // prove that the animation restarted.
        Assert.True(text.color.a < 0.95f, "the notice fades out after a while");
        notice.Notice("Second", 2);
        // One frame lets the restarted animation write its alpha before it is read.
        host.Frames();
        Assert.Equal("Second finished the race on 2nd position", text.text);
        Assert.Equal(1f, text.color.a, 2);
        host.Loop.RunSeconds(4f);
        Assert.Equal(0f, text.color.a, 2);
    }

    [Fact]
    public void The_rescue_direction_is_the_centre_of_the_route_piece_after_the_last_checkpoint()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 0 }).UntilSpawned().UntilGreenLight();
        TrackController track = host.Track;
        Checkpoint checkpoint = track.CheckPoints[1];
        host.Pass(host.Player, checkpoint);

        TrackGenerator generator = track.TrackGenerator!;
        List<TrackPart> route = generator.ConsequentTrackPieces;
        // The piece is found by position, within 1e-5 units since the length is squared. The
        // remainder below closes the loop: in a route of 12 pieces, index 11 is followed by index
        // 0.
        int i = route.FindIndex(p => (generator.TrackPartPosInRealWorld(p) - checkpoint.transform.position).LengthSquared() < 1e-10f);
        Assert.Equal(generator.TrackPartPosInRealWorld(route[(i + 1) % route.Count]), track.RaceDirection);
    }

    [Fact]
    public void Two_races_in_one_process_each_get_their_own_controller_HUD_and_cars()
    {
        using var host = new RaceHost();
        int places = 0;
        // Both rounds share one host, so anything left over from the first race would show:
        // FinishedPlace would not be back at 1, or Spawned would hold more than the player and one
        // bot. The host looks up the current controller, HUD and spawner on each access.
        for (int race = 0; race < 2; race++)
        {
            host.StartRace(new OfflineRaceOptions { Seed = FewCheckpoints.Value, Bots = 1, Laps = 1 }).UntilSpawned().UntilGreenLight();
            Assert.Equal(1, host.Track.FinishedPlace);
            Assert.Equal("1/1", host.Hud.lapCounter!.text);
            Assert.Equal(2, host.Spawner.Spawned.Count);
            host.DriveLap(host.Player);
            Assert.Equal(1, PlayerData.Instance.PlaceFinished);
            // Waiting for the summary lets this race's finish sequence end before the next round
            // loads the race scene.
            Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, 5), "no summary after the finish");
            places++;
        }
        Assert.Equal(2, places);
    }
}
