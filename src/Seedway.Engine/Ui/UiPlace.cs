using System.Numerics;

namespace Seedway.Engine;

/// <summary>A corner, the middle of an edge, or the centre of a parent rectangle.</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Where a widget goes inside its parent, in canvas units (the reference screen is 1280x720). The pivot is always
/// the widget's centre, so turning and scaling (an animation's pop) happen about the middle.
/// <list type="bullet">
/// <item><see cref="At"/>: a fixed size at a corner, an edge or the centre; the offsets point inward
/// (<c>At(UiAnchor.TopRight, 20, 20, 200, 56)</c> is 20 units from the top and right edges).</item>
/// <item><see cref="Center"/>: a fixed size around the centre, offset right and up.</item>
/// <item><see cref="Fill"/>: the whole parent minus margins (grows with the window).</item>
/// <item><see cref="Top"/>, <see cref="Bottom"/>, <see cref="Left"/>, <see cref="Right"/>: a strip along an edge.</item>
/// <item><see cref="Size"/>: only a size, for children of a <see cref="LayoutGroup"/>, which places them.</item>
/// </list>
/// </summary>
public readonly record struct UiPlace(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
{
    private static Vector2 Point(UiAnchor a) => new((int)a % 3 / 2f, 1 - (int)a / 3 / 2f);

    public static UiPlace At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var p = Point(anchor);
        // the pivot stays in the middle so turning and scaling happen about the widget's centre
        var dx = p.X == 1 ? -x - width / 2 : p.X == 0 ? x + width / 2 : x;
        var dy = p.Y == 1 ? -y - height / 2 : p.Y == 0 ? y + height / 2 : y;
        return new UiPlace(p, p, new Vector2(0.5f), new Vector2(dx, dy), new Vector2(width, height));
    }

    public static UiPlace Center(float width, float height, float x = 0, float y = 0) =>
        new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));

    public static UiPlace Fill(float margin = 0) => Fill(margin, margin, margin, margin);

    public static UiPlace Fill(float left, float bottom, float right, float top) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>A full-width strip of this height, <paramref name="y"/> below the top edge.</summary>
    public static UiPlace Top(float height, float y = 0, float margin = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f), new Vector2(0, -y - height / 2), new Vector2(-2 * margin, height));

    /// <summary>A full-width strip of this height, <paramref name="y"/> above the bottom edge.</summary>
    public static UiPlace Bottom(float height, float y = 0, float margin = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f), new Vector2(0, y + height / 2), new Vector2(-2 * margin, height));

    /// <summary>A full-height strip of this width, <paramref name="x"/> right of the left edge.</summary>
    public static UiPlace Left(float width, float x = 0, float margin = 0) =>
        new(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), new Vector2(x + width / 2, 0), new Vector2(width, -2 * margin));

    /// <summary>A full-height strip of this width, <paramref name="x"/> left of the right edge.</summary>
    public static UiPlace Right(float width, float x = 0, float margin = 0) =>
        new(new Vector2(1, 0), Vector2.One, new Vector2(0.5f), new Vector2(-x - width / 2, 0), new Vector2(width, -2 * margin));

    /// <summary>Only a size; a layout group sets the rest.</summary>
    public static UiPlace Size(float width, float height) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));

    public RectTransform ApplyTo(RectTransform rt) => rt.Set(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
}

/// <summary>Anything a widget can be put under: a component (canvas, panel, widget), a transform or an object.</summary>
public readonly struct UiParent
{
    public readonly Transform? transform;

    private UiParent(Transform? t) => transform = t;

    public static implicit operator UiParent(Component c) => new(c.transform);
    public static implicit operator UiParent(Transform t) => new(t);
    public static implicit operator UiParent(GameObject go) => new(go.transform);
}
