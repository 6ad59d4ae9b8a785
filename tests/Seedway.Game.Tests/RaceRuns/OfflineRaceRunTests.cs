/*
 * Drives the race command from the main menu through the race to its result and JSON line. Run
 * takes turns between the command's Step and one step of the game loop, and lets a test act once
 * inside the race, usually to drive chosen cars round. The tests then compare the result with the
 * race record, the profile and the parsed JSON. The last test goes through the options menu first
 * and steps the command itself, because Run would load the menu afresh.
 */
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;
using Seedway.Game.Tests.Race;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.RaceRuns;

/// <summary>The race command's way through the game: from a fresh main menu to the race summary.</summary>
public class OfflineRaceRunTests
{
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Gives the command's own result, or what GiveUp returns if the time runs out first. The limit
    /// is in game time, and inRace is called at most once.
    /// </summary>
    private static RaceRunResult Run(RaceHost host, OfflineRaceRun run, Action<RaceHost>? inRace = null, float seconds = 120)
    {
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        bool acted = false;
        float end = Time.time + seconds;
        // The command goes first in each round, so it sees the state the previous frame left
        // behind. Without the game step in the body, game time would stand still and the limit
        // would never be reached.
        while (!run.Step() && Time.time < end)
        {
            host.Loop.Step();
            if (acted || inRace == null || SceneManager.ActiveSceneName != StaticVariables.GameplayScene) continue;
            // The pattern fails for a missing controller as well as for one with no cars yet, so
            // both simply wait for another frame.
            if (EngineObject.FindObjectOfType<GameController>() is not { Spawned.Count: > 0 }) continue;
            host.UntilGreenLight();
            inRace(host);
            acted = true;
        }
        return run.Result ?? run.GiveUp();
    }

    [Fact]
    public void A_new_player_accepts_the_proposed_name_starts_an_offline_race_and_gets_its_result_after_the_summary()
    {
        using var host = new RaceHost();
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Laps = 1 });
        RaceRunResult result = Run(host, run, h =>
        {
            Assert.True(GameSettings.IsPlayingOffline());
            // Bot 1 finishes ahead of the player, while bot 0 is not driven round here. That gives
            // place 2 and a finish order of two names although three cars race.
            h.DriveLap(h.Bots[1]);
            h.DriveLap(h.Player);
        });

        string nick = PlayerData.Instance.PlayerNickName!;
        Assert.False(string.IsNullOrEmpty(nick));
        Assert.Equal(StaticVariables.RaceSummaryScene, SceneManager.ActiveSceneName);
        Assert.True(result.Finished);
        Assert.Equal("offline", result.Mode);
        Assert.Equal(Seed.Value, result.Seed);
        Assert.Equal(1, result.Laps);
        Assert.Equal(2, result.Bots);
        Assert.Equal(2, result.Place);
        Assert.Equal(2, PlayerData.Instance.PlaceFinished);
        Assert.Equal(2, result.FinishOrder.Count);
        Assert.Equal(nick, result.FinishOrder[1]);
        RaceRecord record = RaceRecord.Last!;
        Assert.Equal(record.RaceSeconds, result.RaceSeconds);
        // counted in whole physics steps from the green light to the finish
        Assert.Equal((record.LocalFinishAt - record.GreenLightAt)!.Value, result.RaceSeconds!.Value, 4);
        // Worked out from step numbers, the time must match exactly; the clock times above need
        // only agree to four decimals.
        Assert.Equal(RaceRecord.Seconds(record.LocalFinishStep!.Value - record.GreenLightStep!.Value), result.RaceSeconds);

        using JsonDocument json = JsonDocument.Parse(RaceRunJson.Line(result));
        JsonElement e = json.RootElement;
        Assert.Equal("offline", e.GetProperty("mode").GetString());
        Assert.Equal(Seed.Value, e.GetProperty("seed").GetInt32());
        Assert.Equal(2, e.GetProperty("place").GetInt32());
        Assert.Equal(nick, e.GetProperty("finishOrder")[1].GetString());
        Assert.True(e.GetProperty("raceSeconds").GetDouble() > 0);
    }

    [Fact]
    public void A_race_that_times_out_has_no_place()
    {
        TrackSettings settings = TrackSettings.Load();
        // Takes the lowest seed from 1 up whose track cannot be raced, so no car can complete the
        // race. First throws if there were none in the range.
        int deadEnd = Enumerable.Range(1, 100_000).First(s => !TrackModel.IsRaceable(s, settings));
        using var host = new RaceHost();
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = deadEnd, Bots = 1, Laps = 2 });
        RaceRunResult result = Run(host, run);

        Assert.True(run.IsDone);
        Assert.False(result.Finished);
        Assert.Null(result.Place);
        Assert.Null(result.RaceSeconds);
        Assert.Empty(result.FinishOrder);
        // Ending without a finish leaves the game in the main menu, not in the summary scene.
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        using JsonDocument json = JsonDocument.Parse(RaceRunJson.Line(result));
        // GetProperty throws when a name is absent, so this also shows that place is written out
        // as null and not left off.
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("place").ValueKind);
        Assert.Equal(1, result.Bots);
        Assert.Equal(1, json.RootElement.GetProperty("bots").GetInt32());
        Assert.Equal(deadEnd, json.RootElement.GetProperty("seed").GetInt32());
    }

    [Fact]
    public void The_result_line_carries_every_driver_with_the_ones_still_racing_placeless_and_the_difficulty()
    {
        using var host = new RaceHost();
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Laps = 1, Difficulty = RaceDifficulty.Easy });
        RaceRunResult result = Run(host, run, h =>
        {
            // With all cars stopped and only the player driven round, the bots are still racing
            // when the result is made.
            foreach (var car in h.Spawner.Spawned) car.GetComponent<Seedway.Game.Car.CarController>()!.IsGoingForward = false;
            h.DriveLap(h.Player);
        });

        Assert.Equal(1, result.Place);
        using JsonDocument json = JsonDocument.Parse(RaceRunJson.Line(result));
        JsonElement e = json.RootElement;
        Assert.Equal("Easy", e.GetProperty("difficulty").GetString());
        JsonElement[] rows = e.GetProperty("results").EnumerateArray().ToArray();
        Assert.Equal(3, rows.Length);
        DriverTimes player = RaceRecord.Last!.Times.Player!;
        Assert.Equal(PlayerData.Instance.PlayerNickName, rows[0].GetProperty("name").GetString());
        Assert.Equal(1, rows[0].GetProperty("place").GetInt32());
        // The line carries seconds rounded to three decimals, so the record is rounded alike
        // before comparing: 61.23456 becomes 61.235.
        Assert.Equal(Math.Round(player.TotalSeconds!.Value, 3), rows[0].GetProperty("totalSeconds").GetDouble());
        // In a race of one lap the best lap is the whole race.
        Assert.Equal(rows[0].GetProperty("totalSeconds").GetDouble(), rows[0].GetProperty("bestLapSeconds").GetDouble());
        Assert.Equal(1, rows[0].GetProperty("lapSeconds").GetArrayLength());
        Assert.Equal(PlayerData.Instance.SelectedCar.ToString(), rows[0].GetProperty("car").GetString());
        foreach (JsonElement bot in rows.Skip(1))
        {
            Assert.Equal(JsonValueKind.Null, bot.GetProperty("place").ValueKind);
            Assert.Equal(JsonValueKind.Null, bot.GetProperty("totalSeconds").ValueKind);
            Assert.Equal(JsonValueKind.Null, bot.GetProperty("bestLapSeconds").ValueKind);
            Assert.Equal(0, bot.GetProperty("lapSeconds").GetArrayLength());
            // Enum.Parse also accepts a bare number, so IsDefined is needed to prove that the text
            // names a real car.
            Assert.True(Enum.IsDefined(Enum.Parse<CarId>(bot.GetProperty("car").GetString()!)));
        }
    }

    [Fact]
    public void A_player_who_emptied_the_nickname_in_the_options_still_gets_a_race()
    {
        using var host = new RaceHost();
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        host.Frames(3);
        Seedway.Game.Ui.MainMenu menu = Seedway.Game.Ui.MainMenu.Instance!;
        // Looked up with inactive objects included, so the panel is found whether or not it is
        // showing yet.
        var welcome = menu.welcomeNameScreen.GetComponentInChildren<Seedway.Game.Ui.Menu.WelcomePanel>(includeInactive: true)!;
        // The proposed name has to be accepted first, to get past the welcome screen to the
        // options.
        Assert.True(MenuPresser.Press(welcome.acceptButton));
        host.Frames(2);
        Assert.True(MenuPresser.Press(menu.optionsButton));
        host.Frames(2);
        var options = menu.optionsPanel.GetComponentInChildren<Seedway.Game.Ui.OptionsScreenController>(includeInactive: true)!;
        options.nicknameInputUi.text = "";
        Assert.True(MenuPresser.Press(options.applyChanges));
        host.Frames(2);
        Assert.Equal("", PlayerData.Instance.PlayerNickName);

        // The autopilot drives the player, so no lap is driven by hand; the limit is 600 seconds
        // of game time to leave room for a full race.
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Laps = 1, Autopilot = true });
        float end = Time.time + 600;
        while (!run.Step() && Time.time < end) host.Loop.Step();
        // Without a result the value is null, which fails the check just as false does.
        Assert.True(run.Result?.Finished, "the race command waited in the menu for a nickname");
    }
}
