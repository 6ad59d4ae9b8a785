using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car.Controls;

namespace Seedway.Game.Car;

/// <summary>
/// The on-screen steering wheel: a finger turns it by moving around its centre, from -200 to +200 degrees
/// (positive clockwise); released, it returns to the centre at <see cref="wheelReleasedSpeed"/>. While shown it
/// writes its angle as the local car's turning value every frame. Screen positions are pixels from the lower
/// left, y up: the angle math below relies on it. One finger holds the wheel at a time; other fingers touching
/// it are ignored until that one lets go.
/// </summary>
public sealed class SteeringWheel : Component
{
    // a finger this close to the centre gives no usable direction
    private const float DeadZonePixels = 20;

    /// <summary>The wheel picture that takes the touches; not a touch target until <see cref="Activate"/>.</summary>
    public Graphic UI_Element = null!;

    public float maximumSteeringAngle = 200;

    /// <summary>Degrees per second at which a released wheel returns to the centre.</summary>
    public float wheelReleasedSpeed = 200;

    private RectTransform? rectT;
    private Vector2 centerPoint;
    private float wheelAngle;
    private float wheelPrevAngle;
    private bool wheelBeingHeld;
    private bool activated;
    private int holdingPointer;
    private int padFrame = -2;

    public bool WheelBeingHeld => wheelBeingHeld;

    /// <summary>The wheel's centre on screen as measured at the last press.</summary>
    public Vector2 CenterPoint => centerPoint;

    public override void Awake()
    {
        if (UI_Element == null) throw new InvalidOperationException($"steering wheel '{gameObject.name}' has no wheel picture (UI_Element)");
        if (!activated) UI_Element.raycastTarget = false;
    }

    public override void Start()
    {
        rectT = UI_Element.rectTransform;
        var go = UI_Element.gameObject;
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, PressEvent);
        trigger.Add(EventTriggerType.Drag, DragEvent);
        trigger.Add(EventTriggerType.PointerUp, ReleaseEvent);
    }

    /// <summary>Makes the wheel picture a touch target.</summary>
    public void Activate()
    {
        activated = true;
        UI_Element.raycastTarget = true;
    }

    public bool IsActive => activated;

    /// <summary>The angle as a steering value, -1..1.</summary>
    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    public void PressEvent(PointerEventData eventData)
    {
        if (wheelBeingHeld && eventData.pointerId != holdingPointer) return;
        wheelBeingHeld = true;
        holdingPointer = eventData.pointerId;
        centerPoint = ScreenCentre();
        wheelPrevAngle = PointerAngle(eventData.position);
    }

    public void DragEvent(PointerEventData eventData)
    {
        if (!wheelBeingHeld || eventData.pointerId != holdingPointer) return;
        Turn(eventData.position);
    }

    public void ReleaseEvent(PointerEventData eventData)
    {
        if (!wheelBeingHeld || eventData.pointerId != holdingPointer) return;
        Turn(eventData.position);
        wheelBeingHeld = false;
    }

    /// <summary>
    /// Sets the wheel straight to a steering value (-1..1) from a stick; a finger on the wheel wins, and then
    /// nothing changes. A wheel set this way does not spring back while the stick keeps it there.
    /// </summary>
    public bool SteerTo(float value)
    {
        if (wheelBeingHeld) return false;
        wheelAngle = Mathf.Clamp(value, -1, 1) * maximumSteeringAngle;
        padFrame = Time.frameCount;
        Show();
        return true;
    }

    public override void Update()
    {
        var steeredByPad = Time.frameCount - padFrame <= 1;
        if (!wheelBeingHeld && !steeredByPad && !Mathf.Approximately(wheelAngle, 0))
        {
            var d = wheelReleasedSpeed * Time.deltaTime;
            if (MathF.Abs(d) > MathF.Abs(wheelAngle)) wheelAngle = 0;
            else wheelAngle -= MathF.Sign(wheelAngle) * d;
        }
        Show();
    }

    public override void OnDisable()
    {
        // a hidden wheel gets no release: let go of it now
        wheelBeingHeld = false;
    }

    private void Show()
    {
        (rectT ?? UI_Element.rectTransform).angle = -wheelAngle;
        var car = ControlledCar.Current;
        if (car != null) car.TurningValue = wheelAngle / maximumSteeringAngle;
    }

    private void Turn(Vector2 position)
    {
        var a = PointerAngle(position);
        if (Vector2.Distance(position, centerPoint) > DeadZonePixels)
        {
            if (position.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Mathf.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        // also inside the dead zone, so the wheel does not jump when the finger leaves it
        wheelPrevAngle = a;
    }

    /// <summary>The unsigned angle in degrees (0..180) between the screen's up and the pointer seen from the centre.</summary>
    private float PointerAngle(Vector2 p)
    {
        var v = p - centerPoint;
        var up = Vector2.UnitY;
        var denominator = Math.Sqrt((double)up.LengthSquared() * v.LengthSquared());
        if (denominator < 1e-15) return 0;
        var cos = Math.Clamp(Vector2.Dot(up, v) / denominator, -1, 1);
        return (float)(Math.Acos(cos) * (180 / Math.PI));
    }

    /// <summary>
    /// The wheel's centre on screen. On a screen-space canvas the press carries no camera and the picture's pivot
    /// is already in screen pixels; a world-space canvas projects through its camera to the same place.
    /// </summary>
    private Vector2 ScreenCentre() => (rectT ?? UI_Element.rectTransform).screenPosition;
}
