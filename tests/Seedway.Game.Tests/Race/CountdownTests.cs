using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Race;

public class CountdownTests
{
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>A seed whose route runs into a dead end: no starting line, so no car and no countdown.</summary>
    private static readonly Lazy<int> DeadEnd = new(() =>
    {
        TrackSettings settings = TrackSettings.Load();
        return Enumerable.Range(1, 100_000).First(s => !TrackModel.IsRaceable(s, settings));
    });

    [Fact]
    public void The_lights_come_on_one_per_second_of_real_time_and_the_green_light_with_the_last()
    {
        using var host = new RaceHost();
        // Game time runs at half speed: the lights must not.
        Time.timeScale = 0.5f;
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2 }).UntilSpawned();
        RaceCountdownStart countdown = host.Hud.countDown!;
        Assert.True(host.Loop.RunUntil(() => countdown.gameObject.activeSelf, 10), "the countdown never started");
        float started = Time.unscaledTime;

        var lit = new float[countdown.lights.Count];
        var sounds = new AudioClip?[countdown.lights.Count];
        var greens = new List<float>();
        void Green() => greens.Add(Time.unscaledTime - started);
        RaceCountdownStart.OnGreenLight += Green;
        float hiddenAt = -1;
        try
        {
            host.Loop.RunUntil(() =>
            {
                for (int i = 0; i < lit.Length; i++)
                    if (lit[i] == 0 && countdown.lights[i].Image.color == countdown.lights[i].LightColor)
                    {
                        lit[i] = Time.unscaledTime - started;
                        sounds[i] = countdown.audioSource!.isPlaying ? countdown.audioSource.clip : null;
                    }
                if (hiddenAt < 0 && !countdown.gameObject.activeSelf) hiddenAt = Time.unscaledTime - started;
                return hiddenAt >= 0;
            }, 20);
        }
        finally
        {
            RaceCountdownStart.OnGreenLight -= Green;
        }

        Assert.Equal(4, lit.Length);
        // Each light plays its beep as it comes on: three low ones, then the green light's.
        Assert.Equal(new[] { StartingLightSounds.Red, StartingLightSounds.Red, StartingLightSounds.Red, StartingLightSounds.Green }, sounds);
        // Each wait ends on the first frame at or after its second, so a light may come up to a frame late per light.
        const float frame = 1f / 60f;
        for (int i = 0; i < lit.Length; i++) Assert.InRange(lit[i], i + 1 - 0.001f, i + 1 + (i + 1) * frame + 0.001f);
        // Offline the lights run once for the whole grid, however many cars report ready.
        Assert.Single(greens);
        Assert.Equal(lit[^1], greens[0], 3);
        Assert.InRange(hiddenAt - greens[0], 1 - 0.001f, 1 + frame + 0.001f);
        Assert.All(host.Spawner.Spawned, car => Assert.True(car.GetComponent<Car.CarController>()!.IsGoingForward));
    }

    [Fact]
    public void The_countdown_starts_a_second_of_real_time_after_every_car_is_ready()
    {
        using var host = new RaceHost();
        Time.timeScale = 0.25f;
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3 }).UntilSpawned();
        GameController spawner = host.Spawner;
        Assert.True(host.Loop.RunUntil(() => spawner.carsReady == 4, 5));
        float ready = Time.unscaledTime;
        RaceCountdownStart countdown = host.Hud.countDown!;
        Assert.True(host.Loop.RunUntil(() => countdown.gameObject.activeSelf, 5));
        Assert.InRange(Time.unscaledTime - ready, 0.98f, 1.04f);
    }

    [Fact]
    public void Without_a_track_the_time_out_shows_its_message_after_five_seconds_of_game_time_and_leaves()
    {
        using var host = new RaceHost();
        Time.timeScale = 2f;
        host.StartRace(new OfflineRaceOptions { Seed = DeadEnd.Value, Bots = 1 });
        float start = Time.time, startReal = Time.unscaledTime;
        Text message = EngineObject.FindObjectOfType<RacePreparationTimeOut>()!.GetComponent<Text>()!;
        Assert.True(host.Loop.RunUntil(() => message.text.Length > 0, 10));
        // Game time at twice the real pace: five seconds of it, half as many of real time (give or take the frames of the scene's start).
        Assert.InRange(Time.time - start, 5f, 5.1f);
        Assert.InRange(Time.unscaledTime - startReal, 2.5f, 2.55f);
        Assert.Equal("Couldn't start the race. Going back to main menu.", message.text);
        Assert.Null(CarController());

        RaceRecord record = host.Track.Record;
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.MainMenuScene, 5));
        Assert.InRange(Time.time - start, 6.5f, 6.65f);
        Assert.True(record.TimedOut);
        Assert.Null(record.LocalPlace);
    }

    [Fact]
    public void A_countdown_that_starts_in_time_hides_the_time_out_before_its_message()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilSpawned();
        RacePreparationTimeOut timeOut = EngineObject.FindObjectOfType<RacePreparationTimeOut>()!;
        Text message = timeOut.GetComponent<Text>()!;
        Assert.True(host.Loop.RunUntil(() => host.Hud.countDown!.gameObject.activeSelf, 5));
        Assert.False(timeOut.gameObject.activeSelf);
        host.Loop.RunSeconds(8);
        Assert.Equal("", message.text);
        Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);
        Assert.False(host.Track.Record.TimedOut);
    }

    private static Car.CarController? CarController() => Car.CarController.Instance;
}
