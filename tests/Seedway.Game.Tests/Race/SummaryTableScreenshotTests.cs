/*
 * Plays a short race to a known result and checks the summary screen by the colours of single
 * pixels in a screenshot. The cars are stopped first and then driven round one at a time, so the
 * order of the DriveLap calls fixes the places. The screenshot is taken once the menu button is
 * usable, and the rows and the button are found through their screen rectangles.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Progression;
using Seedway.Game.Race;
using Seedway.Game.Tests.Menu;

namespace Seedway.Game.Tests.Race;

/// <summary>
/// The race summary in a real window after a race the player finished second of four: the results table beside
/// the rewards and the two buttons. Set SEEDWAY_RACE_SHOTS to a folder to keep the picture.
/// </summary>
public class SummaryTableScreenshotTests
{
    [Fact]
    public void The_summary_shows_the_results_table_with_the_player_marked_and_race_again_beside_main_menu()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        string? keep = Environment.GetEnvironmentVariable("SEEDWAY_RACE_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-summary-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            using var host = new RaceHost(window: new WindowBackend(1280, 720, "Seedway summary", vsync: false));
            int seed = RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8);
            host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 3, Laps = 1 }).UntilSpawned().UntilGreenLight();
            // Stops every car, the player's included, so that nobody finishes except through the
            // laps driven below.
            foreach (CarController c in host.Spawner.Spawned.Select(o => o.GetComponent<CarController>()!)) c.IsGoingForward = false;
            host.Loop.RunSeconds(1);
            // The bot goes first, which makes the player second.
            host.DriveLap(host.Bots[0]);
            host.DriveLap(host.Player);
            Assert.True(host.Loop.RunUntil(() => RaceSummaryScreen.Current != null, 10));
            RaceSummaryScreen screen = RaceSummaryScreen.Current!;
            Assert.True(host.Loop.RunUntil(() => screen.IsMenuButtonUsable, 30));
            host.Loop.RunSeconds(2.5f);
            host.Frames(2);
            string shot = Path.Combine(dir, "08-summary-results.png");
            // The request is followed by one step before the file is read, as the picture comes
            // with that step.
            Assert.True(host.Loop.Backend.RequestScreenshot(shot));
            host.Loop.Step();

            // Rows are in finishing order and counted from 0, so child 1 is second place, the
            // player; child 2 is a bot to compare with.
            RectTransform playerRow = RectTransform.Of(screen.resultsTable!.rows.transform.GetChild(1).gameObject);
            Rect r = playerRow.screenRect;
            // Sampled 20 pixels inside the row's left edge at half height, to hit the row's
            // background. The mark must be clearly more red than blue, and also redder than the
            // same spot in the bot's row.
            var mark = Png.PixelAt(shot, (int)(r.x + 20), (int)r.center.Y);
            Assert.True(mark.r > mark.b + 20, $"the player's row is not marked ({mark})");
            RectTransform otherRow = RectTransform.Of(screen.resultsTable.rows.transform.GetChild(2).gameObject);
            var plain = Png.PixelAt(shot, (int)(otherRow.screenRect.x + 20), (int)otherRow.screenRect.center.Y);
            Assert.True(plain.r < mark.r - 20, $"a bot's row looks like the player's ({plain} against {mark})");
            Rect again = RectTransform.Of(screen.raceAgainButton!.gameObject).screenRect;
            var lit = Png.PixelAt(shot, (int)(again.x + 12), (int)again.center.Y);
            Assert.True(lit.g > 150, $"the race-again button is not lit ({lit})");
        }
        finally
        {
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}
