/*
 * Checks the results table of the race summary, the race-again button that leads from there into a
 * new race, and the clock format of the times. FinishSecondOfFour plays a race with a fixed
 * outcome on a RaceHost and returns the loaded summary screen; another test plays its own variant,
 * in which a bot finishes late. The table is compared with RaceRecord.Last and PlayerData, both
 * static. The summary appears only some time after the player's last crossing, so the tests wait
 * for RaceSummaryScreen.Current before they read it.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Race;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Race;

public class RaceResultsTests
{
    /// <summary>
    /// At least four checkpoints leave room for a bot to be ahead on progress without having
    /// finished.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>A one-lap race of three bots: the first bot finishes, then the player; the other two are still racing.</summary>
    private static RaceSummaryScreen FinishSecondOfFour(RaceHost host, RaceDifficulty difficulty = RaceDifficulty.Easy)
    {
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3, Laps = 1, Difficulty = difficulty }).UntilSpawned().UntilGreenLight();
        // The cars stand still: the race is decided by the passes below.
        foreach (CarController c in host.Spawner.Spawned.Select(o => o.GetComponent<CarController>()!)) c.IsGoingForward = false;
        // The order of the passes is the result: this bot's whole lap comes before the player's,
        // which gives places 1 and 2.
        CarController winner = host.Bots[0];
        host.Loop.RunSeconds(2);
        host.DriveLap(winner);
        // One checkpoint for the second bot and none for the third separates the two unfinished
        // cars, so the table has a definite order to show.
        host.Pass(host.Bots[1], host.Track.CheckPoints[1]);
        host.DriveLap(host.Player);
        Assert.True(host.Loop.RunUntil(() => RaceSummaryScreen.Current != null, 10), "no race summary");
        host.Frames(2);
        return RaceSummaryScreen.Current!;
    }

    [Fact]
    public void The_summary_lists_every_driver_with_the_ones_still_racing_by_position_and_not_finished()
    {
        using var host = new RaceHost();
        RaceSummaryScreen screen = FinishSecondOfFour(host);
        RaceTimes times = RaceRecord.Last!.Times;
        IReadOnlyList<RaceResultRow> rows = screen.resultsTable!.Shown;

        Assert.Equal(4, rows.Count);
        // Place is null for a car still racing, while Position numbers the rows throughout: the
        // third row has position 3 but no place.
        Assert.Equal(new int?[] { 1, 2, null, null }, rows.Select(r => r.Place).ToArray());
        Assert.Equal(new[] { 1, 2, 3, 4 }, rows.Select(r => r.Position).ToArray());
        Assert.True(rows[1].IsPlayer);
        Assert.Equal(PlayerData.Instance.PlayerNickName, rows[1].Name);
        Assert.Equal(2, PlayerData.Instance.PlaceFinished);
        Assert.Equal(PlayerData.Instance.SelectedCar.ToString(), rows[1].Car);
        // The bot that passed a checkpoint leads the one that did not.
        Assert.Equal(times.Drivers.First(d => d.CheckpointsPassed > 0 && d.Place == null).Name, rows[2].Name);
        foreach (RaceResultRow r in rows)
        {
            // Rows and drivers are matched by name, and Single throws if two drivers share one.
            DriverTimes d = times.Drivers.Single(x => x.Name == r.Name);
            Assert.Equal(d.Car.ToString(), r.Car);
            // A total is expected only for finishers, while the best lap must match the record for
            // finished and unfinished cars alike.
            Assert.Equal(r.Finished ? d.TotalSeconds : null, r.TotalSeconds);
            Assert.Equal(d.BestLapSeconds, r.BestLapSeconds);
        }
        Assert.True(rows[0].TotalSeconds < rows[1].TotalSeconds);
        // In a one-lap race the best lap is the whole race.
        Assert.Equal(rows[1].TotalSeconds, rows[1].BestLapSeconds);

        // On screen: a row per driver, the ones still racing marked.
        Text[] cells(int row) => screen.resultsTable.rows.transform.GetChild(row).gameObject.GetComponentsInChildren<Text>().ToArray();
        Assert.Equal(4, screen.resultsTable.rows.transform.childCount);
        // Row indexes start at 0, so 3 is the last bot still racing, 1 the player and 0 the
        // winner.
        Assert.Contains(cells(3), t => t.text == RaceResultsTable.NotFinished);
        Assert.Contains(cells(1), t => t.text == RaceResults.Clock(rows[1].TotalSeconds));
        Assert.DoesNotContain(cells(0), t => t.text == RaceResultsTable.NotFinished);
    }

    [Fact]
    public void A_driver_who_finishes_during_the_players_finish_fade_still_counts_as_racing_then()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Laps = 1 }).UntilSpawned().UntilGreenLight();
        foreach (CarController c in host.Spawner.Spawned.Select(o => o.GetComponent<CarController>()!)) c.IsGoingForward = false;
        host.Loop.RunSeconds(1);
        host.DriveLap(host.Player);
        CarController late = host.Bots[0];
        // The nickname is read while the race scene and its cars are still loaded. It finds the
        // bot in both the record and the table.
        string lateName = late.GetComponent<Seedway.Game.Ai.CarVisualsRandomizer>()!.NickName;
        host.DriveLap(late);
        Assert.True(host.Loop.RunUntil(() => RaceSummaryScreen.Current != null, 10), "no race summary");
        host.Frames(2);

        // It did finish, after the player's last lap: the race counted its finish, the table is of that moment.
        Assert.NotNull(RaceRecord.Last!.Times.Drivers.Single(d => d.Name == lateName).Place);
        IReadOnlyList<RaceResultRow> rows = RaceSummaryScreen.Current!.resultsTable!.Shown;
        Assert.Equal(new int?[] { 1, null, null }, rows.Select(r => r.Place).ToArray());
        Assert.Equal(lateName, rows[1].Name);
        Assert.Null(rows[1].TotalSeconds);
    }

    [Fact]
    public void Race_again_saves_the_rewards_first_then_races_the_same_choices_on_a_new_seed()
    {
        using var host = new RaceHost();
        // Hard differs from the helper's default of Easy, so finding it in the new race shows that
        // the choice was carried over.
        RaceSummaryScreen screen = FinishSecondOfFour(host, RaceDifficulty.Hard);
        int money = PlayerData.Instance.Money;
        int oldSeed = RaceRecord.Last!.Seed!.Value;
        Assert.True(screen.raceAgainButton!.gameObject.activeInHierarchy);
        // The button is already on screen, but a press is refused with false until the summary
        // reports its buttons usable.
        Assert.False(screen.PressRaceAgainButton());
        Assert.True(host.Loop.RunUntil(() => screen.IsMenuButtonUsable, 30), "the summary's buttons never became usable");
        // The handler reads the file at the moment the event is raised. saved stays false if the
        // event does not come, if there is no file yet, or if the money in it differs from the
        // amount noted above.
        bool saved = false;
        void Saved() => saved = File.Exists(PlayerDataSerializer.SavePath) && PlayerDataSerializer.ReadFile(PlayerDataSerializer.SavePath).Money == money;
        RaceSummaryScreen.OnProfileSaved += Saved;
        try
        {
            Assert.True(screen.PressRaceAgainButton());
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            RaceSummaryScreen.OnProfileSaved -= Saved;
        }
        Assert.True(saved, "the rewards were not in the save when race again left the summary");
        Assert.Equal(money, PlayerDataSerializer.ReadFile(PlayerDataSerializer.SavePath).Money);
        // The way out is chosen once: after race again is accepted, the main menu button is
        // refused.
        Assert.False(screen.PressMainMenuButton());

        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, 5), "no new race");
        // The new controller and cars exist only after the scene is built, so they are read once
        // the spawn is over.
        host.UntilSpawned();
        Assert.True(GameSettings.IsPlayingOffline());
        Assert.Equal(1, host.Track.TotalLaps);
        Assert.Equal(3, host.Bots.Count);
        Assert.Equal(RaceDifficulty.Hard, host.Track.Record.Difficulty);
        // The new seed must differ from the old one and also be usable, which the empty list of
        // rejections shows.
        Assert.NotEqual(oldSeed, host.Track.Record.Seed);
        Assert.Empty(Seedway.Game.Track.TrackSeeds.Rejections(host.Track.Record.Seed!.Value, Seedway.Game.Track.TrackSettings.Load()));
    }

    /// <summary>
    /// Rounding to hundredths comes before the split into minutes and seconds: 599.996 becomes
    /// 600.00 and reads 10:00.00, not 9:60.00. 65.274 is one minute and 5.27 seconds. Null and NaN
    /// both give the NoTime text.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(65.274f, "1:05.27")]
    [InlineData(599.996f, "10:00.00")]
    [InlineData(null, RaceResults.NoTime)]
    [InlineData(float.NaN, RaceResults.NoTime)]
    public void Times_read_as_a_clock(float? seconds, string shown) => Assert.Equal(shown, RaceResults.Clock(seconds));
}
