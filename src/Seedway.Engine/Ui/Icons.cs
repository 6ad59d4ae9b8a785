/*
 * Draws two small icons, an arrow head and a cross, as straight strokes. Both OnDraw methods work
 * the same way: take the local rectangle and the colour, stop if the colour is fully transparent,
 * lay the points out around the centre in canvas units, then map them to screen pixels before
 * drawing. Nothing is kept between draws except the settable properties.
 */
using System.Numerics;

namespace Seedway.Engine;

public enum ChevronDirection
{
    Down,
    Up,
    Left,
    Right,
}

/// <summary>An arrow head drawn with two strokes (drop-down arrows, paging buttons).</summary>
public sealed class Chevron : Graphic
{
    public Chevron() => raycastTarget = false;

    public ChevronDirection direction { get; set; } = ChevronDirection.Down;

    /// <summary>Stroke width in canvas units.</summary>
    public float thickness { get; set; } = 3;

    protected internal override void OnDraw(in UiDraw draw)
    {
        var r = draw.localRect;
        var c = DrawColor(draw);
        if (c.a <= 0) return;
        // Half the side of the largest centred square, so the icon keeps its proportions in an
        // oblong rectangle. For 20 by 10, half is 5, and a Down chevron runs (-5, 2.5), (0, -2.5),
        // (5, 2.5) from the centre, y being up.
        var half = MathF.Min(r.width, r.height) / 2;
        var centre = r.center;
        Vector2 a, tip, b;
        switch (direction)
        {
            case ChevronDirection.Down:
                a = centre + new Vector2(-half, half / 2);
                tip = centre + new Vector2(0, -half / 2);
                b = centre + new Vector2(half, half / 2);
                break;
            case ChevronDirection.Up:
                a = centre + new Vector2(-half, -half / 2);
                tip = centre + new Vector2(0, half / 2);
                b = centre + new Vector2(half, -half / 2);
                break;
            case ChevronDirection.Left:
                a = centre + new Vector2(half / 2, half);
                tip = centre + new Vector2(-half / 2, 0);
                b = centre + new Vector2(half / 2, -half);
                break;
            default:
                a = centre + new Vector2(-half / 2, half);
                tip = centre + new Vector2(half / 2, 0);
                b = centre + new Vector2(-half / 2, -half);
                break;
        }
        // The width is in pixels and never falls under 1, so a thin stroke stays visible on a
        // small canvas: 3 units at scale 2 give 6.
        var w = MathF.Max(1, thickness * draw.frame.pixelScale.Y);
        var sa = draw.frame.ToScreen(a);
        var st = draw.frame.ToScreen(tip);
        var sb = draw.frame.ToScreen(b);
        draw.drawer.DrawLine(sa, st, w, c);
        draw.drawer.DrawLine(st, sb, w, c);
        // round the joint
        draw.drawer.DrawCircle(st, w / 2, c);
    }
}

/// <summary>A cross drawn with two strokes (close buttons).</summary>
public sealed class Cross : Graphic
{
    public Cross() => raycastTarget = false;

    /// <summary>Stroke width in canvas units.</summary>
    public float thickness { get; set; } = 3;

    protected internal override void OnDraw(in UiDraw draw)
    {
        var r = draw.localRect;
        var c = DrawColor(draw);
        if (c.a <= 0) return;
        var half = MathF.Min(r.width, r.height) / 2;
        var centre = r.center;
        var w = MathF.Max(1, thickness * draw.frame.pixelScale.Y);
        // Mapping each end through the frame makes the cross turn and scale with its widget.
        draw.drawer.DrawLine(draw.frame.ToScreen(centre + new Vector2(-half, -half)), draw.frame.ToScreen(centre + new Vector2(half, half)), w, c);
        draw.drawer.DrawLine(draw.frame.ToScreen(centre + new Vector2(-half, half)), draw.frame.ToScreen(centre + new Vector2(half, -half)), w, c);
    }
}
