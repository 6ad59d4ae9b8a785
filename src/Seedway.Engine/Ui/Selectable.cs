namespace Seedway.Engine;

/// <summary>
/// Tints a widget's <see cref="Selectable.targetGraphic"/> by its state. Each colour multiplies the graphic's own
/// colour (values above 1 brighten), so one block suits widgets of any colour.
/// </summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    /// <summary>Seconds a change of look takes (real time).</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1),
        pressedColor = new Color(0.8f, 0.8f, 0.8f, 1),
        disabledColor = new Color(0.62f, 0.62f, 0.66f, 0.5f),
        fadeDuration = 0.08f,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// Base of the widgets the pointer works: the interactable switch, the state looks and the pointer bookkeeping.
/// A widget is interactable when <see cref="interactable"/> is on and no <see cref="CanvasGroup"/> above it says
/// otherwise; a widget that is not interactable ignores the pointer (it still blocks what is under it).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly HashSet<int> pointersDown = new();
    private readonly HashSet<int> pointersInside = new();
    private bool interactableValue = true;
    private Color currentTint = Color.White;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value) pointersDown.Clear();
            OnInteractableChanged();
        }
    }

    /// <summary>The graphic tinted by the state colours.</summary>
    public Graphic? targetGraphic { get; set; }

    public ColorBlock colors { get; set; } = ColorBlock.Default;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is CanvasGroup { IsAlive: true, enabled: true, interactable: false }) return false;
        }
        return true;
    }

    /// <summary>Pressed by some pointer that is still over it.</summary>
    public bool isPressed => pointersDown.Overlaps(pointersInside);

    public bool isHovered => pointersInside.Count > 0;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPressed) return SelectionState.Pressed;
            if (pointersInside.Count > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void Awake() => RectTransform.Of(gameObject);

    public override void OnEnable() => ApplyTint(instant: true);

    public override void OnDisable()
    {
        pointersDown.Clear();
        pointersInside.Clear();
        if (targetGraphic != null) targetGraphic.tint = Color.White;
        currentTint = Color.White;
    }

    public override void Update()
    {
        ApplyTint(instant: false);
        OnWidgetUpdate();
    }

    /// <summary>Per-frame work of the widget (animations, keys), after the tint.</summary>
    protected virtual void OnWidgetUpdate()
    {
    }

    protected virtual void OnInteractableChanged()
    {
    }

    private void ApplyTint(bool instant)
    {
        if (targetGraphic == null) return;
        var cb = colors;
        var target = currentSelectionState switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            _ => cb.normalColor,
        };
        if (instant || cb.fadeDuration <= 0) currentTint = target;
        else
        {
            var k = Mathf.Clamp01(Time.unscaledDeltaTime / cb.fadeDuration);
            currentTint = new Color(
                currentTint.r + (target.r - currentTint.r) * k,
                currentTint.g + (target.g - currentTint.g) * k,
                currentTint.b + (target.b - currentTint.b) * k,
                currentTint.a + (target.a - currentTint.a) * k);
            if (MathF.Abs(currentTint.r - target.r) + MathF.Abs(currentTint.a - target.a) < 0.004f) currentTint = target;
        }
        targetGraphic.tint = currentTint;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pointersDown.Add(eventData.pointerId);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointersDown.Remove(eventData.pointerId);

    public virtual void OnPointerEnter(PointerEventData eventData) => pointersInside.Add(eventData.pointerId);

    public virtual void OnPointerExit(PointerEventData eventData) => pointersInside.Remove(eventData.pointerId);
}

/// <summary>A push button: <see cref="onClick"/> when a pointer that pressed it is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}

/// <summary>
/// A button that reports being held: <see cref="onDown"/> when the first pointer presses it and <see cref="onUp"/>
/// when the last pointer holding it is released (wherever it is released). Every down gets its up: disabling or
/// hiding the button while held raises <see cref="onUp"/> at once.
/// </summary>
public sealed class HoldButton : Selectable
{
    private readonly HashSet<int> holding = new();

    public UiEvent onDown { get; } = new();
    public UiEvent onUp { get; } = new();

    public bool isHeld => holding.Count > 0;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (holding.Add(eventData.pointerId) && holding.Count == 1) onDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (holding.Remove(eventData.pointerId) && holding.Count == 0) onUp.Invoke();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (holding.Count == 0) return;
        holding.Clear();
        onUp.Invoke();
    }
}
