using System.Numerics;

namespace Seedway.Engine;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct UiPadding(float left, float right, float top, float bottom)
{
    public UiPadding(float all) : this(all, all, all, all)
    {
    }

    public UiPadding(float horizontal, float vertical) : this(horizontal, horizontal, vertical, vertical)
    {
    }
}

/// <summary>
/// Places the active children one after another. Each child keeps its own size along the layout (its
/// <see cref="RectTransform.sizeDelta"/>), and with <see cref="stretchChildren"/> fills the other direction;
/// <see cref="childAlignment"/> places the block inside the padded rectangle. Anchors and position of the children
/// are set by the group; each keeps its pivot.
/// </summary>
public abstract class LayoutGroup : Component
{
    public UiPadding padding { get; set; }
    public float spacing { get; set; } = 10;
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool stretchChildren { get; set; } = true;

    protected abstract bool vertical { get; }

    public override void Awake() => RectTransform.Of(gameObject);

    /// <summary>The size the children need with padding and spacing, in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            float main = 0, cross = 0;
            var n = 0;
            foreach (var rt in Children())
            {
                var s = rt.sizeDelta;
                main += vertical ? s.Y : s.X;
                cross = MathF.Max(cross, vertical ? s.X : s.Y);
                n++;
            }
            if (n > 1) main += spacing * (n - 1);
            return vertical
                ? new Vector2(cross + padding.left + padding.right, main + padding.top + padding.bottom)
                : new Vector2(main + padding.left + padding.right, cross + padding.top + padding.bottom);
        }
    }

    private IEnumerable<RectTransform> Children()
    {
        foreach (var t in transform.Children)
        {
            if (!t.gameObject.activeSelf || !t.gameObject.IsAlive) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt != null) yield return rt;
        }
    }

    internal void ArrangeIfEnabled(Vector2 size)
    {
        if (enabled && IsAlive) Arrange(size);
    }

    private void Arrange(Vector2 size)
    {
        var total = vertical ? preferredSize.Y - padding.top - padding.bottom : preferredSize.X - padding.left - padding.right;
        var h = (int)childAlignment % 3;
        var v = (int)childAlignment / 3;
        var innerW = size.X - padding.left - padding.right;
        var innerH = size.Y - padding.top - padding.bottom;
        // cursor runs along the layout from the top (vertical) or the left (horizontal)
        var cursor = vertical
            ? padding.top + (v == 0 ? 0 : v == 1 ? (innerH - total) / 2 : innerH - total)
            : padding.left + (h == 0 ? 0 : h == 1 ? (innerW - total) / 2 : innerW - total);
        foreach (var rt in Children())
        {
            var s = rt.sizeDelta;
            float x, yFromTop, w = s.X, hh = s.Y;
            if (vertical)
            {
                if (stretchChildren) w = innerW;
                x = padding.left + (stretchChildren || h == 0 ? 0 : h == 1 ? (innerW - w) / 2 : innerW - w);
                yFromTop = cursor;
                cursor += hh + spacing;
            }
            else
            {
                if (stretchChildren) hh = innerH;
                yFromTop = padding.top + (stretchChildren || v == 0 ? 0 : v == 1 ? (innerH - hh) / 2 : innerH - hh);
                x = cursor;
                cursor += w + spacing;
            }
            // the pivot is the child's own; its rectangle lands at (x, yFromTop) from the top left
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(w, hh);
            rt.anchoredPosition = new Vector2(x + w * rt.pivot.X, -yFromTop - hh * (1 - rt.pivot.Y));
        }
    }
}

/// <summary>Stacks the children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool vertical => true;
}

/// <summary>Lines the children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool vertical => false;
}
