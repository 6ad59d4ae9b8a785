using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Ai;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Controls;

/// <summary>
/// The real frame loop on the headless backend with an offline race's pieces the controls meet: the player's car
/// from its template (with the profile and tuning table it needs), a countdown without lights (its green light
/// comes at once) and the driving controls on a HUD canvas, their scheme read from a preference folder of the
/// test's own.
/// </summary>
internal sealed class ControlsHost : IDisposable
{
    private const string SceneName = "ControlsTestScene";
    private readonly string? ownPrefs;
    private readonly GameMode modeBefore = GameSettings.GameMode;
    private RaceCountdownStart countdown = null!;

    /// <param name="scheme">The stored control scheme; null leaves the key absent.</param>
    /// <param name="configFolder">A preference folder to race with as it is, instead of one of the host's own.</param>
    public ControlsHost(string? scheme, string? configFolder = null)
    {
        if (configFolder == null) ownPrefs = configFolder = Directory.CreateTempSubdirectory("seedway-controls-").FullName;
        Application.configFolder = configFolder;
        PlayerPrefs.Reload();
        if (scheme != null) PlayerPrefs.SetString(StaticVariables.ControlThemeKey, scheme);
        GameStatics.Reset();
        // these tests play a player who chose the touch controls in the options
        if (ownPrefs != null) PlayerPrefs.SetInt(StaticVariables.TouchControlsShownKey, 1);
        GameSettings.GameMode = GameMode.Offline;
        PlayerData.Instance = new PlayerData { PlayerNickName = "Tester", Level = 1, UnlockedcarsData = new List<string>() };
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
        SceneManager.Register(SceneName, () =>
        {
            CarTuningController.Create();
            Car = CarTemplate.Spawn(CarTemplate.Player, Vector3.Zero, Quaternion.Identity);
            countdown = new GameObject("Countdown").AddComponent<RaceCountdownStart>();
            var hud = UiBuilder.Canvas("Hud");
            UiBuilder.SafeArea(hud);
            Controls = TouchControls.Create(hud);
        });
        SceneManager.LoadScene(SceneName);
        Loop.Step();
        Loop.Step();
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }
    public TouchControls Controls { get; private set; } = null!;

    public CarController Car { get; private set; } = null!;
    public float Turning => Car.TurningValue;
    public bool Driving => Car.IsGoingForward;

    public SteeringWheel Wheel => Controls.steeringWheel;
    public Vector2 WheelCentre => Wheel.UI_Element.rectTransform.screenPosition;

    public void GreenLight()
    {
        countdown.StartCountDown();
        Loop.Step();
    }

    /// <summary>Hands the car to the bots' driver, as the race's autopilot does.</summary>
    public AiCarController Autopilot() => Car.gameObject.AddComponent<AiCarController>();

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
        var (s, c) = MathF.SinCos(clockDegrees * Mathf.Deg2Rad);
        return WheelCentre + new Vector2(s, c) * radius;
    }

    public void Dispose()
    {
        Loop.Dispose();
        GameStatics.Reset();
        GameSettings.GameMode = modeBefore;
        PlayerPrefs.Reload();
        if (ownPrefs == null) return;
        try
        {
            Directory.Delete(ownPrefs, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
