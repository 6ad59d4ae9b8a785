/*
 * Proves that a race saved to a replay file can be read back and run through the race scene with
 * the same outcome. RecordRace drives a race to its summary and returns the race record, the
 * recording read back from disk and its path; Replay then steps such a recording to its end under
 * uneven frames and stray key presses. The tests compare the two records and check the recorder's
 * Divergence, which is null while replay and recording agree. Results come through static members
 * such as RaceRecord.Last and RaceRecorder.LastSavedPath, so each must be picked up before another
 * race or replay runs.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Race;
using Seedway.Game.Replay;
using Seedway.Game.Tests.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Replay;

/// <summary>Offline races recorded on the headless backend and played again through the real race scene.</summary>
public class ReplayTests
{
    /// <summary>
    /// The seed search runs once, on first use, and its result is shared by the tests of this
    /// class. Keeping to 4 to 8 checkpoints bounds the length of a lap, and with it the time each
    /// simulated race takes.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Records a two-lap race of the autopilot against three bots, with the player's own hands on it too: A held on
    /// the grid, D held and the pedal let go and taken again in the race, and a rescue.
    /// </summary>
    internal static (RaceRecord Record, RaceRecording Recording, string Path) RecordRace(RaceHost host, int laps = 2, int? seed = null,
        int bots = 3, RaceDifficulty difficulty = RaceDifficulty.Normal)
    {
        // A null seed falls back to the shared one, so that callers who don't care about the track
        // don't repeat the search.
        host.StartRace(new OfflineRaceOptions { Seed = seed ?? Seed.Value, Bots = bots, Laps = laps, Difficulty = difficulty, Autopilot = true }).UntilSpawned();
        // This key goes down and up before the green light, so the recording also has to carry
        // input from the time on the grid.
        host.Backend.PressKey(Key.A);
        host.Frames(7);
        host.Backend.ReleaseKey(Key.A);
        host.UntilGreenLight();
        host.Steps(40);
        host.Backend.PressKey(Key.D);
        host.Frames(9);
        host.Backend.ReleaseKey(Key.D);
        // The flag is set directly, not through a key, so the recording must catch a pedal change
        // whichever way it came about.
        host.Player.IsGoingForward = false;
        host.Frames(5);
        host.Player.IsGoingForward = true;
        // The rescue below waits for a first checkpoint, so that the car has a passed one to go
        // back to, and the 30 steps after it let the car drive on from there.
        Assert.True(host.Loop.RunUntil(() => host.Track.LastPassedCheckpoint != null, 120), "the player's car never passed a checkpoint");
        host.Steps(30);
        host.Player.Rescue();
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, 900), "the race never reached its summary");
        // Both statics are read as soon as the summary is up, because a later race or replay puts
        // its own record in Last.
        RaceRecord record = RaceRecord.Last!;
        Assert.NotNull(record.LocalPlace);
        string path = RaceRecorder.LastSavedPath!;
        Assert.StartsWith(ReplayLibrary.Folder, path, StringComparison.Ordinal);
        // The recording is parsed from the saved file, not taken from memory, so each test that
        // uses it also covers writing and reading the format.
        return (record, ReplayFormat.ReadFile(path), path);
    }

    /// <summary>
    /// Plays a recording to its end with frames of uneven length while a watcher presses the driving keys and the
    /// camera switch, which must change nothing; returns the replay's race record.
    /// </summary>
    internal static (RaceRecord Record, RaceRecorder Recorder) Replay(RaceHost host, RaceRecording recording, int frameSeed)
    {
        // Without a return scene the test stays in charge of what is loaded after the replay.
        ReplaySession.Start(recording, returnScene: null);
        host.Loop.Step();
        // A fixed seed makes the uneven frame lengths the same on each run, so a failure can be
        // repeated.
        var pace = new Random(frameSeed);
        Key[] keys = { Key.A, Key.D, Key.W, Key.R, Key.C };
        RaceRecorder? recorder = null;
        // The limit is measured on the engine's clock, which the loop below moves on by stepping
        // frames; it ends a replay that would otherwise never report its end.
        float limit = Time.realtimeSinceStartup + 900;
        for (int frame = 0; Time.realtimeSinceStartup < limit; frame++)
        {
            // Current is read anew on each frame since the replay's recorder may not exist on the
            // first ones; the pattern below treats null as not ended yet.
            recorder = RaceRecorder.Current;
            if (recorder is { Ended: true }) break;
            // NextDouble lies in 0 to 1, so a frame lasts from about 6.9 ms to just under 57 ms,
            // and the number of simulation steps per frame keeps changing.
            host.Backend.FrameStep = 1f / 144f + (float)pace.NextDouble() * (1f / 20f);
            // Each key owns a block of 40 frames, is pressed on the first and released on the
            // thirteenth. Frame 85 gives 85 / 40 = 2, hence W, which went down on frame 80 and
            // comes up on frame 92; after 200 frames the cycle starts over with A.
            Key key = keys[frame / 40 % keys.Length];
            if (frame % 40 == 0) host.Backend.PressKey(key);
            if (frame % 40 == 12) host.Backend.ReleaseKey(key);
            host.Loop.Step();
        }
        // The host is used further by the callers, so the even 60 Hz frame comes back before
        // anything can fail.
        host.Backend.FrameStep = 1f / 60f;
        // The loop also ends when time runs out, and only this check tells the two exits apart; a
        // recorder that never appeared fails here too.
        Assert.True(recorder is { Ended: true }, "the replay never reached the end of its recording");
        return (RaceRecord.Last!, recorder!);
    }

    [Fact]
    public void The_replay_viewer_switches_between_the_chase_camera_and_a_free_camera()
    {
        using var host = new RaceHost();
        (_, RaceRecording recording, _) = RecordRace(host, laps: 1);
        ReplaySession.Start(recording, returnScene: null);
        host.Frames(2);
        // Waiting for more than 10 recorded steps makes sure that the replay is really running,
        // not merely loaded, before the camera is examined.
        Assert.True(host.Loop.RunUntil(() => CarController.Instance != null && RaceRecorder.Current?.Steps > 10, 30), "the replay did not start");
        ReplayViewer viewer = EngineObject.FindObjectOfType<ReplayViewer>()!;
        CameraWork chase = CarController.Instance!.GetComponent<CameraWork>()!;
        Assert.False(viewer.IsFree);
        Assert.Empty(EngineObject.FindObjectsOfType<TouchControls>());
        // the driving keys' hints would tell the viewer keys that fly the camera here
        Assert.False(EngineObject.FindObjectOfType<RaceHudLive>()!.hints!.activeSelf);
        // The same key leads into the free camera and, further down, back out of it; the chase
        // camera's component has to be off in between, or both would move the one main camera.
        host.Key(Key.C);
        Assert.True(viewer.IsFree);
        Assert.False(chase.enabled);
        // The position is a value copy, so it stays as it was while W flies the camera on.
        Vector3 before = Camera.main!.transform.position;
        host.Backend.PressKey(Key.W);
        host.Frames(10);
        Assert.NotEqual(before, Camera.main!.transform.position);
        // flying on along its slight downward look keeps it above the ground
        host.Frames(200);
        host.Backend.ReleaseKey(Key.W);
        Assert.True(Camera.main!.transform.position.Y >= FreeCamera.MinHeight, $"the free camera went under the ground: {Camera.main!.transform.position}");
        // Going back must not only enable the chase camera but also have it follow the car again,
        // which is why both are checked.
        host.Key(Key.C);
        Assert.False(viewer.IsFree);
        Assert.True(chase.enabled && chase.IsFollowing);
    }

    [Theory]
    [InlineData(2, 3, RaceDifficulty.Normal)]
    [InlineData(1, 5, RaceDifficulty.Hard)]
    public void A_recorded_race_played_again_at_another_frame_rate_finishes_in_the_same_order_on_the_same_steps(int laps, int bots, RaceDifficulty difficulty)
    {
        using var host = new RaceHost();
        (RaceRecord first, RaceRecording recording, _) = RecordRace(host, laps, bots: bots, difficulty: difficulty);
        // These four checks guard the test itself: if the recording held no rescue and no steering
        // to either side, equal results would say nothing about replaying the player's input.
        Assert.Equal(difficulty, recording.Difficulty);
        Assert.Contains(recording.Inputs, c => c.Rescue);
        Assert.Contains(recording.Inputs, c => c.Input.KeyLeft);
        Assert.Contains(recording.Inputs, c => c.Input.KeyRight);
        // The name and the profile object are kept from before the replay, for the finish orders
        // to use one name and for the last lines to see that the very same profile instance is
        // back.
        string nick = PlayerData.Instance.PlayerNickName!;
        PlayerData profile = PlayerData.Instance;

        (RaceRecord again, RaceRecorder recorder) = Replay(host, recording, frameSeed: 7);

        // The divergence text doubles as the failure message, so a failing run says where the two
        // races parted.
        Assert.True(recorder.Divergence == null, recorder.Divergence);
        Assert.Equal(difficulty, again.Difficulty);
        Assert.Equal(first.FinishOrder(nick), again.FinishOrder(nick));
        Assert.Equal(first.LocalPlace, again.LocalPlace);
        Assert.Equal(first.RaceSeconds, again.RaceSeconds);
        Assert.Equal(first.Finishes, again.Finishes);
        // Steps are compared relative to the green light, since the two races may count a
        // different number of steps before it. A finish on step 5200 after a green light on 200
        // equals one on 5230 after 230: both are 5000.
        Assert.Equal(first.FinishSteps.Select(s => s - first.GreenLightStep), again.FinishSteps.Select(s => s - again.GreenLightStep));
        Assert.Equal(recording.LapEnds, recorder.Recording.LapEnds);
        Assert.Equal(recording.Inputs, recorder.Recording.Inputs);
        // once the replay's scene is gone, nothing of it stays in the profile or the next race's choices
        SceneManager.LoadScene(RaceHost.EmptyScene);
        host.Frames(2);
        Assert.Same(profile, PlayerData.Instance);
        Assert.Null(ReplaySession.Playing);
    }

    /// <summary>What the recording has and the replay never did, up to the recording's last step, parts the two.</summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("difficulty")]
    public void A_replay_that_ends_short_of_its_recordings_finishes_has_parted_from_it(string change)
    {
        using var host = new RaceHost();
        (_, RaceRecording recording, _) = RecordRace(host, laps: 1);
        // The added finish carries a name that nobody in the race has and falls on the last step,
        // so the replay runs to its end without ever producing it. The other case changes the
        // difficulty to Easy, which differs from the Normal that RecordRace uses by default.
        if (change == "finish") recording.Finishes.Add(new RecordedFinish("Phantom Phil", recording.EndStep));
        else recording.Difficulty = RaceDifficulty.Easy;
        // Moving to an empty scene first clears away the recorded race, so the replay starts from
        // neither its summary nor its cars.
        SceneManager.LoadScene(RaceHost.EmptyScene);
        host.Frames(2);

        (_, RaceRecorder recorder) = Replay(host, recording, frameSeed: 5);

        Assert.NotNull(recorder.Divergence);
        // The message must name the missing finisher, not just report that something differs.
        if (change == "finish") Assert.Contains("Phantom Phil", recorder.Divergence, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turning each result into one line of text compares the lap times by their values together
    /// with name, place and total, and a failure shows the rows in readable form.
    /// </summary>
    private static List<string> Rows(RaceRecord r) =>
        r.Results.Select(row => FormattableString.Invariant($"{row.Name} {row.Place} {row.TotalSeconds} {string.Join(' ', row.LapSeconds)}")).ToList();

    /// <summary>A race restarted from the in-race menu, and the race again of its summary, are each recorded as the race they were.</summary>
    [Fact]
    public void A_restarted_race_and_a_race_again_each_record_a_race_that_replays_the_same()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Laps = 1, Difficulty = RaceDifficulty.Hard, Autopilot = true })
            .UntilSpawned().UntilGreenLight();
        // The old controller is kept because the restart loads the same kind of scene; only a
        // different, non-null instance shows that the new race is there.
        TrackController first = host.Track;
        host.Steps(60);
        host.Key(Key.Escape);
        host.Key(GameMenu.RestartKey);
        Assert.True(host.Loop.RunUntil(() => TrackController.Instance is { } t && t != first, 10), "the race was not restarted");
        var races = new List<(RaceRecord Record, string Path)>();
        Assert.True(host.Loop.RunUntil(() => RaceSummaryScreen.Current != null, 900), "the restarted race never reached its summary");
        // The record and path of the restarted race are stored now, as the race again replaces
        // both statics.
        races.Add((RaceRecord.Last!, RaceRecorder.LastSavedPath!));
        RaceSummaryScreen screen = RaceSummaryScreen.Current!;
        Assert.True(host.Loop.RunUntil(() => screen.IsMenuButtonUsable, 30), "the summary's buttons never became usable");
        Assert.True(screen.PressRaceAgainButton());
        // The summary is still the active scene just after the press. Without first waiting for
        // the gameplay scene, the next wait would be met at once by the old summary.
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, 10), "no race again");
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, 900), "the race again never reached its summary");
        races.Add((RaceRecord.Last!, RaceRecorder.LastSavedPath!));
        Assert.NotEqual(races[0].Path, races[1].Path);

        string nick = PlayerData.Instance.PlayerNickName!;
        foreach ((RaceRecord raced, string path) in races)
        {
            SceneManager.LoadScene(RaceHost.EmptyScene);
            host.Frames(2);
            RaceRecording recording = ReplayFormat.ReadFile(path);
            // The file must describe the race that was asked for: the same seed, 1 lap, 2 bots and
            // Hard. The cast to int? only makes the two tuples the same type, because the record's
            // seed may be null.
            Assert.Equal((raced.Seed, 1, 2, RaceDifficulty.Hard), ((int?)recording.TrackSeed, recording.Laps, recording.Bots, recording.Difficulty));
            (RaceRecord again, RaceRecorder recorder) = Replay(host, recording, frameSeed: 3);
            Assert.True(recorder.Divergence == null, recorder.Divergence);
            Assert.Equal(raced.FinishOrder(nick), again.FinishOrder(nick));
            Assert.Equal(raced.RaceSeconds, again.RaceSeconds);
            Assert.Equal(Rows(raced), Rows(again));
            Assert.Equal(raced.Difficulty, again.Difficulty);
        }
    }
}

/// <summary>The summary's WATCH REPLAY and the main menu's list of races to watch.</summary>
public class WatchReplayTests
{
    [Fact]
    public void Watch_replay_on_the_summary_keeps_the_rewards_plays_the_race_and_comes_back_to_the_menu_which_lists_it()
    {
        using var host = new RaceHost();
        // The menu is opened before the race so that the test takes the player's path, from the
        // menu through race and summary to the replay.
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        host.Frames(3);
        (RaceRecord first, RaceRecording recording, string path) = ReplayTests.RecordRace(host, laps: 1);
        WatchReplayButton watch = EngineObject.FindObjectOfType<WatchReplayButton>()!;
        Assert.True(watch.gameObject.activeInHierarchy);
        RaceSummaryScreen summary = EngineObject.FindObjectOfType<RaceSummaryScreen>()!;
        Rect[] ways = [.. new[] { summary.mainMenuButton, summary.raceAgainButton!, watch.button }.Select(b => RectTransform.Of(b.gameObject).screenRect)];
        // Each pair is looked at once, three for three buttons. Two buttons are apart when one
        // ends at or before the other's left edge, so touching edges pass; only the horizontal
        // extent counts.
        for (int i = 0; i < ways.Length; i++)
            for (int j = i + 1; j < ways.Length; j++)
                Assert.True(ways[i].xMax <= ways[j].xMin || ways[j].xMax <= ways[i].xMin, $"summary buttons {i} and {j} overlap");
        Assert.True(host.Loop.RunUntil(() => watch.button.interactable, 60), "WATCH REPLAY never became usable");
        // The balance is read after the race and before the replay, so it includes the rewards; a
        // replay that paid out again, or lost them, would change it.
        int money = PlayerData.Instance.Money;

        watch.button.onClick.Invoke();
        host.Frames(2);
        Assert.Equal(StaticVariables.GameplayScene, SceneManager.ActiveSceneName);
        Assert.NotNull(RaceRecorder.Current?.Playing);
        // The scene name alone is not enough: a load still pending could replace the menu while
        // the test looks at it.
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.MainMenuScene && !SceneManager.IsLoadPending, 900), "the replay never came back to the main menu");
        host.Frames(3);
        // the menu read the profile back from the save: the race's rewards were saved before the replay
        Assert.Equal(money, PlayerData.Instance.Money);
        Assert.Equal(recording.Look.NickName, PlayerData.Instance.PlayerNickName);
        // Last now belongs to the replay, so this compares the player's place in the replay with
        // that in the race.
        Assert.Equal(first.LocalPlace, RaceRecord.Last!.LocalPlace);

        ReplayListCard card = EngineObject.FindObjectOfType<ReplayListCard>()!;
        // The race is expected under two paths: its own file, and the best one kept for this track
        // seed and car.
        Assert.Contains(card.WatchButtons, b => b.Path == path);
        Assert.Contains(card.WatchButtons, b => b.Path == ReplayLibrary.BestPath(recording.TrackSeed, recording.Look.CarId));
    }
}
