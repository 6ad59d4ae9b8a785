using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the
/// slider (left is the minimum). <see cref="fillRect"/> stretches from the left to the value and
/// <see cref="handleRect"/> sits at the value; both move inside their parent rectangle, which is also the area the
/// pointer is measured against. Pressing on the handle grabs it where it was pressed, so it does not jump.
/// Setting <see cref="value"/> from code raises <see cref="onValueChanged"/> when the value changes;
/// <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float min;
    private float max = 1;
    private float current;
    private bool whole;
    private float grabOffset;

    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }

    public float minValue
    {
        get => min;
        set
        {
            min = Finite(value, nameof(minValue));
            Set(current, notify: true);
        }
    }

    public float maxValue
    {
        get => max;
        set
        {
            max = Finite(value, nameof(maxValue));
            Set(current, notify: true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, notify: true);
        }
    }

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0 : Mathf.InverseLerp(min, max, current);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        Finite(v, nameof(value));
        v = Clamp(v);
        if (v == current)
        {
            UpdateVisuals();
            return;
        }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(current);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    private RectTransform Area => handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>()
                                  ?? fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>()
                                  ?? rectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        grabOffset = 0;
        if (handleRect != null && handleRect.ContainsScreenPoint(eventData.position) && Area.ScreenPointToLocal(eventData.position, out var p)
            && Area.ScreenPointToLocal(handleRect.screenPosition, out var h))
            grabOffset = p.X - h.X;
        MoveTo(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) MoveTo(eventData.position);
    }

    private void MoveTo(Vector2 screen)
    {
        var area = Area;
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.rect;
        if (r.width <= 0) return;
        normalizedValue = Mathf.Clamp01((local.X - grabOffset - r.xMin) / r.width);
    }

    private static float Finite(float v, string what) =>
        float.IsFinite(v) ? v : throw new ArgumentException($"slider {what} must be a finite number, got {v}");
}
