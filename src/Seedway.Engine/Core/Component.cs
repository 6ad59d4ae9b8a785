/*
 * Gives behaviours their link to a GameObject, their virtual callbacks and their coroutines. The
 * constructor works out which frame callbacks the concrete type overrides and keeps them as flags.
 * Attach sets gameObject, and members that forward to it, such as transform and name, need that to
 * have happened. Changes of enabled are passed to the current World, and routines run in its
 * scheduler while the component keeps its own list for stopping them.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Seedway.Engine;

/// <summary>
/// The values combine as bits: a type overriding Update and LateUpdate has 2 + 8 = 10.
/// </summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
}

/// <summary>Behaviour attached to a <see cref="GameObject"/>. Override only the callbacks you need.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Keeps the reflection result per concrete type, so later instances of that type only look it
    /// up.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Callbacks> overrides = new();

    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled; // OnEnable delivered and OnDisable not yet
    internal readonly Callbacks callbacks;
    /// <summary>
    /// Created by the first StartCoroutine. Coroutine.Stop takes entries out, for finished routines
    /// as well as stopped ones.
    /// </summary>
    internal List<Coroutine>? coroutines;

    protected Component()
    {
        callbacks = overrides.GetOrAdd(GetType(), FindOverrides);
    }

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>An enabled component on an active object receives its frame callbacks.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Attach, or once destroyed, only the flag changes and the world is not told.
            if (IsAlive && gameObject != null) World.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && IsAlive && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Runs the routine up to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        // The component's own enabled flag is not tested, so a disabled component on an active
        // object can still start routines.
        if (!IsAlive || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a coroutine on inactive or destroyed '{name}'");
        var co = new Coroutine(this, routine);
        (coroutines ??= new List<Coroutine>()).Add(co);
        // Comes after the list entry is made, because the first step may already end the routine,
        // and Stop then has to find it in the list.
        World.Current.coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        // A handle that belongs to another component is ignored.
        if (co == null || co.owner != this) return;
        co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null) return;
        // Loops over a copy, since Stop removes each routine from the list itself.
        foreach (var co in coroutines.ToArray()) co.Stop();
        coroutines.Clear();
    }

    internal void Attach(GameObject go) => gameObject = go;

    private static Callbacks FindOverrides(Type t)
    {
        var result = Callbacks.None;
        Check(nameof(Start), Callbacks.Start);
        Check(nameof(Update), Callbacks.Update);
        Check(nameof(FixedUpdate), Callbacks.FixedUpdate);
        Check(nameof(LateUpdate), Callbacks.LateUpdate);
        return result;

        void Check(string method, Callbacks flag)
        {
            // Type.EmptyTypes selects the parameterless method, so an overload such as Update(int)
            // is not mistaken for the callback.
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // GetBaseDefinition leads an override back to the virtual method declared here, while
            // a method that hides it with new leads elsewhere and does not count. An override
            // inherited from a class in between does count, as its DeclaringType is that class.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                result |= flag;
        }
    }
}
