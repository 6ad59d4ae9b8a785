namespace Seedway.Engine;

/// <summary>
/// The slot of a scene-wide one-of-a-kind component: the first one registers in its Awake; a newcomer that
/// wakes while the registered one lives destroys its own object; the registered one lets go in OnDestroy.
/// </summary>
public sealed class SingletonSlot<T> where T : Component
{
    /// <summary>The registered component, even when its object has been destroyed since.</summary>
    public T? Registered { get; private set; }

    /// <summary>The registered component while its object exists; null otherwise.</summary>
    public T? Alive => Registered is { IsAlive: true } r ? r : null;

    /// <summary>For Awake: registers <paramref name="self"/>, or destroys its object when another live one
    /// holds the slot. False when it did; the caller's Awake stops there.</summary>
    public bool Claim(T self)
    {
        if (Alive is { } held && held != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        Registered = self;
        return true;
    }

    /// <summary>For Awake, where a newcomer stays on unregistered: registers <paramref name="self"/> only when no
    /// live one holds the slot.</summary>
    public void ClaimIfFree(T self)
    {
        if (Alive == null) Registered = self;
    }

    /// <summary>For OnDestroy: empties the slot when <paramref name="self"/> holds it.</summary>
    public void Release(T self)
    {
        if (Registered == self) Registered = null;
    }

    /// <summary>Empties the slot whoever holds it.</summary>
    public void Clear() => Registered = null;
}
