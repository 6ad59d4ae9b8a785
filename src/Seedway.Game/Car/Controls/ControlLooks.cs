using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car.Controls;

/// <summary>The colours of the driving controls: dark glass over the track, orange when pressed.</summary>
internal static class ControlColors
{
    public static readonly Color Glass = Color.FromHex("#0B1020").WithAlpha(0.52f);
    public static readonly Color Rim = new(1, 1, 1, 0.55f);
    public static readonly Color Icon = new(1, 1, 1, 0.96f);
    public static readonly Color Pressed = UiTheme.Accent.WithAlpha(0.92f);
    public static readonly Color OnPressed = UiTheme.OnAccent;
    public static readonly Color Go = Color.FromHex("#1FBF6A").WithAlpha(0.92f);
    public static readonly Color OnGo = Color.FromHex("#04210F");
    public static readonly Color Stop = UiTheme.Danger.WithAlpha(0.92f);
    public static readonly Color OnStop = Color.White;

    /// <summary>Alpha of a control that waits for the green light.</summary>
    public const float LockedAlpha = 0.42f;

    /// <summary>Size of a pressed plate against its resting size.</summary>
    public const float PressedScale = 0.93f;
}

/// <summary>Eases a plate's size towards pressed or resting, so a press is felt under the thumb.</summary>
internal static class PlatePop
{
    public static void Towards(Transform plate, bool pressed)
    {
        var target = pressed ? ControlColors.PressedScale : 1f;
        var s = plate.localScale.X;
        s = Mathf.MoveTowards(s, target, Time.unscaledDeltaTime * 2.5f);
        plate.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>A turn button's look: dimmed until the green light, orange while held.</summary>
internal sealed class TurnButtonLook : Component
{
    public PressedButton button = null!;
    public CanvasGroup group = null!;
    public Image plate = null!;
    public Image icon = null!;

    public override void Update()
    {
        var held = button.IsHeld;
        group.alpha = button.IsActive ? 1 : ControlColors.LockedAlpha;
        plate.color = held ? ControlColors.Pressed : ControlColors.Glass;
        plate.outlineColor = held ? ControlColors.Pressed : ControlColors.Rim;
        icon.color = held ? ControlColors.OnPressed : ControlColors.Icon;
        PlatePop.Towards(plate.transform, held);
    }
}

/// <summary>
/// The start/stop button's look follows the car: a red STOP while it drives, a green GO while it is held still,
/// dimmed until the green light.
/// </summary>
internal sealed class StartStopLook : Component
{
    public const string GoText = "GO";
    public const string StopText = "STOP";

    public Button button = null!;
    public CanvasGroup group = null!;
    public Image plate = null!;
    public Text label = null!;

    public override void Update()
    {
        var car = CarController.Instance;
        var driving = car is { IsGoingForward: true };
        var open = button.IsInteractable();
        group.alpha = open ? 1 : ControlColors.LockedAlpha;
        label.text = driving ? StopText : GoText;
        plate.color = !open ? ControlColors.Glass : driving ? ControlColors.Stop : ControlColors.Go;
        label.color = !open ? ControlColors.Icon : driving ? ControlColors.OnStop : ControlColors.OnGo;
        PlatePop.Towards(plate.transform, open && button.isPressed);
    }
}

/// <summary>The slider's look: dimmed until the green light, an orange bar from the centre to the handle.</summary>
internal sealed class SliderLook : Component
{
    public Slider slider = null!;
    public CanvasGroup group = null!;
    public RectTransform fill = null!;
    public Image handle = null!;

    public override void Update()
    {
        group.alpha = slider.IsInteractable() ? 1 : ControlColors.LockedAlpha;
        var n = slider.normalizedValue;
        fill.anchorMin = new Vector2(MathF.Min(n, 0.5f), fill.anchorMin.Y);
        fill.anchorMax = new Vector2(MathF.Max(n, 0.5f), fill.anchorMax.Y);
        PlatePop.Towards(handle.transform, slider.isPressed);
    }
}

/// <summary>The wheel's look: dimmed until the green light.</summary>
internal sealed class WheelLook : Component
{
    public SteeringWheel wheel = null!;
    public CanvasGroup group = null!;

    public override void Update() => group.alpha = wheel.IsActive ? 1 : ControlColors.LockedAlpha;
}
