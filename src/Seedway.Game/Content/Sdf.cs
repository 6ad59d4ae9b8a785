using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>Signed distances of the shapes the pictures are made of (negative inside).</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // not exact away from the edge, good enough for an inside test
        var q = (p - c) / r;
        return (q.Length() - 1) * MathF.Min(r.X, r.Y);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

    /// <summary>A closed polygon (any winding); negative inside.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            var b = w - e * t;
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>A five-pointed star, one point up.</summary>
    public static float Star(Vector2 p, Vector2 c, float outer, float inner, float turnDegrees = 0)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (90 + turnDegrees + i * 36) * Mathf.Deg2Rad;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, v);
    }

    /// <summary>A toothed wheel: <paramref name="teeth"/> square teeth around a disc, with a hole.</summary>
    public static float Gear(Vector2 p, Vector2 c, float r, int teeth, float toothDepth, float hole)
    {
        var d = p - c;
        var len = d.Length();
        var angle = MathF.Atan2(d.Y, d.X);
        var sector = MathF.Tau / teeth;
        var local = Mathf.Repeat(angle + sector / 4, sector);
        var outer = local < sector / 2 ? r + toothDepth : r;
        return MathF.Max(len - outer, hole - len);
    }

    /// <summary>The band between two radii.</summary>
    public static float Band(Vector2 p, Vector2 c, float inner, float outer)
    {
        var d = Vector2.Distance(p, c);
        return MathF.Max(inner - d, d - outer);
    }

    /// <summary>A thick line from a to b with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector2.Distance(p, a + ab * t) - thickness / 2;
    }

    /// <summary>A convex polygon (corners in either turning order) grown by <paramref name="round"/>.</summary>
    public static float ConvexPolygon(Vector2 p, ReadOnlySpan<Vector2> corners, float round = 0)
    {
        var n = corners.Length;
        var area = 0f;
        for (int i = 0, j = n - 1; i < n; j = i++) area += (corners[j].X - corners[i].X) * (corners[j].Y + corners[i].Y);
        var sign = area > 0 ? 1f : -1f;
        var outside = float.NegativeInfinity;
        var edge = float.PositiveInfinity;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = corners[j];
            var b = corners[i];
            var ab = b - a;
            var normal = Vector2.Normalize(new Vector2(ab.Y, -ab.X)) * sign;
            outside = MathF.Max(outside, Vector2.Dot(p - a, normal));
            var t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            edge = MathF.Min(edge, Vector2.Distance(p, a + ab * t));
        }
        var d = outside > 0 ? edge : outside;
        return d - round;
    }

    /// <summary>Angle of a point about a centre in degrees, 0 straight up, growing clockwise (0..360).</summary>
    public static float ClockAngle(Vector2 p, Vector2 c) => Mathf.Repeat(MathF.Atan2(p.X - c.X, p.Y - c.Y) * Mathf.Rad2Deg, 360);

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
