/*
 * Drives a whole race in a real window, replays it from the summary screen, and follows the game
 * back to the main menu, where the replay list is checked. Game state decides when to go on, while
 * screenshots decide whether things are really drawn. Shot captures a frame as a PngImage, and
 * Share with Near measures how much of a screen rectangle has an expected colour. The steps form
 * one chain: the replay needs the race's summary, and the menu list needs the finished replay.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;
using Seedway.Game.Replay;
using Seedway.Game.Scenes;
using Seedway.Game.Ui;

namespace Seedway.App.Tests;

/// <summary>A race in the window, its summary's WATCH REPLAY, the replay, and the main menu's list, read back from screenshots.</summary>
public class ReplayWindowTests
{
    private static Rect ScreenRect(Component c) => RectTransform.Of(c.gameObject).screenRect;

    /// <summary>
    /// Returns the matching fraction, from 0 to 1. Pixels outside the image count neither way, and
    /// a rectangle wholly outside gives 0.
    /// </summary>
    private static float Share(PngImage img, Rect r, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0, hit = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                n++;
                // Screen rectangles measure y upwards while the image has its top row first: at a
                // height of 720, y 0 reads row 719.
                if (match(img.Pixel(x, img.Height - 1 - y))) hit++;
            }
        return n == 0 ? 0 : hit / (float)n;
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself: with 30, a value of 130 passes against
    /// 100 and 131 does not.
    /// </summary>
    private static bool Near((byte r, byte g, byte b) p, Color c, int tolerance)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance;
    }

    [WindowFact]
    public void A_race_driven_in_the_window_is_watched_again_from_its_summary_and_listed_in_the_menu()
    {
        string folder = Directory.CreateTempSubdirectory("seedway-replay-window-").FullName;
        // The folders are redirected before PlayerPrefs.Reload, so that preferences are read with
        // the test's own paths in place.
        Application.persistentDataPath = folder;
        Application.configFolder = Path.Combine(folder, "config");
        Application.isDevelopmentBuild = false;
        PlayerPrefs.Reload();
        AdSettings.SetFault(AdFault.FailLoad);
        GameData.LoadAll();
        using var loop = new FrameLoop(new WindowBackend(1280, 720, "replay test", vsync: false));
        SceneRegistry.RegisterAll();
        PngImage Shot(string keepAs)
        {
            string path = Path.Combine(folder, keepAs);
            loop.Backend.RequestScreenshot(path);
            // The request alone writes nothing that can be read yet; a frame has to run before the
            // file is opened.
            loop.Step();
            // The copy outlives the test's folder, which is deleted at the end; its name is fixed,
            // so an earlier one is overwritten.
            File.Copy(path, Path.Combine(Path.GetTempPath(), keepAs), overwrite: true);
            return PngImage.Load(path);
        }

        loop.Start(StaticVariables.MainMenuScene);
        var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = 21, Bots = 1, Laps = 1, Autopilot = true });
        bool raced = loop.RunUntil(() =>
        {
            // after the green light, eight physics steps a frame: the race goes by at several times real time
            // (the countdown keeps real time, the preparation time-out game time)
            if (SceneManager.ActiveSceneName == StaticVariables.GameplayScene && RaceRecord.Last?.GreenLightAt != null) Time.timeScale = 8;
            return run.Step();
        }, 240);
        // The loop ending is not enough: the run must also report a finished result.
        Assert.True(raced && run.Result?.Finished == true, "the race never reached its summary");
        // Back to normal speed before the summary is timed and photographed.
        Time.timeScale = 1;

        WatchReplayButton watch = EngineObject.FindObjectOfType<WatchReplayButton>()!;
        RaceSummaryScreen screen = RaceSummaryScreen.Current!;
        // A button that is not yet interactable may be drawn in another colour, so the shot waits
        // for it.
        Assert.True(loop.RunUntil(() => watch.button.interactable && screen.IsMenuButtonUsable && Time.unscaledTime > 0, 20));
        loop.RunSeconds(2.5f);
        PngImage summary = Shot("seedway-summary-watch-replay.png");
        // The label covers part of the button, so two fifths in the theme colour is enough.
        float lit = Share(summary, ScreenRect(watch.button), p => Near(p, UiTheme.Secondary, 30));
        Assert.True(lit > 0.4f, $"WATCH REPLAY is not drawn as a usable button ({lit:0.00})");

        watch.button.onClick.Invoke();
        // More than 400 steps shows that the replay is advancing, not merely loaded, before its
        // picture is taken.
        Assert.True(loop.RunUntil(() => RaceRecorder.Current?.Playing != null && RaceRecorder.Current.Steps > 400, 60), "the replay did not start");
        Time.timeScale = 8;
        PngImage replay = Shot("seedway-replay-window.png");
        // With y measured upwards this rectangle is the lower half of the window. A pixel of (20,
        // 20, 20) sums to 60 and counts as dark; (21, 20, 20) counts as drawn.
        Assert.True(Share(replay, new Rect(0, 0, 1280, 360), p => p.r + p.g + p.b > 60) > 0.5f, "the replay's race is not drawn");

        // The menu being active is not sufficient: the replay session must be over and no scene
        // load pending before the list is looked up.
        Assert.True(loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.MainMenuScene && ReplaySession.Playing == null && !SceneManager.IsLoadPending, 120),
            "the replay never came back to the main menu");
        Time.timeScale = 1;
        loop.RunSeconds(2.5f);
        ReplayListCard card = EngineObject.FindObjectOfType<ReplayListCard>()!;
        Assert.Equal(2, card.WatchButtons.Count);
        PngImage menu = Shot("seedway-menu-replays.png");
        foreach ((Button button, _) in card.WatchButtons)
            Assert.True(Share(menu, ScreenRect(button), p => Near(p, UiTheme.Secondary, 30)) > 0.4f, "a WATCH button is not drawn");
        // Reached only when the assertions above held, so a failed run leaves its folder behind
        // for inspection.
        Directory.Delete(folder, recursive: true);
    }
}
