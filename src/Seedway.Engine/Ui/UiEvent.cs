namespace Seedway.Engine;

/// <summary>
/// A widget event without arguments (a button's click). Listeners are added and removed explicitly;
/// <see cref="Invoke"/> calls the listeners present when it starts, so a listener may remove itself.
/// A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes every registration of this delegate (same method on the same target).</summary>
    public void RemoveListener(Action listener) => listeners.RemoveAll(l => l == listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"widget listener {l.Method.Name} failed: {e}");
            }
        }
    }
}

/// <summary>A widget event with one argument (a toggle's new state, a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes every registration of this delegate (same method on the same target).</summary>
    public void RemoveListener(Action<T> listener) => listeners.RemoveAll(l => l == listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"widget listener {l.Method.Name} failed: {e}");
            }
        }
    }
}
