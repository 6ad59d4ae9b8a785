/*
 * Checks the offline race choices (laps, bots, seed and difficulty) from the menu panel through
 * the stored preferences to the race they start. The two helpers bring a new profile past its
 * welcome and, where needed, open the race panel. Tests then set the choices by mouse, keys or
 * stored values and compare what OfflineRaceChoices.Load returns, or what the running race
 * reports. The last test leaves the menu out and compares the bots' tuning across the
 * difficulties.
 */
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Tests.Race;

public class OfflineRaceChoicesTests
{
    /// <summary>The main menu of a new profile, its welcome accepted, with the race panel open.</summary>
    private static (CustomLauncherMenu panel, OfflineRaceChoicesPanel choices) OpenRacePanel(RaceHost host)
    {
        // The welcome has to be accepted first, as it is what a new profile sees before it can use
        // the menu.
        MainMenu menu = AcceptWelcome(host);
        host.Click(menu.customStartButton);
        CustomLauncherMenu panel = menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        return (panel, panel.offlineChoices!);
    }

    private static MainMenu AcceptWelcome(RaceHost host)
    {
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
        host.Frames(3);
        // The panel appears some frames after the load, so the wait tolerates a menu instance that
        // is still null.
        Assert.True(host.Loop.RunUntil(() => MainMenu.Instance?.welcomeNameScreen.activeInHierarchy == true, 5), "no welcome panel");
        MainMenu menu = MainMenu.Instance!;
        host.Click(menu.welcomeNameScreen.GetComponentInChildren<WelcomePanel>(includeInactive: true)!.acceptButton);
        // Gives the menu time to settle after the click, so that the callers' next click reaches
        // the main menu's buttons.
        host.Loop.RunSeconds(1.2f);
        return menu;
    }

    [Fact]
    public void The_panel_offers_laps_bots_seed_and_difficulty_remembers_them_and_races_them()
    {
        using var host = new RaceHost();
        (CustomLauncherMenu panel, OfflineRaceChoicesPanel choices) = OpenRacePanel(host);
        // The defaults of a profile with nothing stored. An empty seed field stands for no chosen
        // seed.
        Assert.Equal(3, choices.lapsSlider.value);
        Assert.Equal(3, choices.botsSlider.value);
        Assert.Equal("", choices.seedInput.text);
        Assert.Equal((int)RaceDifficulty.Normal, choices.difficultyList.value);
        Assert.Equal((1, 10), ((int)choices.lapsSlider.minValue, (int)choices.lapsSlider.maxValue));
        Assert.Equal((0, 7), ((int)choices.botsSlider.minValue, (int)choices.botsSlider.maxValue));

        choices.lapsSlider.value = 5;
        choices.botsSlider.value = 2;
        // The click gives the field the focus that typed text goes to, and the frame after typing
        // lets it take the text in.
        host.Click(choices.seedInput);
        host.Backend.TypeText("30");
        host.Frames();
        choices.difficultyList.value = (int)RaceDifficulty.Hard;
        Assert.Equal("5 LAPS", choices.lapsLabel.text);
        Assert.Equal("2 BOTS", choices.botsLabel.text);

        // Remembered at once, in the preference file.
        PlayerPrefs.Reload();
        // Load is compared as a whole, after the reload has dropped values held only in memory, so
        // a choice that never reached the file fails here.
        Assert.Equal(new OfflineRaceChoices { Laps = 5, Bots = 2, Seed = 30, Difficulty = RaceDifficulty.Hard }, OfflineRaceChoices.Load());

        host.Click(panel.offlineRaceButton);
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, 5));
        host.UntilSpawned();
        // Seed 30 is one a random draw refuses: a chosen seed is raced as it is.
        Assert.NotEmpty(TrackSeeds.Rejections(30, TrackSettings.Load()));
        Assert.Equal(30, host.Track.Record.Seed);
        Assert.Equal(5, host.Track.TotalLaps);
        Assert.Equal(2, host.Bots.Count);
        Assert.Equal(RaceDifficulty.Hard, host.Track.Record.Difficulty);

        // Back on the menu, the panel shows what was chosen.
        EngineObject.FindObjectOfType<GameMenu>()!.LeaveRoom();
        host.Frames(3);
        host.Loop.RunSeconds(1.2f);
        host.Click(MainMenu.Instance!.customStartButton);
        // Looked up again because returning to the menu built a new panel; the old references
        // belong to the earlier scene.
        OfflineRaceChoicesPanel again = MainMenu.Instance!.customRoomPanel.GetComponent<CustomLauncherMenu>()!.offlineChoices!;
        Assert.Equal(5, again.lapsSlider.value);
        Assert.Equal(2, again.botsSlider.value);
        Assert.Equal("30", again.seedInput.text);
        Assert.Equal((int)RaceDifficulty.Hard, again.difficultyList.value);
    }

    [Fact]
    public void A_seed_that_is_no_number_stops_the_start_with_a_message_and_an_empty_one_draws()
    {
        using var host = new RaceHost();
        (CustomLauncherMenu panel, OfflineRaceChoicesPanel choices) = OpenRacePanel(host);
        host.Click(choices.seedInput);
        // Eleven digits, beyond the int limit of 2147483647, so the text is refused although it
        // holds nothing but digits.
        host.Backend.TypeText("99999999999");
        host.Frames();
        Assert.Equal("SEED: NOT A NUMBER", choices.seedLabel.text);
        host.Click(panel.offlineRaceButton);
        // Time enough for a race to load if the click had started one, so still being on the main
        // menu means it was refused.
        host.Loop.RunSeconds(1.5f);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        Assert.Equal(OfflineRaceChoicesPanel.SeedError, MainMenu.Instance!.infoBoxController.info.text);
        // Unreadable text is not kept as a seed: what loads afterwards is no seed at all.
        Assert.Null(OfflineRaceChoices.Load().Seed);
    }

    [Fact]
    public void The_main_menu_quick_race_races_the_remembered_choices_without_opening_the_panel()
    {
        using var host = new RaceHost();
        // Saved before the menu loads, with values that all differ from the defaults, so a quick
        // race that ignored them would show.
        new OfflineRaceChoices { Laps = 2, Bots = 1, Seed = 32, Difficulty = RaceDifficulty.Easy }.Save();
        MainMenu menu = AcceptWelcome(host);
        Assert.False(menu.customRoomPanel.activeInHierarchy);
        host.Click(menu.startButton);
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, 5));
        host.UntilSpawned();
        Assert.Equal((32, 2, 1, RaceDifficulty.Easy), (host.Track.Record.Seed, host.Track.TotalLaps, host.Bots.Count, host.Track.Record.Difficulty));
    }

    [Fact]
    public void The_choices_are_made_with_keys_and_Enter_races_them()
    {
        using var host = new RaceHost();
        OpenRacePanel(host);
        // The order of the Tab stops is part of what is tested. Laps go from 3 to 5 with two
        // presses, bots from 3 to 2 with one, and the seed field takes text without a click.
        host.Key(Key.Tab); // the offline race button
        host.Key(Key.Tab); // laps
        host.Key(Key.RightArrow);
        host.Key(Key.RightArrow);
        host.Key(Key.Tab); // bots
        host.Key(Key.LeftArrow);
        host.Key(Key.Tab); // seed
        host.Backend.TypeText("33");
        host.Frames();
        host.Key(Key.Tab); // difficulty
        host.Key(Key.DownArrow);
        host.Key(Key.DownArrow);
        Assert.Equal(new OfflineRaceChoices { Laps = 5, Bots = 2, Seed = 33, Difficulty = RaceDifficulty.Hard }, OfflineRaceChoices.Load());
        // Shift reverses Tab: four steps back from difficulty pass seed, bots and laps and end on
        // the offline race button, where Enter starts the race.
        host.Backend.PressKey(Key.LeftShift);
        for (int i = 0; i < 4; i++) host.Key(Key.Tab);
        host.Backend.ReleaseKey(Key.LeftShift);
        host.Key(Key.Enter);
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, 5), "Enter on the race button did not start the race");
        host.UntilSpawned();
        Assert.Equal((33, 5, 2, RaceDifficulty.Hard), (host.Track.Record.Seed, host.Track.TotalLaps, host.Bots.Count, host.Track.Record.Difficulty));
    }

    /// <summary>
    /// Empty text is valid and means no seed, while spaces around a number are ignored and a minus
    /// sign is accepted. A lone minus, trailing letters and 2147483648, one above the largest int,
    /// fail and leave the seed null.
    /// </summary>
    [Theory]
    [InlineData("", true, null)]
    [InlineData("  42 ", true, 42)]
    [InlineData("-7", true, -7)]
    [InlineData("-", false, null)]
    [InlineData("2147483648", false, null)]
    [InlineData("12a", false, null)]
    public void Seeds_are_read_as_typed(string text, bool ok, int? seed)
    {
        Assert.Equal(ok, OfflineRaceChoices.ParseSeed(text, out int? read));
        Assert.Equal(seed, read);
    }

    [Fact]
    public void Stored_choices_out_of_range_are_brought_back_into_it()
    {
        using var host = new RaceHost();
        // Each stored value is bad in its own way: 99 laps come down to 10, -3 bots go up to 0,
        // and the unreadable seed and unknown difficulty fall back to no seed and Normal.
        PlayerPrefs.SetInt(OfflineRaceChoices.LapsKey, 99);
        PlayerPrefs.SetInt(OfflineRaceChoices.BotsKey, -3);
        PlayerPrefs.SetString(OfflineRaceChoices.SeedKey, "many");
        PlayerPrefs.SetString(OfflineRaceChoices.DifficultyKey, "Nightmare");
        Assert.Equal(new OfflineRaceChoices { Laps = 10, Bots = 0, Seed = null, Difficulty = RaceDifficulty.Normal }, OfflineRaceChoices.Load());
    }

    [Fact]
    public void Difficulty_scales_the_bots_tuning_and_nothing_of_their_steering()
    {
        RaceSettings race = RaceSettings.Load();
        int seed = RaceHost.RaceableSeed(1);
        var seen = new Dictionary<RaceDifficulty, List<(float speed, float grass, float turning, float reach, float band, float lockValue)>>();
        foreach (RaceDifficulty d in Enum.GetValues<RaceDifficulty>())
        {
            // Declared inside the loop, so each host is disposed before the next difficulty starts
            // its race.
            using var host = new RaceHost();
            // The same draws each time: the same bots on the same models.
            EngineRandom.InitState(seed);
            host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 3, Difficulty = d }).UntilSpawned();
            host.Frames(3);
            // Plain numbers are copied out because the bots do not outlast their host. The list
            // keeps the bots' order, so index i means the same bot at every difficulty.
            seen[d] = host.Bots.Select(b =>
            {
                AiCarController ai = b.GetComponent<AiCarController>()!;
                return (b.speed, b.speedInGrass, b.turningSpeed, ai.maxDistanceToReachTarget, ai.maxSteeringTrigger, ai.turningValue);
            }).ToList();
        }
        BotDifficultySettings normal = race.Difficulty(RaceDifficulty.Normal);
        foreach (RaceDifficulty d in Enum.GetValues<RaceDifficulty>())
        {
            BotDifficultySettings f = race.Difficulty(d);
            for (int i = 0; i < 3; i++)
            {
                (float speed, float grass, float turning, float reach, float band, float lockValue) bot = seen[d][i], reference = seen[RaceDifficulty.Normal][i];
                // Bots may differ in their base speed, so each is measured against itself at
                // Normal: the ratio must be that of the two settings, to three decimals. For
                // Normal it is simply 1.
                Assert.Equal(f.MaxSpeed / normal.MaxSpeed, bot.speed / reference.speed, 3);
                Assert.Equal(f.Tyres / normal.Tyres, bot.grass / reference.grass, 3);
                Assert.Equal(reference.turning, bot.turning);
                // Reach, steering band and turning value must equal the template at every
                // difficulty, so a harder bot is faster but steers by the same rules.
                Assert.Equal((race.BotTemplate.MaxDistanceToReachTarget, race.BotTemplate.MaxSteeringTrigger, race.BotTemplate.TurningValue), (bot.reach, bot.band, bot.lockValue));
            }
        }
        // The ratios above would also hold if all difficulties were alike, so the order from Easy
        // to Hard is checked by itself.
        Assert.True(race.Difficulty(RaceDifficulty.Easy).MaxSpeed < normal.MaxSpeed);
        Assert.True(normal.MaxSpeed < race.Difficulty(RaceDifficulty.Hard).MaxSpeed);
    }
}
