namespace Seedway.Engine;

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/>; setting <see cref="isOn"/> from code raises
/// <see cref="onValueChanged"/> when the state changes, <see cref="SetIsOnWithoutNotify"/> does not.
/// <see cref="graphic"/> shows while on; an optional <see cref="knob"/> slides to the right end of its parent when on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? groupValue;
    private float shown = -1;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The mark (tick, lit track) shown while on.</summary>
    public Graphic? graphic { get; set; }

    /// <summary>Moves between the left (off) and right (on) end of its parent.</summary>
    public RectTransform? knob { get; set; }

    /// <summary>Gap between the knob and the end of its track, in canvas units.</summary>
    public float knobInset { get; set; } = 4;

    /// <summary>Seconds the mark and the knob take to follow a change (real time); 0 for at once.</summary>
    public float switchDuration { get; set; } = 0.12f;

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.Unregister(this);
            groupValue = value;
            if (value != null && isActiveAndEnabled) value.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        var grouped = groupValue is { isActiveAndEnabled: true } && isActiveAndEnabled;
        // the last toggle on in a group that needs one stays on
        if (grouped && !value && on && !groupValue!.allowSwitchOff && !groupValue.AnyOtherOn(this) && !groupValue.switchingAllOff) return;
        if (on == value) return;
        on = value;
        if (grouped && on) groupValue!.TurnOthersOff(this, notify);
        if (!isActiveAndEnabled) SnapVisuals();
        if (notify) onValueChanged.Invoke(on);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !on;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        groupValue?.Register(this);
        SnapVisuals();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        groupValue?.Unregister(this);
    }

    protected override void OnWidgetUpdate()
    {
        var target = on ? 1f : 0f;
        if (shown == target) return;
        var step = switchDuration <= 0 ? 1 : Time.unscaledDeltaTime / switchDuration;
        shown = Mathf.MoveTowards(shown < 0 ? target : shown, target, step);
        ApplyVisuals();
    }

    private void SnapVisuals()
    {
        shown = on ? 1 : 0;
        ApplyVisuals();
    }

    private void ApplyVisuals()
    {
        var t = shown * shown * (3 - 2 * shown);
        if (graphic != null) graphic.stateAlpha = t;
        if (knob != null)
        {
            knob.anchorMin = new System.Numerics.Vector2(t, knob.anchorMin.Y);
            knob.anchorMax = new System.Numerics.Vector2(t, knob.anchorMax.Y);
            knob.pivot = new System.Numerics.Vector2(t, knob.pivot.Y);
            knob.anchoredPosition = new System.Numerics.Vector2(knobInset * (1 - 2 * t), knob.anchoredPosition.Y);
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    internal bool switchingAllOff;

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    internal bool AnyOtherOn(Toggle t) => toggles.Exists(o => o != t && o.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToArray();

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != keep && t.isOn) t.Set(false, notify);
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        switchingAllOff = true;
        try
        {
            foreach (var t in toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally
        {
            switchingAllOff = false;
        }
    }
}
