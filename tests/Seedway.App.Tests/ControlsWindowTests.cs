/*
 * Plays a real offline race in a window once for each of three steering schemes, and checks the
 * touch controls both through game state and through the pixels of a screenshot. The test points
 * the data and config folders at a fresh temporary folder; OneScheme then gets a race from Race,
 * takes a picture while the controls are locked, holds the scheme's control with a simulated
 * finger and takes a second. Preferences, game mode and race options are statics that must be set
 * before the scene loads. The second picture must be taken before the finger lifts.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Scenes;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.App.Tests;

/// <summary>
/// Each steering scheme on the HUD of a real offline race in a window, during the countdown and then held by a
/// finger; the screenshots stay in the temporary folder's "seedway-controls" for a look by eye.
/// </summary>
public class ControlsWindowTests
{
    /// <summary>
    /// The same id goes with each report, so a run of calls is one finger moving and not several
    /// touches.
    /// </summary>
    private const int TouchId = 101;

    private static string Folder => Path.Combine(Path.GetTempPath(), "seedway-controls");

    /// <summary>A finger on the screen, reported the way the window backend reports touches.</summary>
    private static void Touch(FrameLoop loop, Vector2 at, bool down, int frames = 1)
    {
        // Reported before the frames run, so the first of them already sees it. The finger stays
        // down until a later call passes false.
        Input.ReportPointer(TouchId, at, down);
        loop.RunFrames(frames);
    }

    /// <summary>An offline race in the real race scene, up to the cars standing on the grid.</summary>
    private static (FrameLoop loop, TouchControls controls, RaceHudController hud) Race(string scheme)
    {
        PlayerPrefs.SetString(StaticVariables.ControlThemeKey, scheme);
        // the player has chosen to see the touch controls from the start
        PlayerPrefs.SetInt(StaticVariables.TouchControlsShownKey, 1);
        var loop = new FrameLoop(new WindowBackend(1280, 720, "controls " + scheme, vsync: false));
        SceneRegistry.RegisterAll();
        GameSettings.GameMode = GameMode.Offline;
        // Each scheme starts from the same random state, which keeps the three races comparable.
        EngineRandom.InitState(11);
        OfflineRaceOptions.Next = new OfflineRaceOptions { Bots = 3 };
        SceneManager.LoadScene(StaticVariables.GameplayScene);
        // Loading the scene is not enough: frames must run before the car and the HUD exist, and
        // the caller uses both at once.
        Assert.True(loop.RunUntil(() => CarController.Instance != null && RaceHudController.Instance != null, 20), "the race never placed the player's car");
        var controls = EngineObject.FindObjectOfType<TouchControls>() ?? throw new InvalidOperationException("the race has no driving controls");
        return (loop, controls, RaceHudController.Instance!);
    }

    /// <summary>
    /// Counts the matching pixels of a screen rectangle, clipped to the image, so a rectangle
    /// wholly outside gives 0.
    /// </summary>
    private static int Count(PngImage img, Rect screen, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = (int)MathF.Max(0, screen.yMin); y < (int)MathF.Min(img.Height, screen.yMax); y++)
            for (var x = (int)MathF.Max(0, screen.xMin); x < (int)MathF.Min(img.Width, screen.xMax); x++)
            {
                // Screen y grows upwards but image rows run down from the top: in a picture 720
                // high, y = 0 reads row 719.
                var (r, g, b) = img.Pixel(x, img.Height - 1 - y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    /// <summary>
    /// The green band does the sorting: (255, 140, 0) passes, while pure red has too little green
    /// and yellow too much; the limit on blue keeps white out.
    /// </summary>
    private static bool Orange(byte r, byte g, byte b) => r > 220 && g is > 90 and < 160 && b < 80;

    [WindowFact]
    public void Each_scheme_shows_its_controls_on_the_race_hud_locked_then_held()
    {
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("seedway-controls-window-").FullName;
        Application.persistentDataPath = data;
        Application.configFolder = Path.Combine(data, "config");
        PlayerPrefs.Reload();
        try
        {
            // A failed assertion ends the loop, so the schemes after it are not tried.
            foreach (var scheme in new[] { StaticVariables.SteeringButtons, StaticVariables.SteeringSliderKey, StaticVariables.SteeringWheelKey })
                OneScheme(scheme);
        }
        finally
        {
            // These statics outlive the test, so they are reset even when a scheme fails.
            GameSettings.GameMode = GameMode.Online;
            OfflineRaceOptions.Next = new OfflineRaceOptions();
            PlayerPrefs.Reload();
            Directory.Delete(data, recursive: true);
        }
    }

    private static void OneScheme(string scheme)
    {
        var (loop, controls, hud) = Race(scheme);
        // Keeps the window open until this method ends, and closes it before the next scheme opens
        // its own.
        using var _ = loop;
        var countdown = hud.countDown!;
        // The second light reaching its lit colour marks a moment well inside the countdown for
        // the picture.
        loop.RunUntil(() => countdown.lights[1].Image.color == countdown.lights[1].LightColor, 4);
        var locked = Path.Combine(Folder, scheme + "-countdown.png");
        Shot(loop, locked);
        // Asserted after the shot: controls still locked now were not yet released when the
        // picture was taken.
        Assert.False(controls.IsUnlocked);

        loop.RunUntil(() => controls.IsUnlocked, 5);
        Assert.True(controls.IsUnlocked);
        Rect held;
        if (scheme == StaticVariables.SteeringButtons)
        {
            var right = RectTransform.Of(controls.turnRightButton.gameObject);
            // The rectangle is kept because the orange is looked for in it later, once the finger
            // has gone.
            held = right.screenRect;
            Touch(loop, right.screenPosition, true, 12);
            Assert.Equal(1, CarController.Instance!.TurningValue);
        }
        else if (scheme == StaticVariables.SteeringSliderKey)
        {
            var area = RectTransform.Of(controls.steeringWheelSlider.gameObject);
            held = area.screenRect;
            var at = area.screenPosition;
            Touch(loop, at, true);
            // The finger slides 13 pixels a frame, 130 in all, and then rests there for ten frames
            // so the steering can settle.
            for (var i = 1; i <= 10; i++) Touch(loop, at + new Vector2(i * 13, 0), true);
            Touch(loop, at + new Vector2(130, 0), true, 10);
            // Part of the way only: unlike the button, which gives exactly 1, the slider must
            // steer in proportion.
            Assert.InRange(CarController.Instance!.TurningValue, 0.5f, 0.8f);
        }
        else
        {
            var wheel = controls.steeringWheel.UI_Element.rectTransform;
            held = wheel.screenRect;
            var c = wheel.screenPosition;
            for (var a = 0; a <= 110; a += 10)
            {
                // Sine goes to x and cosine to y, so the angle runs clockwise from the top: 0 is
                // (0, 110) above the centre, 90 is (110, 0) to its right. The small steps lead the
                // wheel round as a finger would.
                var (s, co) = MathF.SinCos(a * Mathf.Deg2Rad);
                Touch(loop, c + new Vector2(s, co) * 110, true);
            }
            loop.RunFrames(10);
            // The last argument is the precision: the angle must equal 110 when rounded to one
            // decimal.
            Assert.Equal(110, controls.steeringWheel.GetAngle(), 1);
        }
        var shot = Path.Combine(Folder, scheme + ".png");
        Shot(loop, shot);
        Touch(loop, Vector2.Zero, false, 2);

        var img = PngImage.Load(shot);
        // the held control lights up orange (the wheel shows its orange marker, turned right of the centre)
        Assert.True(Count(img, held, Orange) > 150, $"{scheme}: the held control shows no orange");
        if (scheme == StaticVariables.SteeringWheelKey)
        {
            var c = held.center;
            // With y growing upwards, this is the lower right quarter. A marker turned by 110
            // degrees lies at about (0.94, -0.34) from the centre, right and slightly below, so
            // over half of the wheel's orange must fall here.
            Assert.True(Count(img, new Rect(c.X, held.y, held.width / 2, held.height / 2), Orange) > Count(img, new Rect(held.x, held.y, held.width, held.height), Orange) / 2,
                "the wheel's marker has not turned past the right side");
        }
        // the car keeps driving under a clear middle of the screen, and start/stop shows STOP in red
        var stop = RectTransform.Of(controls.startStopButton.gameObject).screenRect;
        // The smallest size allowed below, 140 by 140, has 19600 pixels, so this asks for roughly
        // a tenth of such a button.
        Assert.True(Count(img, stop, (r, g, b) => r > 200 && g < 110 && b < 110) > 2000, "start/stop is not red while the car drives");
        // the middle strip, where the chase camera shows the car and the road ahead
        var middle = new Rect(1280 / 2f - 120, 0, 240, 720);
        foreach (var widget in new Component[] { controls.startStopButton, controls.turnLeftButton, controls.turnRightButton, controls.steeringWheelSlider, controls.steeringWheel })
        {
            // Widgets of the schemes not in use are inactive and have no place on the screen to
            // check.
            if (!widget.gameObject.activeInHierarchy) continue;
            var r = RectTransform.Of(widget.gameObject).screenRect;
            Assert.True(r.xMax <= middle.xMin || r.xMin >= middle.xMax, $"{widget.gameObject.name} reaches into the middle of the screen");
            Assert.True(r.yMax < 720 * 0.5f, $"{widget.gameObject.name} reaches above the lower half");
            Assert.InRange(MathF.Min(r.width, r.height), 140, 520);
        }
    }

    private static void Shot(FrameLoop loop, string path)
    {
        // The picture is made when a frame is drawn, so the request comes first and one step
        // follows.
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path));
    }
}
