/*
 * Gives the control tests a running game to poke. The constructor points the preferences at a
 * temporary folder, publishes a plain car object through the static ControlledCar, and loads a
 * scene that holds just the controls. Input helpers queue an event on the headless backend and
 * then step a frame, so a test can read Car, Turning or Driving right after the call. Dispose
 * clears the static car state again, so the host must be disposed before another one is made.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Car.Controls;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Controls;

/// <summary>
/// The real frame loop on the headless backend with the driving controls on a HUD canvas, their scheme read from
/// a preference folder of the test's own, and the player's car they steer.
/// </summary>
internal sealed class ControlsHost : IDisposable
{
    private const string SceneName = "ControlsTestScene";
    private readonly string prefsFolder = Directory.CreateTempSubdirectory("seedway-controls-").FullName;

    private sealed class StandInCar : IDrivingInputs
    {
        public bool IsGoingForward { get; set; }
        public float TurningValue { get; set; }
    }

    private readonly StandInCar car = new();

    /// <param name="scheme">The stored control scheme; null leaves the key absent.</param>
    public ControlsHost(string? scheme)
    {
        Application.configFolder = prefsFolder;
        // Reloading after the folder switch drops values read from elsewhere; only then is the
        // scheme written, and it must be in place before the controls are built.
        PlayerPrefs.Reload();
        if (scheme != null) PlayerPrefs.SetString(StaticVariables.ControlThemeKey, scheme);
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
        ControlledCar.LocalCar = car;
        ControlledCar.AutopilotDriving = false;
        SceneManager.Register(SceneName, () =>
        {
            var hud = UiBuilder.Canvas("Hud");
            Controls = TouchControls.Create(hud);
        });
        SceneManager.LoadScene(SceneName);
        // Controls stays null until the scene's builder has run, so frames are stepped here,
        // before a test can touch it.
        Loop.Step();
        Loop.Step();
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public TouchControls Controls { get; private set; } = null!;

    public IDrivingInputs Car => car;
    public float Turning => car.TurningValue;
    public bool Driving => car.IsGoingForward;

    public SteeringWheel Wheel => Controls.steeringWheel;
    public Vector2 WheelCentre => Wheel.UI_Element.rectTransform.screenPosition;

    public void GreenLight()
    {
        ControlledCar.RaiseGreenLight();
        Loop.Step();
    }

    public static Vector2 CentreOf(Component widget) => RectTransform.Of(widget.gameObject).screenPosition;

    public void Down(int pointer, Vector2 at)
    {
        Backend.PointerDown(pointer, at);
        Loop.Step();
    }

    public void Move(int pointer, Vector2 to)
    {
        Backend.PointerMove(pointer, to);
        Loop.Step();
    }

    public void Up(int pointer)
    {
        Backend.PointerUp(pointer);
        Loop.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game sees the pointer held for one frame
    /// before it goes up.
    /// </summary>
    public void Tap(int pointer, Vector2 at)
    {
        Down(pointer, at);
        Up(pointer);
    }

    public void TapKey(Key key)
    {
        Backend.PressKey(key);
        Loop.Step();
        Backend.ReleaseKey(key);
        Loop.Step();
    }

    /// <summary>A point on a circle round the wheel's centre, at a clock angle (0 straight up, clockwise).</summary>
    public Vector2 OnWheel(float clockDegrees, float radius = 120)
    {
        // Sine goes to x and cosine to y, which turns the usual angle into a clock angle: 0 gives
        // (0, 120) from the centre, 90 gives (120, 0).
        var (s, c) = MathF.SinCos(clockDegrees * Mathf.Deg2Rad);
        return WheelCentre + new Vector2(s, c) * radius;
    }

    public void Dispose()
    {
        ControlledCar.LocalCar = null;
        ControlledCar.AutopilotDriving = false;
        Loop.Dispose();
        PlayerPrefs.Reload();
        // A folder that can't be deleted is left behind rather than failing the test.
        try
        {
            Directory.Delete(prefsFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
