using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>
/// A hold button of the driving controls: <see cref="OnStateChanged"/> with true when a finger goes down on it
/// and false when it comes up again. Presses are ignored until <see cref="Activate"/>. With several fingers on
/// the one button the first down and the last up count, and hiding the button while it is held reports the
/// release, so a turn never sticks.
/// </summary>
public sealed class PressedButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> holding = new();

    /// <summary>True on press, false on release.</summary>
    public event Action<bool>? OnStateChanged;

    public bool isActive;

    public bool IsActive => isActive;

    /// <summary>A finger holds the button now.</summary>
    public bool IsHeld => holding.Count > 0;

    /// <summary>Lets presses through from now on.</summary>
    public void Activate() => isActive = true;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isActive) return;
        if (holding.Add(eventData.pointerId) && holding.Count == 1) OnStateChanged?.Invoke(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (holding.Remove(eventData.pointerId) && holding.Count == 0) OnStateChanged?.Invoke(false);
    }

    public override void OnDisable()
    {
        if (holding.Count == 0) return;
        holding.Clear();
        OnStateChanged?.Invoke(false);
    }
}
