/*
 * Builds the driving controls in code: Build makes one root under the HUD, has a private method
 * construct each control, and hands the results to a TouchControls component on that root. The two
 * arrows, the slider and the wheel overlap in the lower left corner, so each is left inactive and
 * must be activated before it shows; start/stop is not deactivated here. A look component beside
 * each control reads its state in Update and dims, recolours or resizes the parts wired to it, so
 * the colours set here are only resting values.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Controls;

namespace Seedway.Game.Car.Controls;

/// <summary>
/// Places the driving controls on the race HUD the way thumbs hold a phone: steering in the lower left (the two
/// arrows, the slider or the wheel), start/stop in the lower right, the middle of the screen left to the track.
/// Sizes are canvas units of the 1280x720 reference screen.
/// </summary>
internal static class ControlsLayout
{
    public const float Margin = 40;
    public const float TurnButtonSize = 168;
    public const float TurnButtonGap = 22;
    public const float WheelSize = 300;
    public const float SliderWidth = 470;
    public const float SliderHeight = 150;
    /// <summary>
    /// Half of this is also the inset at each end of the handle's travel and of the bar, so
    /// changing it changes both.
    /// </summary>
    public const float HandleSize = 118;
    public const float StartStopSize = 164;

    public const string RootName = "DrivingControls";

    /// <summary>
    /// Call it once per HUD, since each call creates another root. The returned component holds
    /// references to the inactive controls too, so they can be reached without a search.
    /// </summary>
    public static TouchControls Build(Canvas hud)
    {
        // Stays open until Build returns, so the TouchControls references below are set before it
        // is disposed.
        using var scope = new BuildScope();
        // Falls back to the whole canvas when the HUD has no child named SafeArea.
        var parent = hud.transform.Find("SafeArea") ?? hud.transform;
        var root = UiBuilder.Group(parent, UiPlace.Fill(), RootName);
        root.transform.SetSiblingIndex(0);
        var startStop = StartStop(root);
        var left = TurnButton(root, "TurnLeftButton", ControlPictures.ArrowLeft, UiPlace.At(UiAnchor.BottomLeft, Margin, Margin, TurnButtonSize, TurnButtonSize));
        // Starts at 40 + 168 + 22 = 230 units from the left, which leaves the gap between the two
        // arrows.
        var right = TurnButton(root, "TurnRightButton", ControlPictures.ArrowRight,
            UiPlace.At(UiAnchor.BottomLeft, Margin + TurnButtonSize + TurnButtonGap, Margin, TurnButtonSize, TurnButtonSize));
        var slider = SteeringSlider(root);
        var wheel = Wheel(root);

        var controls = root.gameObject.AddComponent<TouchControls>();
        controls.startStopButton = startStop;
        controls.turnLeftButton = left;
        controls.turnRightButton = right;
        controls.steeringWheelSlider = slider;
        controls.steeringWheel = wheel;
        return controls;
    }

    /// <summary>An invisible rectangle that takes the pointer for a control, with a group to dim it.</summary>
    private static (Image hit, CanvasGroup group) HitArea(UiParent parent, UiPlace place, string name)
    {
        // The hit rectangle is the parent of the visible plate, so when PlatePop shrinks a pressed
        // plate to 0.93 the touch area keeps its full size.
        var hit = UiBuilder.Image(parent, place, Color.Clear, name: name);
        hit.raycastTarget = true;
        var group = hit.gameObject.AddComponent<CanvasGroup>();
        return (hit, group);
    }

    private static Button StartStop(RectTransform root)
    {
        var (hit, group) = HitArea(root, UiPlace.At(UiAnchor.BottomRight, Margin, Margin, StartStopSize, StartStopSize), "StartStopButton");
        // A radius of half the side, 82 of 164, turns the square into a circle.
        var plate = UiBuilder.Image(hit, UiPlace.Fill(), ControlColors.Glass, cornerRadius: StartStopSize / 2, name: "Plate");
        plate.outlineWidth = 4;
        plate.outlineColor = ControlColors.Rim;
        plate.shadow = true;
        var label = UiBuilder.Label(plate, StartStopLook.GoText, UiPlace.Fill(14), 46, TextAnchor.MiddleCenter, bold: true, name: "Label");
        label.wrap = false;
        label.bestFit = true;
        label.minFontSize = 24;
        var button = hit.gameObject.AddComponent<Button>();
        var look = hit.gameObject.AddComponent<StartStopLook>();
        look.button = button;
        look.group = group;
        look.plate = plate;
        look.label = label;
        return button;
    }

    private static PressedButton TurnButton(RectTransform root, string name, Texture2D arrow, UiPlace place)
    {
        var (hit, group) = HitArea(root, place, name);
        var plate = UiBuilder.Image(hit, UiPlace.Fill(), ControlColors.Glass, cornerRadius: 40, name: "Plate");
        plate.outlineWidth = 4;
        plate.outlineColor = ControlColors.Rim;
        plate.shadow = true;
        var icon = UiBuilder.Image(plate, UiPlace.Center(TurnButtonSize * 0.56f, TurnButtonSize * 0.56f), ControlColors.Icon, arrow, name: "Icon");
        var button = hit.gameObject.AddComponent<PressedButton>();
        var look = hit.gameObject.AddComponent<TurnButtonLook>();
        look.button = button;
        look.group = group;
        look.plate = plate;
        look.icon = icon;
        // Showing the button does not unlock it: PressedButton ignores presses until Activate, and
        // TurnButtonLook keeps it at LockedAlpha until then.
        hit.gameObject.SetActive(false);
        return button;
    }

    private static Slider SteeringSlider(RectTransform root)
    {
        var (hit, group) = HitArea(root, UiPlace.At(UiAnchor.BottomLeft, Margin, Margin + 8, SliderWidth, SliderHeight), "SteeringSlider");
        var slider = hit.gameObject.AddComponent<Slider>();
        // Insetting by half a handle keeps the handle inside the control: its centre runs from 59
        // to 411 across the 470 width.
        var half = HandleSize / 2;
        var midline = new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-16, 44));
        var track = UiBuilder.Image(hit, midline, ControlColors.Glass, cornerRadius: 22, name: "Track");
        track.outlineWidth = 3;
        track.outlineColor = ControlColors.Rim;
        track.shadow = true;
        // faint arrows at the ends say which way is which
        var hint = ControlColors.Rim;
        UiBuilder.Image(track, UiPlace.At(UiAnchor.Left, 14, 0, 30, 30), hint, ControlPictures.ArrowLeft, name: "Left End");
        UiBuilder.Image(track, UiPlace.At(UiAnchor.Right, 14, 0, 30, 30), hint, ControlPictures.ArrowRight, name: "Right End");
        // the bar grows from the centre towards the handle
        var fillArea = UiBuilder.Group(hit, midline with { sizeDelta = new Vector2(-2 * half, 18) }, "Fill Area");
        // Both anchors start at 0.5 with no extra width, so the bar is empty at rest. SliderLook
        // then moves one anchor: a value of 0.5 is 0.75 normalized, so the bar covers 0.5 to 0.75
        // of the fill area.
        var fill = UiBuilder.Image(fillArea, new UiPlace(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero),
            ControlColors.Pressed, cornerRadius: 9, name: "Fill");
        UiBuilder.Image(hit, UiPlace.Center(6, 56), ControlColors.Rim, cornerRadius: 3, name: "Centre");
        // As wide as the fill area (470 - 118 = 352), so the same normalized value lands at the
        // same place in both and the bar ends under the handle's centre.
        var slide = UiBuilder.Group(hit, UiPlace.Fill(half, 0, half, 0), "Handle Slide Area");
        var handle = UiBuilder.Image(slide, new UiPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(HandleSize, HandleSize)),
            Color.FromHex("#F3F5FA"), cornerRadius: half, name: "Handle");
        handle.outlineWidth = 5;
        handle.outlineColor = UiTheme.Accent;
        handle.shadow = true;
        // Each arrow is 35.4 units wide and sits about 20 off centre, so the pair fits on the
        // handle with nearly 5 units between them.
        var arrow = HandleSize * 0.3f;
        var dark = Color.FromHex("#1A2032");
        UiBuilder.Image(handle, UiPlace.Center(arrow, arrow, -HandleSize * 0.17f), dark, ControlPictures.ArrowLeft, name: "Left");
        UiBuilder.Image(handle, UiPlace.Center(arrow, arrow, HandleSize * 0.17f), dark, ControlPictures.ArrowRight, name: "Right");
        slider.handleRect = handle.rectTransform;
        slider.minValue = -1;
        slider.maxValue = 1;
        // Zero is the middle of -1..1, so steering starts straight, and the range has to be set
        // first for it to be so.
        slider.SetValueWithoutNotify(0);
        slider.interactable = false;
        var look = hit.gameObject.AddComponent<SliderLook>();
        look.slider = slider;
        look.group = group;
        look.fill = fill.rectTransform;
        look.handle = handle;
        hit.gameObject.SetActive(false);
        return slider;
    }

    private static SteeringWheel Wheel(RectTransform root)
    {
        var area = UiBuilder.Group(root, UiPlace.At(UiAnchor.BottomLeft, Margin - 6, Margin - 6, WheelSize, WheelSize), "SteeringWheel");
        var group = area.gameObject.AddComponent<CanvasGroup>();
        var picture = UiBuilder.Image(area, UiPlace.Fill(), Color.White, ControlPictures.Wheel, name: "Wheel");
        // The picture itself takes the touches, so there is no HitArea here; it stays untouchable
        // until SteeringWheel.Activate turns this on.
        picture.raycastTarget = false;
        var wheel = area.gameObject.AddComponent<SteeringWheel>();
        // Must be set before the wheel's Awake runs, which throws when it is null. SteeringWheel
        // rotates this picture, not the area around it.
        wheel.UI_Element = picture;
        var look = area.gameObject.AddComponent<WheelLook>();
        look.wheel = wheel;
        look.group = group;
        area.gameObject.SetActive(false);
        return wheel;
    }
}
