/*
 * Plays one race in a real window, saves a PNG at chosen moments and tests single pixels in it.
 * The helpers take their sampling points from a widget's rectangle on screen, so the checks follow
 * the layout, apart from fixed pixel offsets. The moments build on each other: countdown lights,
 * mid-race, a bot's finish and the menu share one race, and a second race on an unraceable seed
 * brings up the time-out message. Colours are compared with loose thresholds, not exact values.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Race;
using Seedway.Game.Tests.Menu;

namespace Seedway.Game.Tests.Race;

/// <summary>
/// The race in a real window: the grid at the start, the starting lights, the HUD mid-race, a finish notice,
/// the race menu and the time-out message, each shot to a PNG and checked where it must show.
/// Set SEEDWAY_RACE_SHOTS to a folder to keep the pictures.
/// </summary>
public class RaceScreenshotTests
{
    /// <summary>
    /// Samples the centre of the widget, shifted by dx and dy pixels. The shifts let a check miss
    /// text drawn in the middle and hit the background beside it.
    /// </summary>
    private static (byte r, byte g, byte b) At(string shot, Component widget, float dx = 0, float dy = 0)
    {
        var c = RectTransform.Of(widget.gameObject).screenRect.center;
        return Png.PixelAt(shot, (int)(c.X + dx), (int)(c.Y + dy));
    }

    /// <summary>Whether some pixel along the middle row of the widget's rectangle passes the test.</summary>
    private static bool AnyAcross(string shot, Component widget, Func<(byte r, byte g, byte b), bool> test)
    {
        Rect r = RectTransform.Of(widget.gameObject).screenRect;
        // Every second pixel is tried, two pixels in from either edge. The scan is needed for
        // text, whose exact centre may fall between two figures. A widget four pixels wide or less
        // gives no samples and so false.
        for (float x = r.x + 2; x < r.xMax - 2; x += 2)
            if (test(Png.PixelAt(shot, (int)x, (int)r.center.Y))) return true;
        return false;
    }

    [Fact]
    public void The_race_shows_its_grid_lights_HUD_notice_and_menu()
    {
        // Returning here counts as a pass, so a run without a display says nothing about the
        // pictures.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        string? keep = Environment.GetEnvironmentVariable("SEEDWAY_RACE_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-race-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            // Declared inside the try block, so the window is closed before the finally block
            // deletes the folder.
            using var host = new RaceHost(window: new WindowBackend(1280, 720, "Seedway race", vsync: false));
            int seed = RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 6 and <= 12);
            // Autopilot is on because the test sends no driving input of its own.
            host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 3, Laps = 2, Autopilot = true }).UntilSpawned();

            string Shot(string name)
            {
                host.Frames(2);
                string path = Path.Combine(dir, name + ".png");
                // The request only asks for a picture; the step after it has to run before the
                // file can be read.
                Assert.True(host.Loop.Backend.RequestScreenshot(path));
                host.Loop.Step();
                return path;
            }

            RaceHudController hud = host.Hud;
            RaceCountdownStart countdown = hud.countDown!;
            host.Loop.RunSeconds(0.9f);
            string start = Shot("01-start");
            Assert.True(AnyAcross(start, hud.lapCounter!, p => p.r > 220 && p.g > 220 && p.b > 220), "the lap counter's figures are not drawn");
            // 70 pixels to the side of the centre lies on the card but clear of the figures.
            var card = At(start, hud.lapCounter!.transform.parent!.gameObject.GetComponent<Image>()!, dx: 70);
            Assert.True(card.r < 70 && card.g < 80 && card.b < 100, $"the lap counter's card is not drawn ({card})");

            // Waiting for the second light guarantees that the first is already lit while the
            // fourth, checked below, is still dark.
            Assert.True(host.Loop.RunUntil(() => countdown.lights[1].Image.color == countdown.lights[1].LightColor, 10));
            string lights = Shot("02-lights");
            var red = At(lights, countdown.lights[0].Image);
            Assert.True(red.r > 200 && red.g < 90 && red.b < 90, $"the first light is not red ({red})");
            var off = At(lights, countdown.lights[3].Image);
            Assert.True(off.r < 60 && off.g < 60, $"the green light is lit too early ({off})");

            Assert.True(host.Loop.RunUntil(() => countdown.lights[3].Image.color == countdown.lights[3].LightColor, 5));
            string green = Shot("03-green");
            var lit = At(green, countdown.lights[3].Image);
            Assert.True(lit.g > 180 && lit.r < 120, $"the last light is not green ({lit})");

            host.Loop.RunSeconds(14);
            string mid = Shot("04-mid-race");
            Assert.False(countdown.gameObject.activeSelf);
            Assert.NotEqual("", hud.checkpointsCounter!.text);

            CarController bot = host.Bots[0];
            // Two laps are the full race distance, so the bot finishes and sets off the notice.
            host.DriveLap(bot);
            host.DriveLap(bot);
            host.Loop.RunSeconds(0.4f);
            string notice = Shot("05-finish-notice");
            // This sample is taken beside the text and checked for the dark background; the gold
            // colour is checked on the flag's pixel.
            var gold = At(notice, hud.opponentScoreNoticeController!, dy: 25);
            var flag = Png.PixelAt(notice, (int)(RectTransform.Of(hud.opponentScoreNoticeController!.transform.Find("Flag")!.gameObject).screenRect.center.X),
                (int)RectTransform.Of(hud.opponentScoreNoticeController.transform.Find("Flag")!.gameObject).screenRect.center.Y);
            Assert.True(flag.r > 200 && flag.g > 150 && flag.b < 110, $"the notice's gold flag is not shown ({flag})");
            Assert.True(gold.r < 80 && gold.b < 90, $"the notice's dark glass is not behind its text ({gold})");

            // A window takes its keys from the player: the key's own action stands in for Escape.
            GameMenu gameMenu = EngineObject.FindObjectOfType<GameMenu>()!;
            gameMenu.ToggleMenu();
            string menu = Shot("06-race-menu");
            var leave = At(menu, gameMenu.leaveRoomButton!, dx: -120);
            Assert.True(leave.r > 180 && leave.g < 110, $"the leave button is not red ({leave})");
            // Closes the menu again, so that it is not open when the next race starts.
            gameMenu.ToggleMenu();

            // A seed that runs into a dead end builds no track: the time-out tells the player and leaves.
            Seedway.Game.Track.TrackSettings settings = Seedway.Game.Track.TrackSettings.Load();
            // The search stops at the first seed that cannot be raced, and First throws if there
            // is none up to 100,000.
            int deadEnd = Enumerable.Range(1, 100_000).First(s => !Seedway.Game.Track.TrackModel.IsRaceable(s, settings));
            // No wait for spawned cars here: without a track the message is the only thing to wait
            // for.
            host.StartRace(new OfflineRaceOptions { Seed = deadEnd, Bots = 1 });
            Text message = EngineObject.FindObjectOfType<RacePreparationTimeOut>()!.GetComponent<Text>()!;
            Assert.True(host.Loop.RunUntil(() => message.text.Length > 0, 10));
            string timeOut = Shot("07-time-out");
            host.Loop.RunSeconds(0.3f);
            // Writes over the first picture, so the check below reads the one taken 0.3 seconds
            // later.
            timeOut = Shot("07-time-out");
            var backing = At(timeOut, message, dx: -390);
            Assert.True(backing.r < 40 && backing.g < 50, $"the message has no dark card behind it ({backing})");
        }
        finally
        {
            // Runs after a failed check too, so the pictures of a failed run survive only when a
            // folder was named.
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}
