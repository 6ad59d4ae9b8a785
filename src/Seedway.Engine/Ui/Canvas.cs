using System.Numerics;

namespace Seedway.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the world in screen pixels, scaled with the window.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in the world at its transform's position and drawn facing the camera (labels above cars).</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>Canvas units follow the window: scale = min(width / reference width, height / reference height).</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a tree of widgets. A screen-space canvas covers the window; its units are pixels of a 1280x720
/// reference screen, scaled by min(width / 1280, height / 720) so the whole reference layout always fits and the
/// longer side gains room (a wider window shows more width). A world-space canvas sits at its transform's
/// position; <c>transform.lossyScale.x</c> is the size of one canvas unit in metres, and it is drawn facing the
/// camera, shrinking with distance. Canvases draw by <see cref="sortingOrder"/> (world-space ones first, farthest
/// first), then in hierarchy order: a parent before its children, children in sibling order.
/// </summary>
public sealed class Canvas : Component, IScreenDrawable
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    /// <summary>Sort orders are kept within plus or minus this.</summary>
    public const int MaxSortingOrder = 100_000;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = DefaultReferenceResolution;
    public float constantScaleFactor { get; set; } = 1;

    /// <summary>Camera a world-space canvas is seen through; null for the main camera.</summary>
    public Camera? worldCamera { get; set; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>A canvas nested under another is part of that canvas's tree and draws nothing by itself.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var found = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>The camera pointer events on this canvas report: null in screen space.</summary>
    public Camera? eventCamera => renderMode == RenderMode.WorldSpace ? worldCamera ?? Camera.main : null;

    /// <summary>Pixels per canvas unit right now.</summary>
    public float scaleFactor => rootCanvas.RootFrame(Screen.width, Screen.height).pixelScale.X;

    /// <summary>The screen pixels the canvas covers.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            var f = root.RootFrame(Screen.width, Screen.height);
            return f.ScreenBounds(f.localRect);
        }
    }

    public int SortOrder
    {
        get
        {
            var order = Math.Clamp(sortingOrder, -MaxSortingOrder, MaxSortingOrder);
            if (renderMode != RenderMode.WorldSpace) return order;
            // world labels go under every screen canvas; the farther one draws first (quarter-metre steps)
            var cam = worldCamera ?? Camera.main;
            var depth = cam == null ? 0 : Vector3.Transform(transform.position, cam.worldToCameraMatrix).Z;
            var depthKey = (int)Math.Clamp(depth * 4, 0, 999);
            return -1_000_000_000 + (order + MaxSortingOrder) * 1000 + (999 - depthKey);
        }
    }

    public override void Awake()
    {
        RectTransform.Of(gameObject);
        EventSystem.Ensure();
    }

    /// <summary>Pixels per canvas unit of a screen-space canvas on a screen of this size.</summary>
    public float ScreenScale(int width, int height)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(1e-3f, constantScaleFactor);
        var rw = MathF.Max(1, referenceResolution.X);
        var rh = MathF.Max(1, referenceResolution.Y);
        return MathF.Max(1e-3f, MathF.Min(width / rw, height / rh));
    }

    internal UiFrame RootFrame(int width, int height)
    {
        var rt = RectTransform.Of(gameObject);
        var pivot = rt.pivot;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var s = ScreenScale(width, height);
            var size = new Vector2(width / s, height / s);
            return new UiFrame(Matrix3x2.CreateTranslation(pivot * size) * Matrix3x2.CreateScale(s), size, pivot);
        }
        var cam = worldCamera ?? Camera.main;
        var worldSize = rt.sizeDelta;
        if (cam == null) return UiFrame.Offscreen(worldSize, pivot);
        var p = cam.WorldToScreenPoint(transform.position);
        if (p.Z <= cam.nearClipPlane) return UiFrame.Offscreen(worldSize, pivot);
        var f = 1f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        var k = MathF.Abs(transform.lossyScale.X) * f * (height / 2f) / p.Z;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateRotation(rt.angle * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p.X, p.Y);
        return new UiFrame(m, worldSize, pivot);
    }

    public void DrawScreen(IScreenDrawer drawer)
    {
        if (!isRootCanvas) return;
        var frame = RootFrame(drawer.Width, drawer.Height);
        if (!frame.visible) return;
        UiTree.Draw(gameObject, frame, 1, drawer);
    }
}

/// <summary>Fades, locks or hides a whole subtree from the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1;

    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(float.IsNaN(value) ? 1 : value); }

    /// <summary>False makes every widget below it ignore the pointer (they look disabled).</summary>
    public bool interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through every graphic below it.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of its children to its rectangle (axis-aligned on screen).</summary>
public sealed class RectMask2D : Component
{
}

/// <summary>What a graphic gets when it is asked to draw: its frame on screen and the drawer.</summary>
public readonly struct UiDraw
{
    public readonly IScreenDrawer drawer;
    public readonly UiFrame frame;

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public readonly float alpha;

    public UiDraw(IScreenDrawer drawer, UiFrame frame, float alpha)
    {
        this.drawer = drawer;
        this.frame = frame;
        this.alpha = alpha;
    }

    public Rect localRect => frame.localRect;

    /// <summary>The graphic's rectangle on screen before its rotation, placed about its pivot.</summary>
    public Rect UnrotatedScreenRect(Rect local)
    {
        var pivot = frame.ToScreen(Vector2.Zero);
        var s = frame.pixelScale;
        return new Rect(pivot.X + local.x * s.X, pivot.Y + local.y * s.Y, local.width * s.X, local.height * s.Y);
    }

    public Vector2 pivotOnScreen => frame.ToScreen(Vector2.Zero);

    /// <summary>Fills a rectangle of the graphic's own space, rounded when <paramref name="radius"/> (canvas units) is above 0.</summary>
    public void FillRect(Rect local, Color color, float radius = 0)
    {
        if (color.a <= 0 || local.width <= 0 || local.height <= 0) return;
        if (frame.isRotated)
        {
            drawer.DrawRectRotated(UnrotatedScreenRect(local), pivotOnScreen, frame.angle, color);
            return;
        }
        var r = frame.ScreenBounds(local);
        var px = radius * frame.pixelScale.Y;
        if (px >= 0.5f) drawer.DrawRoundedRect(r, MathF.Min(px, MathF.Min(r.width, r.height) / 2), color);
        else drawer.DrawRect(r, color);
    }

    /// <summary>Outlines a rectangle of the graphic's own space inside its edge; <paramref name="thickness"/> in canvas units.</summary>
    public void StrokeRect(Rect local, Color color, float radius, float thickness)
    {
        if (color.a <= 0 || thickness <= 0 || local.width <= 0 || local.height <= 0) return;
        var r = frame.ScreenBounds(local);
        var s = frame.pixelScale.Y;
        var t = MathF.Max(1, thickness * s);
        var px = radius * s;
        if (px >= 0.5f) drawer.DrawRoundedRectOutline(r, MathF.Min(px, MathF.Min(r.width, r.height) / 2), t, color);
        else drawer.DrawRectOutline(r, t, color);
    }
}

/// <summary>Walks a canvas's tree in draw order, for drawing and for finding what the pointer is over.</summary>
internal static class UiTree
{
    public static void Draw(GameObject go, UiFrame frame, float alpha, IScreenDrawer drawer)
    {
        var comps = go.Components;
        var clip = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { IsAlive: true, enabled: true } g) alpha *= g.alpha;
        }
        if (alpha <= 0) return;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.IsAlive && g.enabled) g.DrawInternal(new UiDraw(drawer, frame, alpha));
            else if (c is RectMask2D { IsAlive: true, enabled: true })
            {
                drawer.PushClip(frame.ScreenBounds(frame.localRect));
                clip = true;
            }
        }
        var children = go.transform.Children;
        if (children.Count > 0)
        {
            go.GetComponent<LayoutGroup>()?.ArrangeIfEnabled(frame.size);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].gameObject;
                if (!child.activeSelf || !child.IsAlive) continue;
                Draw(child, ChildFrame(child, frame), alpha, drawer);
            }
        }
        if (clip) drawer.PopClip();
    }

    public static UiFrame ChildFrame(GameObject child, in UiFrame parent)
    {
        var rt = child.GetComponent<RectTransform>();
        return rt == null ? parent : parent.Child(rt);
    }

    /// <summary>The topmost graphic under a point in this tree, drawn last; null when none catches it.</summary>
    public static void Raycast(GameObject go, UiFrame frame, Vector2 point, ref Graphic? hit)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { IsAlive: true, enabled: true, blocksRaycasts: false }) return;
        var inside = frame.ToLocal(point, out var local) && frame.localRect.Contains(local);
        var masked = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.IsAlive && g.enabled && g.raycastTarget && inside && g.Catches(local)) hit = g;
            else if (c is RectMask2D { IsAlive: true, enabled: true } && !inside) masked = true;
        }
        if (masked) return;
        var children = go.transform.Children;
        if (children.Count == 0) return;
        go.GetComponent<LayoutGroup>()?.ArrangeIfEnabled(frame.size);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || !child.IsAlive) continue;
            Raycast(child, ChildFrame(child, frame), point, ref hit);
        }
    }
}
