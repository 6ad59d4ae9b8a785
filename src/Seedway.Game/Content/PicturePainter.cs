using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>
/// The painter of the game's pictures (icons, cups, controls): a square picture painted back to front, each shape
/// laid over what is there. Coordinates are picture units, 0..1 across, origin at the lower left like the picture's
/// rows; a shape is a signed distance (<see cref="Sdf"/>, negative inside), covered with 4x4 samples a pixel so
/// its edges come out smooth.
/// </summary>
internal sealed class PicturePainter
{
    private const int Samples = 4;
    private readonly int size;
    private readonly Vector4[] pixels;

    public PicturePainter(int size)
    {
        this.size = size;
        pixels = new Vector4[size * size];
    }

    public int Size => size;

    /// <summary>Paints where <paramref name="distance"/> is negative, in the colour <paramref name="paint"/> gives at each point.</summary>
    /// <remarks>Pass <paramref name="exact"/> false for shapes whose distance is only right in sign (gears, cut arcs).</remarks>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint, PictureArea? area = null, bool exact = true)
    {
        var (x0, y0, x1, y1) = PixelBox(area ?? PictureArea.All);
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

    public void Fill(Func<Vector2, float> distance, Color color, PictureArea? area = null, bool exact = true) => Fill(distance, _ => color, area, exact);

    /// <summary>A shape with an edge <paramref name="softPixels"/> wide, for glows and halos; the distance must be exact.</summary>
    public void Glow(Func<Vector2, float> distance, Color color, float softPixels)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                var cover = Mathf.Clamp01(0.5f - distance(p) * size / softPixels);
                if (cover > 0) Blend(x, y, color, color.a * cover);
            }
    }

    // ---- the icons' shapes, in picture units ----

    public void Circle(float cx, float cy, float r, Color c)
    {
        var centre = new Vector2(cx, cy);
        Fill(p => Sdf.Circle(p, centre, r), c, PictureArea.Around(centre, new Vector2(r)));
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color c, float degrees = 0)
    {
        var (s, co) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        var centre = new Vector2(cx, cy);
        var radii = new Vector2(rx, ry);
        Fill(p =>
        {
            var d = p - centre;
            return Sdf.Ellipse(new Vector2(d.X * co + d.Y * s, -d.X * s + d.Y * co), Vector2.Zero, radii);
        }, c, PictureArea.Around(centre, new Vector2(MathF.Max(rx, ry))));
    }

    /// <summary>The band between radii r0 and r1, from one clock angle to another (0 straight up, clockwise).</summary>
    public void Ring(float cx, float cy, float r0, float r1, Color c, float fromDegrees = 0, float toDegrees = 360)
    {
        var centre = new Vector2(cx, cy);
        var area = PictureArea.Around(centre, new Vector2(r1));
        if (toDegrees - fromDegrees >= 360)
        {
            Fill(p => Sdf.Band(p, centre, r0, r1), c, area);
            return;
        }
        Fill(p =>
        {
            var band = Sdf.Band(p, centre, r0, r1);
            return band <= 0 && Mathf.Repeat(Sdf.ClockAngle(p, centre) - fromDegrees, 360) > toDegrees - fromDegrees ? 1 : band;
        }, c, area, exact: false);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        var centre = new Vector2(x0 + x1, y0 + y1) / 2;
        var half = new Vector2(x1 - x0, y1 - y0) / 2;
        Fill(p => Sdf.Box(p, centre, half), c, PictureArea.Around(centre, half));
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        var r = new Vector2(thickness / 2);
        Fill(p => Sdf.Capsule(p, a, b, thickness), c, new PictureArea(Vector2.Min(a, b) - r, Vector2.Max(a, b) + r));
    }

    public void Polyline(Color c, float thickness, params float[] xy)
    {
        for (var i = 0; i + 3 < xy.Length; i += 2) Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], thickness, c);
    }

    /// <summary>Any polygon, filled by the even-odd rule.</summary>
    public void Polygon(Color c, params float[] xy)
    {
        var corners = new Vector2[xy.Length / 2];
        for (var i = 0; i < corners.Length; i++) corners[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        Fill(p => Sdf.Polygon(p, corners), c, new PictureArea(min, max));
    }

    /// <summary>Paints what <paramref name="inside"/> holds within the box (x0, y0)-(x1, y1): for shapes with no distance.</summary>
    public void Fill(Func<float, float, bool> inside, float x0, float y0, float x1, float y1, Color c) =>
        Fill(p => inside(p.X, p.Y) ? -1 : 1, c, new PictureArea(new Vector2(x0, y0), new Vector2(x1, y1)), exact: false);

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

    private (int x0, int y0, int x1, int y1) PixelBox(PictureArea b) =>
        (Math.Max(0, (int)MathF.Floor(b.min.X * size) - 1), Math.Max(0, (int)MathF.Floor(b.min.Y * size) - 1),
         Math.Min(size - 1, (int)MathF.Ceiling(b.max.X * size) + 1), Math.Min(size - 1, (int)MathF.Ceiling(b.max.Y * size) + 1));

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

    private void Blend(int x, int y, Color c, float coverage)
    {
        ref var dst = ref pixels[y * size + x];
        var a = coverage;
        var outA = a + dst.W * (1 - a);
        if (outA <= 0) return;
        var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        dst = new Vector4(rgb, outA);
    }
}

/// <summary>The box a shape lies in, so painting skips the rest of the picture.</summary>
internal readonly record struct PictureArea(Vector2 min, Vector2 max)
{
    public static readonly PictureArea All = new(Vector2.Zero, Vector2.One);

    public static PictureArea Around(Vector2 centre, Vector2 halfSize) => new(centre - halfSize, centre + halfSize);
}
