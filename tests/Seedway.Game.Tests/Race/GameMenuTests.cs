/*
 * Drives the in-race menu through keys, clicks and direct calls, on races started offline by
 * RaceHost. The tests cover opening and closing, leaving, rescuing the car, pausing and
 * restarting. Offline, an open menu stops game time while real time runs on, and a restart loads
 * the same race anew; with the mode set to online it does neither. Tests that cross a scene load
 * fetch the menu, track and cars again, because the load replaces them.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Game.Track;
using Seedway.Net;

namespace Seedway.Game.Tests.Race;

public class GameMenuTests
{
    /// <summary>
    /// The limit on checkpoints keeps the laps driven here short, while leaving the checkpoint at
    /// index 1 that the rescue and restart tests pass.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Searches on each call rather than keeping a reference, so it finds the menu of the scene
    /// that is loaded now.
    /// </summary>
    private static GameMenu Menu() => EngineObject.FindObjectOfType<GameMenu>()!;

    [Fact]
    public void Escape_and_the_menu_button_open_and_close_the_race_menu()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        GameMenu menu = Menu();
        Assert.False(menu.IsOpen);
        host.Key(Key.Escape);
        Assert.True(menu.IsOpen);
        host.Key(Key.Escape);
        Assert.False(menu.IsOpen);
        host.Click(menu.menuButton!);
        Assert.True(menu.IsOpen);
        host.Click(menu.closeButton!);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_leave_button_offline_loads_the_main_menu_at_once_without_the_network()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2 }).UntilSpawned().UntilGreenLight();
        GameMenu menu = Menu();
        host.Key(Key.Escape);
        Button leave = menu.leaveRoomButton!;
        Vector2 at = RectTransform.Of(leave.gameObject).screenRect.center;
        // Move, press and release get a frame each, so the button sees the pointer arrive before
        // it goes down. One frame after the release the main menu must already be active, which
        // leaves no room for a fade or a network reply.
        host.Backend.PointerMove(0, at);
        host.Frames();
        host.Backend.PointerDown(0, at);
        host.Frames();
        host.Backend.PointerUp(0);
        host.Frames();
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        Assert.False(Network.IsConnected);
        Assert.Equal(ClientState.Disconnected, Network.State);
    }

    [Fact]
    public void The_rescue_button_puts_the_car_on_its_last_checkpoint_facing_the_next_piece()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned().UntilGreenLight();
        Checkpoint checkpoint = host.Track.CheckPoints[1];
        host.Pass(host.Player, checkpoint);
        // The car must first be far from the checkpoint, or the distance check after the rescue
        // would pass without any move.
        Assert.True(Vector3.Distance(host.Player.transform.position, checkpoint.transform.position) > 100);

        host.Key(Key.Escape);
        host.Click(Menu().rescueButton!);
        CarController car = host.Player;
        // RaceDirection is used as a point in the world here, so subtracting the checkpoint's
        // position gives the way to the next piece.
        Vector3 toNext = host.Track.RaceDirection - checkpoint.transform.position;
        Assert.True(Vector3.Distance(car.transform.position, checkpoint.transform.position) < 1.5f, "the car is not back on the checkpoint");
        // Height is dropped so that a slope does not count, and a dot product above 0.95 allows
        // about 18 degrees off the line.
        Assert.True(Vector3.Dot(Vector3.Normalize(toNext with { Y = 0 }), car.transform.forward) > 0.95f, "the car does not face the next piece");
        Assert.False(car.IsGoingForward);
        Assert.False(Menu().IsOpen);
    }

    [Fact]
    public void Leaving_during_the_finish_fade_stays_on_the_main_menu()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0, Laps = 1 }).UntilSpawned().UntilGreenLight();
        host.DriveLap(host.Player);
        Assert.True(host.Player.IsFinishingRace);
        Menu().LeaveRoom();
        host.Frames();
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        // The finish has already begun and would bring up the summary; three seconds give that
        // load time to happen, so staying on the menu shows that leaving cancelled it.
        host.Loop.RunSeconds(3);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Offline_the_open_menu_holds_the_race_still_and_closing_it_lets_it_run_on()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2 }).UntilSpawned().UntilGreenLight();
        // Long enough for the lap clock to pass one second and the cars to be moving, so that a
        // standstill afterwards means something.
        host.Loop.RunSeconds(1.5f);
        List<CarController> cars = host.Spawner.Spawned.Select(o => o.GetComponent<CarController>()!).ToList();
        Assert.All(cars, c => Assert.True(c.engineSoundAudioSource!.isPlaying, "an engine is silent before the pause"));

        host.Key(Key.Escape);
        GameMenu menu = Menu();
        Assert.True(menu.IsPaused);
        Assert.Equal(GameMenu.PausedHint, menu.hint!.text);
        Assert.True(menu.restartButton!.gameObject.activeInHierarchy);
        float gameTime = Time.time;
        float realTime = Time.realtimeSinceStartup;
        // Physics steps since the green light, as a whole number. The same sum after the pause
        // must give the same count, which shows that no fixed step ran.
        int fixedSteps = host.Track.Record.GreenLightAt is float green ? (int)((Time.fixedTime - green) / Time.fixedDeltaTime) : -1;
        List<Vector3> where = cars.Select(c => c.transform.position).ToList();
        DriverTimes player = host.Track.Record.Times.Player!;
        float clock = player.CurrentLapSeconds(Time.time);
        Assert.True(clock > 1);
        // At 60 frames a second this is four seconds of real time, hence the bound of 3.5 below.
        // Clock, game time and positions are compared without tolerance, since a held race may not
        // drift at all.
        host.Frames(240);
        Assert.Equal(clock, player.CurrentLapSeconds(Time.time));

        Assert.True(Time.realtimeSinceStartup - realTime > 3.5f, "real time did not run");
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(fixedSteps, (int)((Time.fixedTime - host.Track.Record.GreenLightAt!.Value) / Time.fixedDeltaTime));
        Assert.Equal(where, cars.Select(c => c.transform.position).ToList());
        Assert.All(cars, c => Assert.False(c.engineSoundAudioSource!.isPlaying, "an engine sounds during the pause"));

        host.Key(Key.Escape);
        Assert.False(menu.IsPaused);
        Assert.Equal(1, Time.timeScale);
        host.Loop.RunSeconds(1);
        Assert.True(Time.time > gameTime + 0.9f);
        Assert.All(cars, c => Assert.True(c.engineSoundAudioSource!.isPlaying, "an engine stayed silent after the pause"));
        // One car more than 5 units from its paused position is enough, as some may be slow to get
        // away. IndexOf pairs each car with its own saved position.
        Assert.Contains(cars, c => Vector3.Distance(c.transform.position, where[cars.IndexOf(c)]) > 5);
    }

    [Fact]
    public void Restart_races_the_same_seed_again_from_a_fresh_grid_through_the_fader()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3, Laps = 2, Difficulty = RaceDifficulty.Hard }).UntilSpawned().UntilGreenLight();
        TrackController first = host.Track;
        // The route is kept as grid coordinates, which compare by value; the pieces themselves are
        // different objects after the reload.
        List<(int, int)> route = first.TrackGenerator!.ConsequentTrackPieces.Select(p => (p.PartPosition.X, p.PartPosition.Y)).ToList();
        // One full lap and a checkpoint of the next give the first race progress that the
        // restarted one must not inherit.
        host.DriveLap(host.Player);
        Assert.Equal(1, first.lapsCompleted);
        host.Pass(host.Player, first.CheckPoints[1]);

        host.Key(Key.Escape);
        host.Key(GameMenu.RestartKey);
        // The pause must end as soon as restart is asked for, before the new race has loaded.
        Assert.False(Menu().IsPaused);
        float fadeFrom = ScreenFader.Instance!.alpha;
        host.Frames(20);
        // Twenty frames in, the old track must still be there while the screen darkens, so the
        // load waits for the fade.
        Assert.Same(first, TrackController.Instance);
        Assert.True(ScreenFader.Instance!.alpha > fadeFrom, "the screen does not fade out before the restart");
        // The pattern also turns down null, so a moment between the scenes without a track does
        // not count as the new race.
        Assert.True(host.Loop.RunUntil(() => TrackController.Instance is { } t && t != first, 10), "the race was not loaded again");
        host.UntilSpawned();

        TrackController again = host.Track;
        Assert.Equal(Seed.Value, again.Record.Seed);
        Assert.Equal(route, again.TrackGenerator!.ConsequentTrackPieces.Select(p => (p.PartPosition.X, p.PartPosition.Y)).ToList());
        Assert.Equal(0, again.lapsCompleted);
        Assert.Equal(2, again.TotalLaps);
        Assert.Equal(1, again.positionToWin);
        Assert.Equal(RaceDifficulty.Hard, again.Record.Difficulty);
        Assert.All(again.CheckPoints, c => Assert.False(c.Completed));
        Assert.Equal(3, host.Bots.Count);
        StartingLine line = again.StartingLineController!;
        // One player and three bots fill four places. Which car gets which place is left open, so
        // each needs only to stand within half a unit of one of them.
        foreach (GameObject car in host.Spawner.Spawned)
            Assert.Contains(Enumerable.Range(0, 4), i => Vector3.Distance(line.GetStartingPosition(i), car.transform.position) < 0.5f);
        host.UntilGreenLight();
        Assert.Equal(1, Time.timeScale);
        host.Loop.RunSeconds(2f);
        RaceHudLive live = host.Hud.gameObject.GetComponent<RaceHudLive>()!;
        Assert.Matches("^0:0[12]\\.[0-9]$", live.clockText!.text); // the new race's clock, not the game's
        Assert.Matches("^0:0[12]\\.[0-9]$", live.lapTimeText!.text);
    }

    [Fact]
    public void Online_the_menu_pauses_nothing_and_offers_no_restart()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        // The race is started offline and the mode switched before the menu opens, which tests the
        // online behaviour without a connection.
        GameSettings.GameMode = GameMode.Online;
        GameMenu menu = Menu();
        menu.SetOpen(true);
        Assert.False(menu.IsPaused);
        Assert.Equal(1, Time.timeScale);
        Assert.Equal(GameMenu.RunningHint, menu.hint!.text);
        Assert.False(menu.restartButton!.gameObject.activeInHierarchy);
        // Called directly because the button is hidden; the call itself must also leave the track
        // in place.
        menu.Restart();
        host.Frames(3);
        Assert.Same(host.Track, TrackController.Instance);
        // The mode is static, so it is put back for whatever runs next.
        GameSettings.GameMode = GameMode.Offline;
    }
}
