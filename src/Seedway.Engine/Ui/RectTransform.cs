using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// The layout rectangle of a widget, beside its <see cref="Transform"/>. Coordinates are canvas units with the
/// origin at the lower left and y up. The rectangle is placed inside the parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of this rectangle), a size and an anchored position, as in the usual UI toolkits:
/// with both anchors at one point, <see cref="sizeDelta"/> is the size and <see cref="anchoredPosition"/> is the
/// pivot's offset from that point; with anchors spread apart, <see cref="sizeDelta"/> is added to the anchored area.
/// The transform's local rotation about z (degrees, counter-clockwise) and its local scale (x, y) turn and scale the
/// rectangle about its pivot; the transform's position is not used inside a canvas.
/// </summary>
public sealed class RectTransform : Component, IAnchored
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 anchoredPositionValue;

    /// <summary>Gets the object's rectangle, adding one when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = Finite(value, nameof(anchorMin)); }
    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = Finite(value, nameof(anchorMax)); }
    public Vector2 pivot { get => pivotValue; set => pivotValue = Finite(value, nameof(pivot)); }
    public Vector2 sizeDelta { get => sizeDeltaValue; set => sizeDeltaValue = Finite(value, nameof(sizeDelta)); }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => anchoredPositionValue = Finite(value, nameof(anchoredPosition)); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }

    /// <summary>The rotation about z in degrees, counter-clockwise on screen.</summary>
    public float angle
    {
        get => AngleOf(transform.localRotation);
        set => transform.localRotation = Quat.Euler(0, 0, value);
    }

    public Vector2 localScale2D => new(transform.localScale.X, transform.localScale.Y);

    /// <summary>Size in canvas units (anchored area plus <see cref="sizeDelta"/>).</summary>
    public Vector2 size => ComputeFrame().size;

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The canvas this rectangle is drawn by (the outermost one above it), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Maps this rectangle's own space to screen pixels (row vectors: screen = local * M).</summary>
    public Matrix3x2 localToScreenMatrix => ComputeFrame().toScreen;

    /// <summary>Where the pivot is on screen, in pixels from the lower left.</summary>
    public Vector2 screenPosition => Vector2.Transform(Vector2.Zero, localToScreenMatrix);

    /// <summary>The smallest screen rectangle (pixels) holding the turned and scaled rectangle.</summary>
    public Rect screenRect => ComputeFrame().ScreenBounds(rect);

    /// <summary>The smallest rectangle holding this one in its root canvas's units, origin at the canvas's lower left.</summary>
    public Rect canvasRect
    {
        get
        {
            var root = canvas;
            var screen = screenRect;
            if (root == null) return screen;
            var f = root.rootCanvas.RootFrame(Screen.width, Screen.height);
            if (!f.ToLocal(screen.min, out var a) || !f.ToLocal(screen.max, out var b)) return default;
            var origin = f.localRect.min;
            return new Rect(MathF.Min(a.X, b.X) - origin.X, MathF.Min(a.Y, b.Y) - origin.Y, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var f = ComputeFrame();
        var r = rect;
        return new[]
        {
            f.ToScreen(new Vector2(r.xMin, r.yMin)), f.ToScreen(new Vector2(r.xMin, r.yMax)),
            f.ToScreen(new Vector2(r.xMax, r.yMax)), f.ToScreen(new Vector2(r.xMax, r.yMin)),
        };
    }

    /// <summary>Converts a screen point to this rectangle's own space; false when the rectangle is not on screen.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var f = ComputeFrame();
        return f.ToLocal(screenPoint, out local);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var p) && rect.Contains(p);

    /// <summary>Sets anchors, pivot and the anchored position at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the parent with the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    internal static float AngleOf(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Abs(x.X) < 1e-9f && MathF.Abs(x.Y) < 1e-9f ? 0 : MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
    }

    /// <summary>The frame of this rectangle, walking up to its canvas.</summary>
    internal UiFrame ComputeFrame()
    {
        var parentGo = transform.parent?.gameObject;
        var ownCanvas = gameObject.GetComponent<Canvas>();
        if (ownCanvas != null && ownCanvas.isRootCanvas) return ownCanvas.RootFrame(Screen.width, Screen.height);
        if (parentGo == null) return UiFrame.Offscreen(sizeDelta, pivot);
        var parentFrame = FrameOf(parentGo);
        parentGo.GetComponent<LayoutGroup>()?.ArrangeIfEnabled(parentFrame.size);
        return parentFrame.Child(this);
    }

    private static UiFrame FrameOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) return rt.ComputeFrame();
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas) return canvas.RootFrame(Screen.width, Screen.height);
        var parent = go.transform.parent?.gameObject;
        return parent == null ? UiFrame.Offscreen(Vector2.Zero, Vector2.Zero) : FrameOf(parent);
    }

    private static Vector2 Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{what} must be finite, got {v}");
        return v;
    }
}

/// <summary>A laid-out rectangle: its size, pivot and the map from its own space (pivot at the origin) to screen pixels.</summary>
public readonly struct UiFrame
{
    public readonly Matrix3x2 toScreen;
    public readonly Vector2 size;
    public readonly Vector2 pivot;

    /// <summary>False for rectangles that are not drawn anywhere (behind the camera, outside any canvas).</summary>
    public readonly bool visible;

    public UiFrame(Matrix3x2 toScreen, Vector2 size, Vector2 pivot, bool visible = true)
    {
        this.toScreen = toScreen;
        this.size = size;
        this.pivot = pivot;
        this.visible = visible;
    }

    internal static UiFrame Offscreen(Vector2 size, Vector2 pivot) => new(Matrix3x2.Identity, size, pivot, false);

    /// <summary>The frame's rectangle in its own space.</summary>
    public Rect localRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Screen pixels per canvas unit along x and y.</summary>
    public Vector2 pixelScale => new(new Vector2(toScreen.M11, toScreen.M12).Length(), new Vector2(toScreen.M21, toScreen.M22).Length());

    /// <summary>Total rotation on screen, degrees counter-clockwise.</summary>
    public float angle => MathF.Atan2(toScreen.M12, toScreen.M11) * Mathf.Rad2Deg;

    public bool isRotated => MathF.Abs(toScreen.M12) > 1e-4f * MathF.Abs(toScreen.M11) + 1e-6f;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    public bool ToLocal(Vector2 screen, out Vector2 local)
    {
        if (!visible || !Matrix3x2.Invert(toScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Axis-aligned screen bounds of a rectangle given in this frame's space.</summary>
    public Rect ScreenBounds(Rect local)
    {
        var a = ToScreen(new Vector2(local.xMin, local.yMin));
        var b = ToScreen(new Vector2(local.xMin, local.yMax));
        var c = ToScreen(new Vector2(local.xMax, local.yMax));
        var d = ToScreen(new Vector2(local.xMax, local.yMin));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The frame of a child rectangle laid out inside this one.</summary>
    public UiFrame Child(RectTransform rt)
    {
        var parentRect = localRect;
        var anchorMin = rt.anchorMin;
        var anchorMax = rt.anchorMax;
        var childSize = (anchorMax - anchorMin) * size + rt.sizeDelta;
        var reference = anchorMin + (anchorMax - anchorMin) * rt.pivot;
        var pivotPos = parentRect.min + reference * size + rt.anchoredPosition;
        var s = rt.localScale2D;
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(rt.angle * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos);
        return new UiFrame(local * toScreen, childSize, rt.pivot, visible);
    }
}
