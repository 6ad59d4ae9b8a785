using Seedway.Engine;
using Seedway.Game.Car.Controls;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Car;

/// <summary>
/// The race's driving controls: the start/stop button and the steering scheme the player chose in the options
/// (wheel, slider or two buttons; buttons when nothing is stored). Everything unlocks at the green light. The keys
/// W and the up arrow and the gamepad's south face button work start/stop as well; the gamepad's left stick
/// steers in every scheme by moving the widget shown, so the widget and the car never disagree. While the
/// autopilot drives, nothing here writes to the car.
/// </summary>
public sealed class TouchControls : Component
{
    public Button startStopButton = null!;
    public PressedButton turnRightButton = null!;
    public PressedButton turnLeftButton = null!;

    /// <summary>Slider scheme; its range is set on the widget.</summary>
    public Slider steeringWheelSlider = null!;

    public SteeringWheel steeringWheel = null!;

    /// <summary>Stick travel, from the centre, that still counts as centred.</summary>
    public float gamepadDeadZone = 0.15f;

    public const GamepadButton StartStopPadButton = GamepadButton.South;

    private string scheme = "";
    private CanvasGroup? group;

    /// <summary>A finger has touched the screen since the game started: the controls show from then on.</summary>
    private static bool touchSeen;
    private bool unlocked;
    private bool stickSteering;

    /// <summary>The scheme read from the preferences when the controls were made.</summary>
    public string Scheme => scheme;

    /// <summary>Forgets the touches seen so far, as a fresh start of the game would.</summary>
    internal static void ForgetTouches() => touchSeen = false;

    /// <summary>The touch widgets are drawn and take touches: chosen in the options, or a touch has arrived.</summary>
    public bool Shown { get; private set; }

    /// <summary>The green light has been given: steering and start/stop work.</summary>
    public bool IsUnlocked => unlocked;

    /// <summary>
    /// Builds the controls on the race HUD and returns them: inside the canvas's "SafeArea" when it has one, and
    /// under everything else on it, so the in-race menu covers them.
    /// </summary>
    public static TouchControls Create(Canvas hud) => ControlsLayout.Build(hud);

    public override void Awake()
    {
        scheme = PlayerPrefs.GetString(StaticVariables.ControlThemeKey, StaticVariables.SteeringButtons);
        steeringWheel.gameObject.SetActive(scheme == StaticVariables.SteeringWheelKey);
        steeringWheelSlider.gameObject.SetActive(scheme == StaticVariables.SteeringSliderKey);
        turnRightButton.gameObject.SetActive(scheme == StaticVariables.SteeringButtons);
        turnLeftButton.gameObject.SetActive(scheme == StaticVariables.SteeringButtons);
        if (scheme is not (StaticVariables.SteeringWheelKey or StaticVariables.SteeringSliderKey or StaticVariables.SteeringButtons))
            Log.Warning($"unknown control scheme '{scheme}': no touch steering, keys and gamepad still drive");
        steeringWheelSlider.interactable = false;
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        ShowWidgets(touchSeen || PlayerPrefs.GetInt(StaticVariables.TouchControlsShownKey, 0) == 1);
        // leaving the grid before the others is not allowed: start/stop waits for the green light too
        startStopButton.interactable = false;
    }

    public override void OnEnable()
    {
        RaceCountdownStart.OnGreenLight += Unlock;
        startStopButton.onClick.AddListener(StartStop);
        turnRightButton.OnStateChanged += TurnRight;
        turnLeftButton.OnStateChanged += TurnLeft;
        steeringWheelSlider.onValueChanged.AddListener(SliderChanged);
    }

    public override void OnDisable()
    {
        // the buttons report their release after this has let go of them
        if (turnLeftButton.IsHeld || turnRightButton.IsHeld) Turn(false, 0);
        RaceCountdownStart.OnGreenLight -= Unlock;
        startStopButton.onClick.RemoveListener(StartStop);
        turnRightButton.OnStateChanged -= TurnRight;
        turnLeftButton.OnStateChanged -= TurnLeft;
        steeringWheelSlider.onValueChanged.RemoveListener(SliderChanged);
        stickSteering = false;
    }

    private void Unlock()
    {
        steeringWheelSlider.interactable = true;
        turnLeftButton.Activate();
        turnRightButton.Activate();
        steeringWheel.Activate();
        startStopButton.interactable = true;
        unlocked = true;
    }

    private void StartStop()
    {
        if (!unlocked) return;
        var car = ControlledCar.Current;
        if (car != null) car.IsGoingForward = !car.IsGoingForward;
    }

    private void TurnRight(bool pressed) => Turn(pressed, 1);

    private void TurnLeft(bool pressed) => Turn(pressed, -1);

    private static void Turn(bool pressed, float direction)
    {
        var car = ControlledCar.Current;
        if (car != null) car.TurningValue = pressed ? direction : 0;
    }

    private static void SliderChanged(float value)
    {
        var car = ControlledCar.Current;
        if (car != null) car.TurningValue = value;
    }

    /// <summary>Hidden widgets keep working for the keys and the stick; they are only not drawn nor touched.</summary>
    private void ShowWidgets(bool shown)
    {
        Shown = shown;
        if (group == null) return;
        group.alpha = shown ? 1f : 0f;
        group.blocksRaycasts = shown;
        group.interactable = shown;
    }

    private static bool TouchArrived()
    {
        foreach (Pointer p in Input.pointers)
            if (p.id != Input.MousePointerId && (p.isDown || p.pressedThisFrame)) return true;
        return false;
    }

    public override void Update()
    {
        if (!Shown && TouchArrived())
        {
            touchSeen = true;
            ShowWidgets(true);
        }
        if (Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.UpArrow) || Input.GetGamepadButtonDown(StartStopPadButton)) StartStop();
        Stick();
    }

    /// <summary>The stick moves the shown widget (or the car directly with the buttons); a finger on a widget wins.</summary>
    private void Stick()
    {
        if (!unlocked) return;
        var x = Input.gamepadLeftStick.X;
        var reach = MathF.Abs(x);
        var value = reach <= gamepadDeadZone ? 0 : MathF.Sign(x) * Mathf.Clamp01((reach - gamepadDeadZone) / (1 - gamepadDeadZone));
        if (value == 0 && !stickSteering) return;
        stickSteering = value != 0;
        if (FingerOnWidget()) return;
        if (steeringWheel.gameObject.activeInHierarchy) steeringWheel.SteerTo(value);
        else if (steeringWheelSlider.gameObject.activeInHierarchy) steeringWheelSlider.value = value;
        else
        {
            var car = ControlledCar.Current;
            if (car != null) car.TurningValue = value;
        }
    }

    private bool FingerOnWidget() =>
        steeringWheel.WheelBeingHeld || steeringWheelSlider.isPressed || turnLeftButton.IsHeld || turnRightButton.IsHeld;
}
