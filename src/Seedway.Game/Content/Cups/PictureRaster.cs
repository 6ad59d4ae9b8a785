using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cups;

/// <summary>
/// Paints smooth shapes into a picture, back to front. Shapes are signed distance functions in picture units
/// (0..1 across the width, y up); each is covered with 4x4 samples per pixel so edges come out soft.
/// </summary>
internal sealed class PictureRaster
{
    private const int Samples = 4;
    private readonly int size;
    private readonly Vector4[] pixels;

    public PictureRaster(int size)
    {
        this.size = size;
        pixels = new Vector4[size * size];
    }

    /// <summary>Paints where <paramref name="distance"/> is negative, in the colour <paramref name="paint"/> gives at each point.</summary>
    /// <remarks>Pass <paramref name="exact"/> false for shapes whose distance is only right in sign (gears).</remarks>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, Bounds? area = null, bool exact = true)
    {
        var b = area ?? Bounds.All;
        var x0 = Math.Max(0, (int)MathF.Floor(b.min.X * size) - 1);
        var x1 = Math.Min(size - 1, (int)MathF.Ceiling(b.max.X * size) + 1);
        var y0 = Math.Max(0, (int)MathF.Floor(b.min.Y * size) - 1);
        var y1 = Math.Min(size - 1, (int)MathF.Ceiling(b.max.Y * size) + 1);
        var pixel = 1f / size;
        const int block = 8;
        var reach = block * 0.7072f * pixel;
        for (var by = y0; by <= y1; by += block)
        {
            for (var bx = x0; bx <= x1; bx += block)
            {
                // distances never overstate, so a block whose centre is far outside holds nothing of the shape
                var ex = Math.Min(bx + block, x1 + 1);
                var ey = Math.Min(by + block, y1 + 1);
                if (exact && distance(new Vector2((bx + ex) * 0.5f * pixel, (by + ey) * 0.5f * pixel)) > reach) continue;
                for (var py = by; py < ey; py++)
                {
                    for (var px = bx; px < ex; px++)
                    {
                        var centre = new Vector2((px + 0.5f) * pixel, (py + 0.5f) * pixel);
                        var inside = Covered(distance, px, py, centre, exact);
                        if (inside == 0) continue;
                        var c = paint(centre);
                        Blend(px, py, c, c.a * inside / (float)(Samples * Samples));
                    }
                }
            }
        }
    }

    /// <summary>How many of the pixel's samples lie inside the shape.</summary>
    private int Covered(Func<Vector2, float> distance, int px, int py, Vector2 centre, bool exact)
    {
        var pixel = 1f / size;
        if (exact)
        {
            // far from the edge the whole pixel is on one side
            var d = distance(centre);
            if (MathF.Abs(d) > 1.5f * pixel) return d < 0 ? Samples * Samples : 0;
        }
        var step = pixel / Samples;
        var inside = 0;
        for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (distance(new Vector2(px * pixel + (sx + 0.5f) * step, py * pixel + (sy + 0.5f) * step)) < 0) inside++;
        return inside;
    }

    public void Fill(Func<Vector2, float> distance, Color color, Bounds? area = null, bool exact = true) => Fill(distance, _ => color, area, exact);

    private void Blend(int x, int y, Color c, float coverage)
    {
        ref var dst = ref pixels[y * size + x];
        var a = coverage;
        var outA = a + dst.W * (1 - a);
        if (outA <= 0) return;
        var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = pixels[y * size + x];
                tex.SetPixel(x, y, new Color(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1), Math.Clamp(p.Z, 0, 1), Math.Clamp(p.W, 0, 1)));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>The box a shape lies in, so painting skips the rest of the picture.</summary>
internal readonly record struct Bounds(Vector2 min, Vector2 max)
{
    public static readonly Bounds All = new(Vector2.Zero, Vector2.One);

    public static Bounds Around(Vector2 centre, Vector2 halfSize) => new(centre - halfSize, centre + halfSize);
}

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

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
