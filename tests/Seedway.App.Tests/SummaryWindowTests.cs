/*
 * Draws whole game scenes in a real 1280 by 720 window and judges them by the colours found in
 * screenshots. Each test opens a Session, which points the game's static state at a temporary
 * folder, then installs a player with Profile, starts a scene and runs frames until it has
 * settled. Widget rectangles are read from the live scene just before Shot saves and loads the
 * picture, and Share turns rectangle and picture into the fraction of matching pixels. The session
 * must come first, because Profile, the scenes and the save file rely on what it sets up.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Scenes;
using Seedway.Game.Ui;

namespace Seedway.App.Tests;

/// <summary>The race summary, its interstitial and the cups shelf, drawn in the window and read back from screenshots.</summary>
public class SummaryWindowTests
{
    /// <summary>
    /// Owns the temporary folder and the frame loop of one test. The tests hold it with a using
    /// declaration, so the static state is put back even when an assertion throws.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("seedway-summary-window-").FullName;

        public Session(AdFault fault)
        {
            // The paths are set ahead of the preference reload and the data load, so anything
            // those calls look up under them meets this session's fresh folder and not a real
            // player's files.
            Application.persistentDataPath = folder;
            Application.configFolder = Path.Combine(folder, "config");
            Application.isDevelopmentBuild = false;
            PlayerPrefs.Reload();
            // Set before any scene starts: FailLoad lets a test reach the summary's own button,
            // while None lets the interstitial come up over it.
            AdSettings.SetFault(fault);
            GameData.LoadAll();
            Loop = new FrameLoop(new WindowBackend(1280, 720, "summary test", vsync: false));
            SceneRegistry.RegisterAll();
        }

        public FrameLoop Loop { get; }

        /// <summary>
        /// Asks for a screenshot, then steps the loop once, because the request is served by the
        /// frame that follows. Loading without that step would find no file, or the picture of an
        /// earlier call, since the path is the same each time.
        /// </summary>
        public PngImage Shot(string keepAs)
        {
            var path = Path.Combine(folder, "shot.png");
            Loop.Backend.RequestScreenshot(path);
            Loop.Step();
            // kept for a look by eye
            File.Copy(path, Path.Combine(Path.GetTempPath(), keepAs), overwrite: true);
            return PngImage.Load(path);
        }

        public void Dispose()
        {
            // The loop is shut down before the preferences and folder go. The game mode is static
            // and one test switches it to Offline, so it returns to Online here for whichever test
            // runs next.
            Loop.Dispose();
            PlayerPrefs.DeleteAll();
            GameSettings.GameMode = GameMode.Online;
            try
            {
                // A file that is still held open leaves the folder behind in the temp directory;
                // that must not turn a passed test into a failed one.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Replaces the static PlayerData.Instance and also returns it, so callers may ignore the
    /// result. Leaving out cups gives an empty list, not null. Experience starts at 80 of 100,
    /// close enough to the gate for a win to lift the player to level 2.
    /// </summary>
    private static PlayerData Profile(int place, List<CupsRecord>? cups = null) => PlayerData.Instance = new PlayerData
    {
        PlaceFinished = place,
        PlayerNickName = "Tester",
        CameraSettings = new CameraSettings(),
        Money = 500,
        Level = 1,
        Experience = 80,
        ExpGate = 100,
        OwnedCups = cups ?? new List<CupsRecord>(),
        OwnedLootboxes = new List<LootboxesRecord>(),
        OwnedCards = new List<CardStack>(),
        UnlockedcarsData = new List<string> { "DerbyCar_Classic", "dull" },
    };

    /// <summary>
    /// Compares channel by channel, so the tolerance is a box around the colour and not a distance;
    /// alpha is ignored.
    /// </summary>
    private static bool Near((byte r, byte g, byte b) p, Color c, int tolerance)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance;
    }

    /// <summary>Share of the pixels inside a screen rectangle (origin lower left) that match.</summary>
    private static float Share(PngImage img, Rect r, Func<(byte r, byte g, byte b), bool> match)
    {
        // Pixels outside the picture count neither as hits nor in the total, so a partly hidden
        // rectangle is judged by its visible part. A rectangle that is empty or fully outside
        // gives 0, which fails the "greater than" checks instead of dividing by zero.
        int n = 0, hit = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                n++;
                // Screen rows count up from the bottom and picture rows down from the top: in a
                // picture 720 high, screen row 0 is picture row 719.
                if (match(img.Pixel(x, img.Height - 1 - y))) hit++;
            }
        return n == 0 ? 0 : hit / (float)n;
    }

    /// <summary>
    /// Strong red, middling green and little blue. (230, 170, 60) passes; white fails on blue;
    /// (205, 140, 100) fails only the last test, because 205 is not above 210.
    /// </summary>
    private static bool Golden((byte r, byte g, byte b) p) => p.r > 200 && p.g > 130 && p.b < 110 && p.r > p.b + 110;

    private static Rect ScreenRect(Component c) => RectTransform.Of(c.gameObject).screenRect;

    [WindowFact]
    public void The_summary_shows_the_gold_headline_the_reward_cards_the_filled_level_bar_and_the_usable_button()
    {
        using var s = new Session(AdFault.FailLoad);
        Profile(place: 1);
        GameSettings.GameMode = GameMode.Offline;
        s.Loop.Start(RaceSummaryScene.Name);
        s.Loop.RunFrames(2);
        var screen = RaceSummaryScreen.Current!;
        // A usable button alone is not enough: the wait also runs past 2.6 on the game clock, so
        // the rectangles and the picture below come from that later state. RunUntil returns false
        // when its limit of 10 passes first, which fails the test here.
        Assert.True(s.Loop.RunUntil(() => screen.IsMenuButtonUsable && Time.time > 2.6f, 10));
        var headline = ScreenRect(screen.summaryText);
        var button = ScreenRect(screen.mainMenuButton);
        var cards = screen.awardsParent.Children.Select(t => ScreenRect(t.gameObject.GetComponent<RewardDisplay>()!.rewardImage)).ToList();
        var badge = EngineObject.FindObjectOfType<ExperienceBarController>()!;
        var bar = ScreenRect(badge.expBar);
        var img = s.Shot("seedway-race-summary.png");

        Assert.Equal(3, cards.Count);
        Assert.True(Share(img, headline, Golden) > 0.04f, "the headline is not drawn in gold");
        Assert.True(Share(img, button, p => Near(p, UiTheme.Accent, 40)) > 0.6f, "the main menu button is not lit");
        foreach (var card in cards)
        {
            var gold = Share(img, card, Golden);
            Assert.True(gold > 0.06f, $"the reward picture at {card} shows little gold ({gold:0.000})");
        }
        // level 2 with 130 of 300: the teal fill covers a little under half of the bar
        var teal = Share(img, bar, p => Near(p, UiTheme.Positive, 50));
        // 130 / 300 is 0.43. The upper limit of 0.5 would catch a bar drawn too full, the lower
        // one a bar barely filled.
        Assert.InRange(teal, 0.3f, 0.5f);
    }

    [WindowFact]
    public void The_interstitial_covers_the_summary_with_the_promotion_and_its_skip_countdown()
    {
        using var s = new Session(AdFault.None);
        Profile(place: 2);
        s.Loop.Start(RaceSummaryScene.Name);
        Assert.True(s.Loop.RunUntil(() => AdService.CurrentInterstitial != null, 5));
        s.Loop.RunFrames(20);
        var ad = AdService.CurrentInterstitial!;
        // Walks the advertisement's hierarchy by object name. Renaming SafeArea, Promotion or
        // Picture breaks this line with a null reference before any pixel is checked.
        var picture = RectTransform.Of(ad.transform.Find("SafeArea")!.Find("Promotion")!.Find("Picture")!.gameObject).screenRect;
        var countdown = ScreenRect(ad.skipCountdown);
        var img = s.Shot("seedway-interstitial.png");

        var gold = Share(img, picture, Golden);
        Assert.True(gold > 0.1f, $"the promotion's cup does not show ({gold:0.000} gold)");
        Assert.True(Share(img, countdown, p => p.r > 120 && p.g > 120 && p.b > 140) > 0.01f, "the skip countdown is not written");
        // Samples the lower left corner, 60 by 60 or 3600 pixels, of which more than 3240 must be
        // nearly black.
        Assert.True(Share(img, new Rect(0, 0, 60, 60), p => p.r < 30 && p.g < 30 && p.b < 40) > 0.9f, "the summary is not dimmed behind the advertisement");
        Assert.False(RaceSummaryScreen.Current!.IsMenuButtonUsable);
    }

    [WindowFact]
    public void The_cups_shelf_of_the_main_menu_shows_every_cup_won_in_its_metal()
    {
        using var s = new Session(AdFault.FailLoad);
        Profile(place: 1, cups: new()
        {
            new CupsRecord { CupId = CupId.RegularGolden, OwnedAmount = 3 },
            new CupsRecord { CupId = CupId.AiSilver, OwnedAmount = 1 },
            new CupsRecord { CupId = CupId.RegularBronze, OwnedAmount = 2 },
        });
        // Written to disk before the menu scene starts, so the cups are in the save file as well
        // as in memory should the scene load the profile.
        PlayerDataSerializer.SaveToFile();
        s.Loop.Start(MainMenuScene.Name);
        s.Loop.RunFrames(2);
        s.Loop.RunSeconds(1.5f);
        var menu = MainMenu.Instance!;
        menu.cupsShelfButton.onClick.Invoke();
        s.Loop.RunFrames(3);
        var shelf = menu.cupsPanel.GetComponent<AwardsScreenController>()!;
        // Expects one picture per record, not per cup owned: the amounts 3, 1 and 2 still make
        // three pictures, in the order of the list above.
        var pictures = shelf.displayedCups.Select(e => RectTransform.Of(e.GetComponent<RewardDisplay>()!.rewardImage.gameObject).screenRect).ToList();
        var img = s.Shot("seedway-cups-shelf.png");

        Assert.Equal(3, pictures.Count);
        var gold = Share(img, pictures[0], Golden);
        // Silver is bright and nearly grey: red and green may each differ from blue by less than
        // 40.
        var silver = Share(img, pictures[1], p => p.r > 170 && Math.Abs(p.r - p.b) < 40 && Math.Abs(p.g - p.b) < 40);
        // Bronze needs red clearly above green: (190, 110, 60) passes, while the brighter gold
        // (230, 170, 60) fails because green must stay below 170.
        var bronze = Share(img, pictures[2], p => p.r > 150 && p.g is > 70 and < 170 && p.b < 110 && p.r > p.g + 40);
        Assert.True(gold > 0.1f && silver > 0.06f && bronze > 0.1f, $"the cups do not show in their metals: gold {gold:0.000}, silver {silver:0.000}, bronze {bronze:0.000}");
    }
}
