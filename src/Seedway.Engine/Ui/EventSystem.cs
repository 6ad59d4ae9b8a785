using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// Routes the pointers to the widgets, once per frame right after input is polled. Each pointer goes to the
/// topmost graphic under it whose <see cref="Graphic.raycastTarget"/> is on (canvases by sort order, then
/// hierarchy order; the last drawn is on top); the event goes to the nearest object from that graphic upward
/// that handles it. Down, up and click go to the object that took the press (a click only when the pointer is
/// released over it again); drags go to the object that took the press's drag; the mouse also gets enter and
/// exit as it hovers, touches on press and release. Every pointer is tracked on its own, so several can hold
/// widgets at once. A press also moves the keyboard focus (<see cref="currentSelectedGameObject"/>).
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private const float DoubleClickSeconds = 0.35f;
    private const float DoubleClickPixels = 24;

    private sealed class PointerState
    {
        public PointerState(int id) => data = new PointerEventData(id);

        public readonly PointerEventData data;
        public GameObject? hovered;
        public List<GameObject> hoverPath = new();
        public GameObject? press;
        public GameObject? drag;
        public GameObject? lastPress;
        public float lastPressTime = float.NegativeInfinity;
        public Vector2 lastPressPosition;
    }

    private readonly Dictionary<int, PointerState> states = new();
    private readonly List<Canvas> canvasBuffer = new();
    private GameObject? selected;
    private bool selecting;

    public static EventSystem? current => FrameLoop.Current?.GetSystem<EventSystem>();

    /// <summary>The event system of the running engine, made on first use; null when no engine runs.</summary>
    public static EventSystem? Ensure() => FrameLoop.Current?.GetOrAddSystem(() => new EventSystem());

    /// <summary>The object with the keyboard focus (an input field being typed into), or null.</summary>
    public GameObject? currentSelectedGameObject => selected is { IsAlive: true } && selected.activeInHierarchy ? selected : null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        if (go != null && !go.IsAlive) go = null;
        var old = selected;
        if (old == go) return;
        selecting = true;
        try
        {
            selected = go;
            if (old is { IsAlive: true }) Execute<IDeselectHandler>(old, static h => h.OnDeselect());
            if (go != null) Execute<ISelectHandler>(go, static h => h.OnSelect());
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>The topmost graphic catching the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        Graphic? hit = null;
        canvas = null;
        var w = Screen.width;
        var h = Screen.height;
        foreach (var c in SortedCanvases())
        {
            var frame = c.RootFrame(w, h);
            if (!frame.visible) continue;
            Graphic? found = null;
            UiTree.Raycast(c.gameObject, frame, screenPoint, ref found);
            if (found == null) continue;
            hit = found;
            canvas = c;
        }
        return hit;
    }

    /// <summary>Whether this pointer (or the mouse, id 0) is over a widget that catches it.</summary>
    public bool IsPointerOverGameObject(int pointerId = Input.MousePointerId)
    {
        foreach (var p in Input.pointers)
            if (p.id == pointerId) return Raycast(p.position) != null;
        return pointerId == Input.MousePointerId && Raycast(Input.mousePosition) != null;
    }

    private List<Canvas> SortedCanvases()
    {
        canvasBuffer.Clear();
        foreach (var d in World.Current.ScreenDrawables)
            if (d is Canvas { isActiveAndEnabled: true } c && c.isRootCanvas) canvasBuffer.Add(c);
        // stable by sort order, like the drawing
        for (var i = 1; i < canvasBuffer.Count; i++)
        {
            var item = canvasBuffer[i];
            var key = item.SortOrder;
            var j = i - 1;
            while (j >= 0 && canvasBuffer[j].SortOrder > key)
            {
                canvasBuffer[j + 1] = canvasBuffer[j];
                j--;
            }
            canvasBuffer[j + 1] = item;
        }
        return canvasBuffer;
    }

    void IEngineSystem.Poll()
    {
        var mouse = State(Input.MousePointerId);
        var mouseHit = Raycast(Input.mousePosition, out var mouseCanvas);
        mouse.data.position = Input.mousePosition;
        mouse.data.camera = mouseCanvas?.eventCamera;
        UpdateHover(mouse, mouseHit?.gameObject);

        var pointers = Input.pointers.ToArray();
        foreach (var p in pointers)
        {
            var st = State(p.id);
            if (p.pressedThisFrame) Press(st, p);
            else if (p.isDown && p.delta != Vector2.Zero) Drag(st, p);
            if (p.releasedThisFrame) Release(st, p);
        }
        if (states.Count > pointers.Length + 1)
        {
            foreach (var id in states.Keys.ToArray())
            {
                if (id == Input.MousePointerId || Array.Exists(pointers, p => p.id == id)) continue;
                var st = states[id];
                if (st.press == null && st.hovered == null) states.Remove(id);
            }
        }
    }

    private PointerState State(int id)
    {
        if (!states.TryGetValue(id, out var st)) states[id] = st = new PointerState(id);
        return st;
    }

    private void Press(PointerState st, Pointer p)
    {
        var hit = Raycast(p.position, out var canvas);
        var go = hit?.gameObject;
        var d = st.data;
        d.position = p.position;
        d.pressPosition = p.position;
        d.delta = Vector2.Zero;
        d.camera = d.pressEventCamera = canvas?.eventCamera;
        d.pointerCurrentRaycast = go;
        d.eligibleForClick = true;
        d.dragging = false;
        if (p.id != Input.MousePointerId) UpdateHover(st, go);

        var selectGo = FindHandler<ISelectHandler>(go, static c => c is not Selectable s || s.IsInteractable());
        if (selectGo != currentSelectedGameObject) SetSelectedGameObject(selectGo);

        var downGo = FindHandler<IPointerDownHandler>(go);
        var pressGo = downGo ?? FindHandler<IPointerClickHandler>(go);
        var now = Time.unscaledTime;
        var again = pressGo != null && pressGo == st.lastPress && now - st.lastPressTime < DoubleClickSeconds
                    && Vector2.Distance(p.position, st.lastPressPosition) < DoubleClickPixels;
        d.clickCount = again ? d.clickCount + 1 : 1;
        st.lastPress = pressGo;
        st.lastPressTime = now;
        st.lastPressPosition = p.position;
        d.pointerPress = pressGo;
        st.press = pressGo;
        st.drag = FindHandler<IDragHandler>(go);
        if (downGo != null) Execute<IPointerDownHandler>(downGo, h => h.OnPointerDown(d));
    }

    private void Drag(PointerState st, Pointer p)
    {
        var d = st.data;
        d.position = p.position;
        d.delta = p.delta;
        var hit = Raycast(p.position, out var canvas);
        d.pointerCurrentRaycast = hit?.gameObject;
        d.camera = canvas?.eventCamera ?? d.pressEventCamera;
        if (p.id != Input.MousePointerId) UpdateHover(st, hit?.gameObject);
        if (st.drag is not { IsAlive: true }) return;
        d.dragging = true;
        Execute<IDragHandler>(st.drag, h => h.OnDrag(d));
    }

    private void Release(PointerState st, Pointer p)
    {
        var d = st.data;
        d.position = p.position;
        d.delta = p.delta;
        var hit = Raycast(p.position, out var canvas);
        var go = hit?.gameObject;
        d.pointerCurrentRaycast = go;
        d.camera = canvas?.eventCamera ?? d.pressEventCamera;
        var press = st.press;
        st.press = null;
        st.drag = null;
        d.pointerPress = press;
        if (press is { IsAlive: true })
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
            if (d.eligibleForClick && FindHandler<IPointerClickHandler>(go) == press)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        }
        d.dragging = false;
        d.eligibleForClick = false;
        if (p.id != Input.MousePointerId) UpdateHover(st, null);
    }

    private static void UpdateHover(PointerState st, GameObject? go)
    {
        if (go == st.hovered && (go == null || go.IsAlive)) return;
        var path = new List<GameObject>();
        for (var t = go?.transform; t != null; t = t.parent) path.Add(t.gameObject);
        var d = st.data;
        foreach (var old in st.hoverPath)
            if (!path.Contains(old) && old.IsAlive) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d));
        for (var i = path.Count - 1; i >= 0; i--)
            if (!st.hoverPath.Contains(path[i])) Execute<IPointerEnterHandler>(path[i], h => h.OnPointerEnter(d));
        st.hoverPath = path;
        st.hovered = go;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go, Func<Component, bool>? accept = null) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is T && c.isActiveAndEnabled && (accept == null || accept(c))) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object; a handler that throws is logged.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class
    {
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            any = true;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Error($"{typeof(T).Name} on '{go.name}' failed: {e}");
            }
        }
        return any;
    }

    void IEngineSystem.SceneUnloaded()
    {
        states.Clear();
        selected = null;
    }
}
