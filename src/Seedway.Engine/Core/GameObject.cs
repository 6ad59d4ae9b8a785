/*
 * Holds one node of the scene: a name, a tag, an active flag, a list of components and a transform
 * that links it to its parent and children. Construction registers the object with World.Current,
 * and new components and changes of effective activity are reported there too, so a world must be
 * current first. Effective activity is worked out by walking up the parents, and component
 * searches follow the same transform links up or down. Lookups skip components that are no longer
 * alive.
 */
namespace Seedway.Engine;

public sealed class GameObject : EngineObject
{
    private string objectName;
    private bool activeFlag = true;
    internal readonly List<Component> components = new(4);
    internal bool persistent;
    internal bool everActive;
    internal bool removed;
    internal readonly long creationIndex;

    public GameObject(string name = "GameObject")
    {
        objectName = name;
        var world = World.Current;
        creationIndex = world.NextCreationIndex();
        // The transform exists before Register runs, so the world receives an object whose
        // hierarchy can already be walked.
        transform = new Transform(this);
        world.Register(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, worldPositionStays: false);
    }

    public override string name { get => objectName; set => objectName = value; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public bool activeSelf => activeFlag;
    /// <summary>
    /// Recomputed up the parent chain on each read, so one inactive ancestor is enough to make it
    /// false.
    /// </summary>
    public bool activeInHierarchy => activeFlag && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    /// <summary>
    /// Only the root's flag counts; one set on a child is ignored while it has a parent.
    /// </summary>
    public bool isPersistent => transform.root.gameObject.persistent;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeFlag == value || !IsAlive) return;
        var wasActive = activeInHierarchy;
        activeFlag = value;
        var nowActive = activeInHierarchy;
        // Compares effective activity before and after, so switching a child under an inactive
        // parent stores the flag but notifies nobody.
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        // Attached and listed before the world hears of it, so code run by ComponentAdded can
        // already find it here.
        c.Attach(this);
        components.Add(c);
        World.Current.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The out value is null when the result is false, despite its non-nullable type.
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the depth-first search, so an inactive child hides its
        // whole subtree.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && c.IsAlive) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the downward searches, ignores whether objects
        // are active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject? Find(string name)
    {
        // Scans the world's objects linearly and skips inactive ones; with duplicate names the
        // first in the world's order wins.
        foreach (var go in World.Current.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in World.Current.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
}
