using System.Numerics;

namespace Seedway.Engine;

/// <summary>What a pointer event tells its handler. Positions are screen pixels from the lower left.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>0 is the mouse; touches have their own ids.</summary>
    public int pointerId { get; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The camera of the canvas the pointer is on: null on a screen-space canvas.</summary>
    public Camera? camera { get; internal set; }

    /// <summary>The camera of the canvas the press went to.</summary>
    public Camera? pressEventCamera { get; internal set; }

    /// <summary>Clicks in quick succession on the same object (2 for a double click).</summary>
    public int clickCount { get; internal set; }

    /// <summary>The graphic under the pointer now, if any.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Receives keyboard focus when pressed (input fields, widgets).</summary>
public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}
