using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Progression;

/// <summary>
/// Lines its active children up in rows that wrap at its width, each child taking its size times its scale,
/// rows centred. A child as wide as the area (a note at the end of the shelf) gets a row of its own.
/// </summary>
public sealed class ShelfGrid : Component
{
    public float spacing = 16;
    public float rowSpacing = 16;

    /// <summary>Centres the rows as a block in the area's height instead of starting at its top.</summary>
    public bool centreVertically = true;

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var area = RectTransform.Of(gameObject).size;
        var rows = new List<(List<RectTransform> items, float width, float height)>();
        var row = new List<RectTransform>();
        float rowWidth = 0, rowHeight = 0;
        foreach (var t in transform.Children)
        {
            if (!t.gameObject.activeSelf || !t.gameObject.IsAlive) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var size = Scaled(rt);
            var needed = row.Count == 0 ? size.X : rowWidth + spacing + size.X;
            if (row.Count > 0 && needed > area.X + 0.5f)
            {
                rows.Add((row, rowWidth, rowHeight));
                row = new List<RectTransform>();
                needed = size.X;
                rowHeight = 0;
            }
            row.Add(rt);
            rowWidth = needed;
            rowHeight = MathF.Max(rowHeight, size.Y);
        }
        if (row.Count > 0) rows.Add((row, rowWidth, rowHeight));

        var block = rows.Sum(r => r.height) + rowSpacing * Math.Max(0, rows.Count - 1);
        var y = centreVertically ? MathF.Max(0, (area.Y - block) / 2) : 0f;
        foreach (var (items, width, height) in rows)
        {
            var x = (area.X - width) / 2;
            foreach (var rt in items)
            {
                var size = Scaled(rt);
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(x, -(y + (height - size.Y) / 2));
                x += size.X + spacing;
            }
            y += height + rowSpacing;
        }
    }

    private static Vector2 Scaled(RectTransform rt) => rt.sizeDelta * rt.localScale2D;
}
