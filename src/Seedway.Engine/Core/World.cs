/*
 * Tracks the objects and components of a world and decides when their lifecycle callbacks run. A
 * component added goes into the lists for its callbacks, is woken at once or after a build, is
 * enabled, and is queued for Start; the update passes reach it once it has started. Destroying has
 * two stages: killing runs the closing callbacks immediately, and unlinking follows at once or in
 * ProcessDestructions. Dead entries stay in the lists until Compact drops them, so code that walks
 * these lists must check IsAlive.
 */
namespace Seedway.Engine;

/// <summary>The live objects of one engine instance and the rules of their lifecycle.</summary>
internal sealed class World
{
    /// <summary>
    /// Held per thread: a thread that reads Current before setting it gets a fresh world of its
    /// own.
    /// </summary>
    [ThreadStatic] private static World? current;

    public static World Current
    {
        get => current ??= new World();
        set => current = value;
    }

    private readonly List<GameObject> objects = new();
    private readonly List<Transform> roots = new();
    private readonly List<Component> pendingWake = new();
    private readonly List<Component> toStart = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<EngineObject> deferred = new();
    private readonly List<(EngineObject obj, float at)> timed = new();
    private readonly List<IWorldDrawable> drawables = new();
    private readonly List<IScreenDrawable> screenDrawables = new();
    private long creationCounter;
    private bool needsCompaction;
    /// <summary>
    /// Above zero while objects are being built. Waking then waits in pendingWake until
    /// FlushAwakenings, so Awake can see the finished build.
    /// </summary>
    internal int buildDepth;
    internal readonly CoroutineScheduler coroutines = new();
    internal readonly List<Camera> cameras = new();

    public long NextCreationIndex() => creationCounter++;

    public IReadOnlyList<GameObject> AllObjects() => objects;
    public IReadOnlyList<Transform> Roots => roots;
    public IReadOnlyList<IWorldDrawable> Drawables => drawables;
    public IReadOnlyList<IScreenDrawable> ScreenDrawables => screenDrawables;

    public IEnumerable<Component> AllComponents()
    {
        // Index loops let callers add objects while enumerating; a foreach over the list would
        // throw.
        for (var i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].components;
            for (var j = 0; j < comps.Count; j++) yield return comps[j];
        }
    }

    public void Register(GameObject go)
    {
        // A new object starts as a root; SetParent takes it off this list when it gains a parent.
        objects.Add(go);
        roots.Add(go.transform);
    }

    public void AddRoot(Transform t) => roots.Add(t);
    public void RemoveRoot(Transform t) => roots.Remove(t);
    public int RootIndex(Transform t) => roots.IndexOf(t);

    public void ComponentAdded(Component c)
    {
        // Joins the lists even while inactive or disabled. Run checks the state at call time, so
        // toggling a component does not edit the lists.
        if ((c.callbacks & Callbacks.Update) != 0) updaters.Add(c);
        if ((c.callbacks & Callbacks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((c.callbacks & Callbacks.LateUpdate) != 0) lateUpdaters.Add(c);
        if (c is IWorldDrawable d) drawables.Add(d);
        if (c is IScreenDrawable s) screenDrawables.Add(s);
        if (buildDepth > 0) pendingWake.Add(c);
        else if (c.gameObject.activeInHierarchy) Wake(c);
    }

    public void FlushAwakenings()
    {
        // Awake and OnEnable may create more objects; they join the end of the queue.
        for (var i = 0; i < pendingWake.Count; i++)
        {
            var c = pendingWake[i];
            // Something else may have woken or destroyed the component since it was queued. An
            // inactive one is dropped here and woken when its object becomes active.
            if (c.IsAlive && !c.awoken && c.gameObject.activeInHierarchy) Wake(c);
        }
        pendingWake.Clear();
    }

    private void Wake(Component c)
    {
        // Set before Awake runs, so that activating the object from inside Awake does not wake the
        // component a second time.
        c.awoken = true;
        c.gameObject.everActive = true;
        c.Awake();
        // Awake may have destroyed, disabled or deactivated the component, so its state is tested
        // again.
        if (c.IsAlive && c.enabled && c.gameObject.activeInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        c.enabledCalled = true;
        c.OnEnable();
        // startQueued keeps a component that is switched off and on before its first Start from
        // entering the queue twice.
        if (c.IsAlive && !c.started && !c.startQueued)
        {
            c.startQueued = true;
            toStart.Add(c);
        }
    }

    private static void Disable(Component c)
    {
        c.enabledCalled = false;
        c.OnDisable();
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.enabledCalled) Enable(c);
        else if (!c.enabled && c.enabledCalled) Disable(c);
    }

    public void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (!go.IsAlive) return;
        // Works on a copy because callbacks may add or remove components.
        foreach (var c in go.components.ToArray())
        {
            if (!c.IsAlive) continue;
            if (nowActive)
            {
                if (!c.awoken)
                {
                    // During a build the component is left to FlushAwakenings.
                    if (buildDepth == 0) Wake(c);
                }
                else if (c.enabled && !c.enabledCalled) Enable(c);
            }
            else
            {
                if (c.enabledCalled) Disable(c);
                c.StopAllCoroutines();
            }
            if (!go.IsAlive) return;
        }
        // A child that is itself inactive was inactive in the hierarchy before and remains so, so
        // its subtree is skipped.
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) OnHierarchyActiveChanged(child.gameObject, nowActive);
    }

    public void RunStarts()
    {
        if (toStart.Count == 0) return;
        // Takes a snapshot: a component enabled by a Start call here is queued for the next
        // RunStarts.
        var batch = toStart.ToArray();
        toStart.Clear();
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (!c.IsAlive || c.started || !c.enabledCalled) continue; // an object enabled later queues again
            c.started = true;
            if ((c.callbacks & Callbacks.Start) != 0) c.Start();
        }
    }

    public void RunUpdate() => Run(updaters, static c => c.Update());
    public void RunFixedUpdate() => Run(fixedUpdaters, static c => c.FixedUpdate());
    public void RunLateUpdate() => Run(lateUpdaters, static c => c.LateUpdate());

    private static void Run(List<Component> list, Action<Component> call)
    {
        // The count is fixed up front, so components added during the pass wait for the next one.
        // The second test in the loop covers a callback that shrinks the list, as UnloadScene does
        // through Compact.
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.started && c.enabledCalled && c.IsAlive) call(c);
        }
    }

    /// <summary>
    /// OnDisable and OnDestroy run before this returns in both modes; immediate decides just when
    /// the object is unlinked.
    /// </summary>
    public void Destroy(EngineObject obj, bool immediate)
    {
        switch (obj)
        {
            case GameObject go:
                KillObject(go);
                break;
            case Component c:
                KillComponent(c);
                break;
        }
        if (immediate) RemoveNow(obj);
        else deferred.Add(obj);
    }

    /// <summary>
    /// Stores a due time: called at 10 s with 2.5, the object dies in the first ProcessDestructions
    /// at or after 12.5 s.
    /// </summary>
    public void DestroyLater(EngineObject obj, float seconds) => timed.Add((obj, Time.time + seconds));

    private void KillObject(GameObject go)
    {
        if (!go.IsAlive) return;
        go.IsAlive = false;
        foreach (var c in go.components.ToArray()) KillComponent(c);
        foreach (var child in go.transform.children.ToArray()) KillObject(child.gameObject);
    }

    private void KillComponent(Component c)
    {
        if (!c.IsAlive) return;
        // Cleared before the callbacks, so a Destroy call from inside them finds the component
        // dead and returns.
        c.IsAlive = false;
        c.StopAllCoroutines();
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.OnDisable();
        }
        // OnDestroy pairs with Awake and OnDisable with OnEnable, so a component that was not
        // woken gets neither.
        if (c.awoken) c.OnDestroy();
        needsCompaction = true;
    }

    private void RemoveNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                RemoveObjectTree(go);
                break;
            case Component c when c.gameObject != null:
                c.gameObject.RemoveComponent(c);
                // Bumps the version so that caches keyed on it notice the missing component.
                if (c.gameObject.IsAlive) c.gameObject.transform.NotifyComponentsChanged();
                break;
        }
        needsCompaction = true;
    }

    /// <summary>
    /// Unlinks the top of the tree alone. Descendants stay linked to each other and are flagged,
    /// and Compact uses the flag to drop them from objects.
    /// </summary>
    private void RemoveObjectTree(GameObject go)
    {
        var t = go.transform;
        if (t.parent != null) t.parent.children.Remove(t);
        else roots.Remove(t);
        RemoveDescendants(go);
    }

    private static void RemoveDescendants(GameObject go)
    {
        go.removed = true;
        foreach (var child in go.transform.children) RemoveDescendants(child.gameObject);
    }

    public void ProcessDestructions()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited. Expired entries
        // land in deferred and are unlinked below in the same call.
        for (var i = timed.Count - 1; i >= 0; i--)
        {
            if (timed[i].at > Time.time) continue;
            var obj = timed[i].obj;
            timed.RemoveAt(i);
            Destroy(obj, immediate: false);
        }
        if (deferred.Count > 0)
        {
            var batch = deferred.ToArray();
            deferred.Clear();
            foreach (var obj in batch) RemoveNow(obj);
        }
        if (needsCompaction) Compact();
    }

    private void Compact()
    {
        needsCompaction = false;
        updaters.RemoveAll(static c => !c.IsAlive);
        fixedUpdaters.RemoveAll(static c => !c.IsAlive);
        lateUpdaters.RemoveAll(static c => !c.IsAlive);
        toStart.RemoveAll(static c => !c.IsAlive);
        drawables.RemoveAll(static d => d is Component { IsAlive: false });
        screenDrawables.RemoveAll(static d => d is Component { IsAlive: false });
        // Tests removed and not IsAlive, so a killed object stays listed until its unlinking.
        objects.RemoveAll(static o => o.removed);
    }

    /// <summary>The engine stopped: nothing here is alive any more, and no callback runs.</summary>
    public void Abandon()
    {
        foreach (var go in objects)
        {
            go.IsAlive = false;
            foreach (var c in go.components)
            {
                c.IsAlive = false;
                c.coroutines?.Clear();
            }
        }
        if (current == this) current = null;
    }

    /// <summary>Destroys every object not kept across scene loads, at once.</summary>
    public void UnloadScene()
    {
        var all = roots.ToArray();
        // Emptied first, then persistent roots are put back in their old order. Roots that
        // callbacks create meanwhile are not in the copy and survive.
        roots.Clear();
        foreach (var root in all)
        {
            var go = root.gameObject;
            if (go.persistent)
            {
                roots.Add(root);
                continue;
            }
            KillObject(go);
            RemoveDescendants(go);
        }
        pendingWake.Clear();
        // These trees are already flagged, so a later RemoveNow would have nothing left to do for
        // them.
        deferred.RemoveAll(static o => o is GameObject { removed: true });
        timed.RemoveAll(static e => !e.obj.IsAlive);
        Compact();
    }
}
