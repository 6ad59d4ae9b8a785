using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Controls;

/// <summary>
/// Paints anti-aliased shapes into a square picture from signed distances (negative inside), in pixels with the
/// origin at the lower left like the picture's rows. Each shape is laid over what is already there.
/// </summary>
internal sealed class ShapePainter
{
    private readonly Vector4[] px;

    public ShapePainter(int size)
    {
        Size = size;
        px = new Vector4[size * size];
    }

    public int Size { get; }

    public Vector2 Centre => new(Size / 2f);

    /// <summary>Lays a shape over the picture; <paramref name="soft"/> widens the edge (pixels) for glows.</summary>
    public void Paint(Func<Vector2, float> distance, Func<Vector2, Color> color, float soft = 1)
    {
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = distance(p);
                var cover = Mathf.Clamp01(0.5f - d / soft);
                if (cover <= 0) continue;
                var c = color(p);
                var a = c.a * cover;
                if (a <= 0) continue;
                ref var dst = ref px[y * Size + x];
                var outA = a + dst.W * (1 - a);
                var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
    }

    public void Paint(Func<Vector2, float> distance, Color color, float soft = 1) => Paint(distance, _ => color, soft);

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Size, Size, name);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var p = px[y * Size + x];
                t.SetPixel(x, y, new Color(p.X, p.Y, p.Z, p.W));
            }
        t.Apply();
        return t;
    }

    // ---- distances ----

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float inner, float outer)
    {
        var d = Vector2.Distance(p, c);
        return MathF.Max(inner - d, d - outer);
    }

    /// <summary>A convex polygon (corners in either turning order) grown by <paramref name="round"/>.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> corners, float round = 0)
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
}
