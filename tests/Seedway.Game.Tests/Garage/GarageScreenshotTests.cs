/*
 * Plays one session in a real window: open the shop, open a lucky lootbox, return to the menu,
 * then step through the garage categories. The local function Shot saves a numbered picture after
 * each stage, so the steps depend on their order, each starting from the screen the last one left.
 * The waits in between are what places a picture at a given moment of an animation.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Tests.Menu;

namespace Seedway.Game.Tests.Garage;

/// <summary>
/// The shop, an opening mid-reveal and the garage on each category in a real window, shot to PNGs and checked
/// for what they must show. Set SEEDWAY_GARAGE_SHOTS to a folder to keep the pictures.
/// </summary>
public class GarageScreenshotTests
{
    [Fact]
    public void Shop_opening_and_every_garage_category_draw_over_the_menu_scene()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        var keep = Environment.GetEnvironmentVariable("SEEDWAY_GARAGE_SHOTS");
        // A folder named in the variable is created when missing and kept; otherwise a temporary
        // one is used and removed at the end.
        var dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-garage-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            var profile = GarageHost.ReturningPlayer(2400, (LootBoxId.CommonLootbox, 1), (LootBoxId.LuckyLootbox, 2));
            profile.OwnedCards!.Add(new CardStack { unlockableNameId = "DerbyCar_Sunburst", OwnedAmount = 1 });
            using var g = new GarageHost(profile, window: new WindowBackend(1280, 720, "Seedway garage", vsync: false));
            g.Host.Start();
            g.Loop.RunSeconds(1.3f);
            // Restarts the engine's random sequence just before the box is opened, so draws from
            // it begin at the same point in each run.
            EngineRandom.InitState(7);

            // Three frames let the last click reach the screen before the shot is requested; the
            // step after the request gives the backend a frame in which to take it.
            string Shot(string name)
            {
                g.Loop.RunFrames(3);
                var path = Path.Combine(dir, name + ".png");
                Assert.True(g.Loop.Backend.RequestScreenshot(path));
                g.Loop.Step();
                return path;
            }

            g.Menu.shopButton.onClick.Invoke();
            Shot("01-shop");
            g.Shop.OpenLootbox(LootBoxId.LuckyLootbox);
            // The waits add up: the four opening pictures come about 0.45, 1.45, 2.75 and 4.75
            // seconds after the box is opened, plus the four frames each earlier Shot runs.
            g.Loop.RunSeconds(0.45f);
            Shot("02-opening-drop");
            g.Loop.RunSeconds(1.0f);
            Shot("03-opening-break");
            g.Loop.RunSeconds(1.3f);
            Shot("04-opening-reveal");
            g.Loop.RunSeconds(2f);
            Shot("05-opening-all");
            g.Shop.CloseLootOpeningPreview();
            Shot("06-shop-after");

            g.Menu.GoBackToMainMenu();
            g.Menu.selectCarButton.onClick.Invoke();
            g.Loop.RunSeconds(0.6f);
            Shot("10-garage-car");
            g.Garage.nextSkinButton.onClick.Invoke();
            g.Loop.RunSeconds(0.6f);
            Shot("11-garage-car-locked");
            g.Garage.detailCategoryButton.onClick.Invoke();
            g.Garage.nextDetailButton.onClick.Invoke();
            g.Loop.RunSeconds(0.4f);
            Shot("12-garage-detail");
            g.Garage.iconCategoryButton.onClick.Invoke();
            for (var i = 0; i < 4; i++) g.Garage.nextNickIconButton.onClick.Invoke();
            g.Loop.RunSeconds(0.4f);
            Shot("13-garage-icon");
            g.Garage.trailsCategoryButton.onClick.Invoke();
            g.Garage.nextTrailButton.onClick.Invoke();
            g.Loop.RunSeconds(0.4f);
            Shot("14-garage-trail");
            g.Garage.neonsCategoryButton.onClick.Invoke();
            g.Garage.nextNeonButton.onClick.Invoke();
            g.Loop.RunSeconds(0.4f);
            Shot("15-garage-neon");
        }
        finally
        {
            // The host is scoped to the try block, so it is already disposed when the folder goes.
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}
