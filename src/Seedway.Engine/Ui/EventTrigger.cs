namespace Seedway.Engine;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
}

/// <summary>
/// Passes the pointer events of its object to callbacks listed in <see cref="triggers"/>, in list order;
/// several entries may share an event type. Each callback gets the pointer's screen position and the camera.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; }
        public UiEvent<PointerEventData> callback { get; } = new();
    }

    public List<Entry> triggers { get; } = new();

    /// <summary>Appends an entry for one event type with one callback.</summary>
    public Entry Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        var e = new Entry { eventID = type };
        e.callback.AddListener(callback);
        triggers.Add(e);
        return e;
    }

    private void Fire(EventTriggerType type, PointerEventData data)
    {
        foreach (var e in triggers.ToArray())
            if (e.eventID == type) e.callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
}
