using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Race;
using Seedway.Game.Profile;

namespace Seedway.App.Tests;

public class ControlsWindowTests
{
    private static void Backdrop()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#8EC3E8");
        cam.transform.position = new Vector3(0, 4.5f, -10);
        cam.transform.LookAt(new Vector3(0, 0.5f, 4));
        MeshRenderer.Create("grass", new MeshBuilder().Plane(Vector3.Zero, new Vector2(400, 400), Color.White).Build(), new Material(Color.FromHex("#5FAE4A")));
        MeshRenderer.Create("road", new MeshBuilder().Plane(new Vector3(0, 0.02f, 40), new Vector2(12, 120), Color.White).Build(), new Material(Color.FromHex("#4A4E57")));
        MeshRenderer.Create("car", new MeshBuilder().Box(new Vector3(0, 0.6f, 0), new Vector3(2, 1.1f, 4), Color.White).Build(), new Material(UiTheme.Danger));
    }

    [WindowFact]
    public void Each_scheme_shows_its_controls_on_the_hud()
    {
        var folder = Path.Combine(Path.GetTempPath(), "seedway-controls");
        Directory.CreateDirectory(folder);
        var prefs = Directory.CreateTempSubdirectory("seedway-controls-prefs-").FullName;
        Application.configFolder = prefs;
        foreach (var scheme in new[] { StaticVariables.SteeringButtons, StaticVariables.SteeringSliderKey, StaticVariables.SteeringWheelKey })
        {
            PlayerPrefs.SetString(StaticVariables.ControlThemeKey, scheme);
            using var loop = new FrameLoop(new WindowBackend(1280, 720, "controls " + scheme, vsync: false));
            Backdrop();
            var countdown = new GameObject("Countdown").AddComponent<RaceCountdownStart>();
            var hud = UiBuilder.Canvas("Hud");
            var controls = TouchControls.Create(hud);
            loop.RunFrames(3);
            Shot(loop, Path.Combine(folder, scheme + "-locked.png"));
            countdown.StartCountDown();
            if (scheme == StaticVariables.SteeringWheelKey) controls.steeringWheel.SteerTo(0.45f);
            if (scheme == StaticVariables.SteeringSliderKey) controls.steeringWheelSlider.value = 0.6f;
            loop.RunFrames(20);
            Shot(loop, Path.Combine(folder, scheme + ".png"));
        }
    }

    private static void Shot(FrameLoop loop, string path)
    {
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path));
    }
}
