/*
 * Plays one run through the shop, a Lucky Crate opening and the garage in a real 1280x720 window,
 * and judges the result by reading pixels back from the PNGs it saves. The steps share one host
 * and one profile, so each picture depends on the clicks and the simulated time before it. Shot
 * saves a picture, At and Png.PixelAt sample it, and IsSurface tells panel colour from anything
 * else. Positions come from live layout rectangles or from the camera, so the samples follow the
 * layout. Some pictures are only taken, with no check on what they show.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Tests.Menu;

namespace Seedway.Game.Tests.Garage;

/// <summary>
/// The shop, an opening from the drop to the full reveal and the garage on each category in a real window, shot to
/// PNGs and checked for what they must show. Set SEEDWAY_GARAGE_SHOTS to a folder to keep the pictures.
/// </summary>
public class GarageScreenshotTests
{
    /// <summary>
    /// Accepts the dark bluish colour of the panels: (20, 26, 40) passes, while pure black fails
    /// because blue must exceed red, and a lit or strongly coloured pixel fails the upper limits.
    /// </summary>
    private static bool IsSurface((byte r, byte g, byte b) c) => c.r < 50 && c.g < 60 && c.b < 80 && c.b > c.r;

    private static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    [Fact]
    public void Shop_opening_and_every_garage_category_draw_over_the_menu_scene()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        var keep = Environment.GetEnvironmentVariable("SEEDWAY_GARAGE_SHOTS");
        // CreateDirectory also accepts a folder that already exists, so repeated runs can write to
        // the same place.
        var dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-garage-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            var profile = GarageHost.ReturningPlayer(2400, (LootBoxId.CommonLootbox, 1), (LootBoxId.LuckyLootbox, 2));
            // One Sunburst card is fewer than the two it takes to unlock, so the skin is still
            // locked when the garage shows it later.
            profile.OwnedCards!.Add(new CardStack { unlockableNameId = "DerbyCar_Sunburst", OwnedAmount = 1 });
            using var g = new GarageHost(profile, window: new WindowBackend(1280, 720, "Seedway garage", vsync: false));
            g.Host.Start();
            g.Loop.RunSeconds(1.3f);
            // Seeding after the menu has run makes the loot draws start from the same state,
            // however many random numbers the start-up used.
            EngineRandom.InitState(7);

            // Lets three frames pass so that the last click reaches the screen, then requests the
            // picture. The file is read only after the further Step, which runs the frame that the
            // request applies to. Each call therefore also moves the game on by four frames, which
            // adds to the waits between the shots.
            string Shot(string name)
            {
                g.Loop.RunFrames(3);
                var path = Path.Combine(dir, name + ".png");
                Assert.True(g.Loop.Backend.RequestScreenshot(path));
                g.Loop.Step();
                return path;
            }
            (byte r, byte g, byte b) At(string shot, Vector2 p) => Png.PixelAt(shot, (int)p.X, (int)p.Y);

            g.Menu.shopButton.onClick.Invoke();
            var shop = Shot("01-shop");
            var window = RectTransform.Of(g.Shop.mainPanel).screenRect;
            // The sample lies 14 pixels in from the left edge and 120 from the yMax edge, inside
            // the window's border.
            Assert.True(IsSurface(Png.PixelAt(shop, (int)window.x + 14, (int)window.yMax - 120)), "the shop window is not on screen");
            var crate = At(shop, Centre(g.Offer<LootboxPurchaseController>(LootBoxId.LuckyLootbox).image));
            // Green must lead by a margin, so a grey or white picture fails: (60, 160, 80) passes
            // and (150, 160, 150) does not.
            Assert.True(crate.g > crate.r + 40 && crate.g > crate.b + 20, $"the Lucky Crate's picture is not green ({crate})");

            g.Shop.OpenLootbox(LootBoxId.LuckyLootbox);
            g.Loop.RunSeconds(0.45f);
            var drop = Shot("02-opening-drop");
            var camera = Camera.main!;
            var body = g.Presentation.animator!.transform.Find("Body")!;
            // The crate is still moving, so the sample point is projected from where its body is
            // now: 0.6 of its scaled height above its origin.
            var onScreen = camera.WorldToScreenPoint(body.position + new Vector3(0, 0.6f * body.lossyScale.Y, 0));
            var tint = At(drop, new Vector2(onScreen.X, onScreen.Y));
            Assert.True(tint.g > tint.r + 30 && tint.g > tint.b, $"the crate is not in the Lucky Crate's green where it falls ({tint})");

            g.Loop.RunSeconds(1.0f);
            Shot("03-opening-break");
            Assert.All(g.Presentation.particles, p => Assert.True(p.particleCount > 0));
            g.Loop.RunSeconds(1.3f);
            var reveal = Shot("04-opening-reveal");
            // Items appear one after another, so at this moment some but not all of the five are
            // out. The range leaves room for small shifts in timing.
            Assert.InRange(g.Presentation.currentlyDisplayedLoot.Count, 2, 4);
            var first = RectTransform.Of(g.Presentation.currentlyDisplayedLoot[0].transform.Find("Body")!.gameObject).screenRect;
            Assert.True(IsSurface(Png.PixelAt(reveal, (int)first.x + 8, (int)first.center.Y)), "the first item's card is not drawn");
            g.Loop.RunSeconds(2f);
            Shot("05-opening-all");
            Assert.Equal(5, g.Presentation.currentlyDisplayedLoot.Count);
            g.Shop.CloseLootOpeningPreview();
            Shot("06-shop-after");

            g.Menu.GoBackToMainMenu();
            g.Menu.selectCarButton.onClick.Invoke();
            g.Loop.RunSeconds(0.6f);
            var garage = Shot("10-garage-car");
            var gw = RectTransform.Of(g.Menu.garagePanel.transform.Find("Window")!.gameObject).screenRect;
            Assert.True(IsSurface(Png.PixelAt(garage, (int)gw.x + 14, (int)gw.yMax - 120)), "the garage window is not on screen");
            // the body's paint at some height above the car's origin, whichever part (cabin or body) is there
            var seen = new[] { 0.35f, 0.5f, 0.7f }.Any(h =>
            {
                // One of the three heights is enough: a point that lands on a gap in the model may
                // miss, but if all three show panel colour the car is covered.
                var car = camera.WorldToScreenPoint(g.Garage.carVisualsUpdater.transform.position + new Vector3(0, h, 0));
                return !IsSurface(At(garage, new Vector2(car.X, car.Y)));
            });
            Assert.True(seen, "the preview car is hidden behind the garage");

            g.Garage.nextSkinButton.onClick.Invoke();
            g.Loop.RunSeconds(0.6f);
            var locked = Shot("11-garage-car-locked");
            var card = g.Menu.garagePanel.GetComponentsInChildren<Seedway.Game.Ui.GarageElementCard>(true)[0];
            var pictureRect = RectTransform.Of(card.picture.gameObject).screenRect;
            var yellow = 0;
            // Samples a 9 by 9 grid at tenths of the picture's width and height, leaving out the
            // edges. Three yellow hits among the 81 points are enough, since the car fills only
            // part of the picture.
            for (var i = 1; i < 10; i++)
                for (var j = 1; j < 10; j++)
                {
                    var c = Png.PixelAt(locked, (int)(pictureRect.x + pictureRect.width * i / 10), (int)(pictureRect.y + pictureRect.height * j / 10));
                    if (c.r > 170 && c.g > 130 && c.b < 90) yellow++;
                }
            Assert.True(yellow >= 3, $"the element card does not show the yellow Sunburst skin ({yellow} yellow samples)");
            // From here on the pictures are for viewing; the run only checks that each screenshot
            // request is accepted.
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
            // The host is declared inside the try block, so it is already disposed when the
            // temporary folder is deleted. A folder named by the variable is kept.
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}
