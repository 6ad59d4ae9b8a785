/*
 * Provides the static operations on scene objects, which work on World.Current, and the means to
 * build hierarchies from code. Instantiate hands over to a Template, which runs its factory inside
 * a BuildScope, so that new components wake only after the root is named, parented and placed.
 * Requests to destroy null or dead objects end here and do not reach the world.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>Base of scene objects and components: naming, liveness and the static scene operations.</summary>
public abstract class EngineObject
{
    /// <summary>False from the moment <see cref="Destroy(EngineObject)"/> is called.</summary>
    public bool IsAlive { get; internal set; } = true;

    public abstract string name { get; set; }

    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        World.Current.Destroy(obj, immediate: false);
    }

    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || !obj.IsAlive) return;
        // A delay of zero or less counts as a plain Destroy.
        if (seconds <= 0) Destroy(obj);
        else World.Current.DestroyLater(obj, seconds);
    }

    /// <summary>Removes at once; for preparation code such as pools, never during callbacks of the same object.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        World.Current.Destroy(obj, immediate: true);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        // The mark goes on the root of the hierarchy, even when a child or one of its components
        // was passed.
        go.transform.root.gameObject.persistent = true;
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>
    /// With keepLocal the zero position and identity rotation are ignored, and the root keeps the
    /// local placement its factory gave it.
    /// </summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // The first match in the world's order wins. A component's own enabled flag plays no part;
        // only liveness and the active state of its object do.
        foreach (var c in World.Current.AllComponents())
            if (c is T t && c.IsAlive && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in World.Current.AllComponents())
            if (c is T t && c.IsAlive && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>While open, new components wait; closing the outermost scope wakes them in creation order.</summary>
public readonly struct BuildScope : IDisposable
{
    /// <summary>
    /// Kept so that Dispose lowers the same world's counter, even if World.Current has changed
    /// since.
    /// </summary>
    private readonly World world;

    public BuildScope()
    {
        world = World.Current;
        world.buildDepth++;
    }

    public void Dispose()
    {
        world.buildDepth--;
        // With two nested scopes the inner Dispose brings the depth from 2 to 1 and wakes nothing;
        // the outer one reaches 0 and flushes.
        if (world.buildDepth == 0) world.FlushAwakenings();
    }
}

/// <summary>A named factory for a hierarchy of objects.</summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        // Disposed when the method returns, after the placement below. Inside an outer scope the
        // waking waits for that one.
        using var scope = new BuildScope();
        var root = build();
        root.name = Name + "(Clone)";
        // Keeps the local values set by the factory, now read relative to the parent.
        if (parent != null) root.transform.SetParent(parent, worldPositionStays: false);
        if (!keepLocal)
        {
            // World-space values, set after parenting so that the parent's own placement does not
            // shift them.
            root.transform.position = position;
            root.transform.rotation = rotation;
        }
        return root;
    }

    public override string ToString() => Name;
}
