/*
 * Races offline on the headless backend to check two development aids: the Space key that ends a
 * race at once, and the collector that gathers driver records into batches. The first two tests
 * watch the active scene and the stored place. The batch test feeds the collector by hand and
 * follows it into the batch scene, while the last drives a bot through an ordinary race and
 * expects nothing collected.
 */
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

public class DevelopmentAidTests
{
    /// <summary>
    /// Found on first use and then shared by the tests here, so the seed search runs once. Four to
    /// eight checkpoints keep the driven laps short.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Releasing_space_finishes_the_race_only_in_a_development_build(bool dev)
    {
        using var host = new RaceHost(dev);
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2 }).UntilSpawned().UntilGreenLight();
        // Zero is no finishing place, so a later 1 can only come from the key and a later 0 shows
        // that nothing wrote a place.
        PlayerData.Instance.PlaceFinished = 0;
        host.Key(Key.Space);
        host.Frames();
        if (dev)
        {
            Assert.Equal(StaticVariables.RaceSummaryScene, SceneManager.ActiveSceneName);
            Assert.Equal(1, PlayerData.Instance.PlaceFinished);
        }
        else
        {
            Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);
            Assert.Equal(0, PlayerData.Instance.PlaceFinished);
        }
    }

    [Fact]
    public void The_finish_key_does_nothing_once_the_real_finish_has_begun()
    {
        using var host = new RaceHost(dev: true);
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Laps = 1 }).UntilSpawned().UntilGreenLight();
        host.DriveLap(host.Player);
        Assert.True(host.Player.IsFinishingRace);
        int summaries = 0;
        void Count(string scene)
        {
            if (scene == StaticVariables.RaceSummaryScene) summaries++;
        }
        // The handler joins a static event after the lap is driven, so it counts only loads from
        // the finish onwards; the finally block takes it off again, or it would outlive this test.
        SceneManager.SceneLoaded += Count;
        try
        {
            host.Key(Key.Space);
            Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);
            // Two seconds cover the real finish's own load of the summary, and a second load
            // caused by the key would show up in the count.
            host.Loop.RunSeconds(2);
        }
        finally
        {
            SceneManager.SceneLoaded -= Count;
        }
        Assert.Equal(1, summaries);
        Assert.Equal(StaticVariables.RaceSummaryScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_thirtieth_driver_record_closes_a_batch_and_starts_the_next_batch_race()
    {
        using var host = new RaceHost(dev: true);
        var grabber = new GameObject("DriverDataGrabber").AddComponent<DriverDataGrabber>();
        host.Frames();
        Assert.Same(grabber, DriverDataGrabber.Instance);
        // Feeds 29 records, with triggers 1.00 to 1.28 and distances 20 to 48; the batch must
        // still be open afterwards.
        for (int i = 0; i < DriverDataGrabber.BatchSize - 1; i++) grabber.AddDriverData(1f + i * 0.01f, 20f + i);
        Assert.Empty(grabber.raceData);
        Assert.False(SceneManager.IsLoadPending);
        // The closing record holds both the lowest trigger and the highest distance, so the 0.5
        // and 60 below prove it is counted before the batch is closed.
        grabber.AddDriverData(0.5f, 60f);

        RaceData record = Assert.Single(grabber.raceData);
        Assert.Equal(0, record.raceNumber);
        Assert.Equal(0.5f, record.lowestSteeringTrigger);
        Assert.Equal(1.28f, record.highestSteeringTrigger, 4);
        Assert.Equal(20f, record.lowestDistanceToTarget);
        Assert.Equal(60f, record.highestDistanceToTarget);
        Assert.Equal(0, grabber.racersCollected);
        // Back at extremes that any ordinary record replaces, so the next batch takes nothing over
        // from this one.
        Assert.Equal(9999f, grabber.lowestSteeringTrigger);
        Assert.Equal(-9999f, grabber.highestDistanceToTarget);
        Assert.Equal(1, grabber.raceNumber);

        host.Frames();
        Assert.Equal(DriverDataGrabber.BatchScene, SceneManager.ActiveSceneName);
        // It survives the batch scene's load; the batch scene races bots alone, offline.
        Assert.True(grabber.IsAlive);
        Assert.Same(grabber, DriverDataGrabber.Instance);
        Assert.True(GameSettings.IsPlayingOffline());
        host.UntilSpawned();
        Assert.Equal(RaceSettings.MaxBots, host.Spawner.Spawned.Count);
        Assert.Null(Car.CarController.Instance);
    }

    [Fact]
    public void Only_the_batch_scene_feeds_the_collector()
    {
        using var host = new RaceHost(dev: true);
        var grabber = new GameObject("DriverDataGrabber").AddComponent<DriverDataGrabber>();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Laps = 1 }).UntilSpawned().UntilGreenLight();
        host.DriveLap(host.Bots[0]);
        Assert.Equal(0, grabber.racersCollected);
    }
}
