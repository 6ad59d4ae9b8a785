/*
 * Paints shapes into a square pixel buffer and copies the result to a texture. Each shape method
 * supplies an inside test and a bounding box to Fill, which samples the test, turns the hits into
 * coverage and blends the colour over what is there. Later calls therefore cover earlier ones, so
 * drawing order matters. ToTexture comes after the painting.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>A small anti-aliased painter for the nickname icon pictures. Coordinates run from 0 to 1 with the
/// origin at the lower left, like the pictures themselves.</summary>
internal sealed class IconPainter
{
    /// <summary>
    /// Samples per pixel side, so 3 gives nine tests and edge coverage in steps of 1/9.
    /// </summary>
    private const int Samples = 3;
    private readonly int size;
    /// <summary>
    /// Rows run from the bottom up; X, Y, Z hold colour not multiplied by alpha, and W holds alpha.
    /// </summary>
    private readonly Vector4[] px;

    public IconPainter(int size)
    {
        this.size = size;
        px = new Vector4[size * size];
    }

    public delegate bool Inside(float x, float y);

    /// <summary>Paints colour over everything inside the shape within the box (x0, y0)-(x1, y1).</summary>
    public void Fill(Inside inside, float x0, float y0, float x1, float y1, Color c)
    {
        // The box is widened by a pixel and clipped to the picture: at size 64, x from 0.25 to
        // 0.75 scans columns 15 to 49. Pixels beyond it are not tested, so the box must enclose
        // the shape.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0 * size) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0 * size) - 1);
        var ix1 = Math.Min(size - 1, (int)MathF.Ceiling(x1 * size) + 1);
        var iy1 = Math.Min(size - 1, (int)MathF.Ceiling(y1 * size) + 1);
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                        if (inside((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size)) hits++;
                if (hits == 0) continue;
                var a = c.a * hits / (Samples * Samples);
                ref var d = ref px[y * size + x];
                var outA = a + d.W * (1 - a);
                if (outA <= 0) continue;
                // Source-over blending; dividing by outA keeps the stored colour unmultiplied.
                // With 3 of 9 hits on an empty pixel, an opaque colour is stored at full strength
                // with alpha 1/3, so edges do not darken.
                var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
                d = new Vector4(rgb, outA);
            }
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, cx - r, cy - r, cx + r, cy + r, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c, float degrees = 0)
    {
        var (s, co) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        // The larger radius gives a box that holds the ellipse at any rotation.
        var m = MathF.Max(rx, ry);
        Fill((x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            // Turns the sample into the ellipse's own axes; positive degrees tilt the rx axis
            // anticlockwise.
            var u = dx * co + dy * s;
            var v = -dx * s + dy * co;
            return u * u / (rx * rx) + v * v / (ry * ry) <= 1;
        }, cx - m, cy - m, cx + m, cy + m, c);
    }

    public void Ring(float cx, float cy, float r0, float r1, Color c, float fromDegrees = 0, float toDegrees = 360)
    {
        Fill((x, y) =>
        {
            var d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            if (d2 < r0 * r0 || d2 > r1 * r1) return false;
            if (toDegrees - fromDegrees >= 360) return true;
            // 0 degrees is straight up, clockwise
            var a = MathF.Atan2(x - cx, y - cy) * Mathf.Rad2Deg;
            // Measures the angle from the start of the arc, so arcs may cross the top: for 300 to
            // 420, a sample at 30 degrees becomes 90 and lies within the span of 120. Writing that
            // arc as 300 to 60 would match nothing.
            a = Mathf.Repeat(a - fromDegrees, 360);
            return a <= toDegrees - fromDegrees;
        }, cx - r1, cy - r1, cx + r1, cy + r1, c);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c) =>
        Fill((x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1, x0, y0, x1, y1, c);

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a round
        // dot.
        var len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        var r = thickness / 2;
        Fill((x, y) =>
        {
            var p = new Vector2(x, y) - a;
            // Nearest point along the segment; clamping to the ends is what rounds them.
            var t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).LengthSquared() <= r * r;
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r, c);
    }

    public void Polyline(Color c, float thickness, params float[] xy)
    {
        // Three points (six numbers) give two lines, and the path is not closed. Segments overlap
        // at the joints, so a see-through colour comes out denser there.
        for (var i = 0; i + 3 < xy.Length; i += 2) Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], thickness, c);
    }

    /// <summary>Any polygon, filled by the even-odd rule.</summary>
    public void Polygon(Color c, params float[] xy)
    {
        var n = xy.Length / 2;
        // Starts inverted so that the first points set both ends of the box.
        float x0 = 1, y0 = 1, x1 = 0, y1 = 0;
        for (var i = 0; i < n; i++)
        {
            x0 = MathF.Min(x0, xy[i * 2]);
            x1 = MathF.Max(x1, xy[i * 2]);
            y0 = MathF.Min(y0, xy[i * 2 + 1]);
            y1 = MathF.Max(y1, xy[i * 2 + 1]);
        }
        Fill((x, y) =>
        {
            var inside = false;
            // j trails i and starts at the last point, which closes the outline without repeating
            // the first point.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
                // Counts edges crossed to the right of the sample. The uneven comparison skips
                // horizontal edges, so yj - yi is not zero, and counts a corner shared by a rising
                // pair of edges once.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside;
        }, x0, y0, x1, y1, c);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = px[y * size + x];
                t.SetPixel(x, y, new Color(p.X, p.Y, p.Z, p.W));
            }
        t.Apply();
        return t;
    }
}
