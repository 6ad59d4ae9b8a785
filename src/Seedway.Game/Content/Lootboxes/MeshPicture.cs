/*
 * Rasterises meshes on the CPU into a Texture2D. Add queues parts, and Render measures them along
 * the view's axes, scales them to fit, then draws them triangle by triangle into a colour and a
 * depth buffer larger than the picture. Downsample averages that buffer to the final size and lays
 * a blurred shadow under it. The buffers belong to the thread, not the instance, so each Render
 * wipes what it needs first and its result lives on only in the texture. Queued parts stay after a
 * Render, so the same scene can be drawn again from another direction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Seedway.Engine;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// Paints meshes into a picture without a graphics device: an orthographic view along a direction, flat shading
/// of vertex colours under one light, depth-tested, see-through parts blended over the solid ones, supersampled,
/// with a soft drop shadow. The prepared element and crate pictures are made with it, so they match the models.
/// </summary>
internal sealed class MeshPicture
{
    private readonly record struct Part(Mesh mesh, Matrix4x4 pose, Vector4 tint, bool unlit);

    private readonly List<Part> parts = new();
    private readonly int size;
    /// <summary>
    /// Samples along each side of a pixel, so 2 means four samples a pixel.
    /// </summary>
    private readonly int samples;

    public MeshPicture(int size, int samples = 2)
    {
        this.size = size;
        this.samples = samples;
    }

    /// <summary>Adds a mesh placed by <paramref name="localToWorld"/>; its vertex colours are multiplied by <paramref name="tint"/>.</summary>
    public MeshPicture Add(Mesh mesh, Matrix4x4 localToWorld, Color tint, bool unlit = false)
    {
        parts.Add(new Part(mesh, localToWorld, new Vector4(tint.r, tint.g, tint.b, tint.a), unlit));
        return this;
    }

    public MeshPicture Add(Mesh mesh, Vector3 at, Color tint, bool unlit = false) => Add(mesh, Matrix4x4.CreateTranslation(at), tint, unlit);

    /// <summary>
    /// Renders looking along <paramref name="view"/> (from the eye into the scene), the whole scene fitted inside
    /// <paramref name="margin"/> (a share of the picture on every side).
    /// </summary>
    public Texture2D Render(string name, Vector3 view, float margin = 0.08f, float shadow = 0.45f)
    {
        var f = Vector3.Normalize(view);
        // The view must not be zero or vertical: the cross product with the Y axis would vanish
        // and normalising it gives NaN. Looking along +Z gives r = +X and u = +Y.
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        // Points towards the light: on the eye's side, above and to the left, which agrees with
        // the shadow falling down and right.
        var light = Vector3.Normalize(-f * 0.55f + u * 0.95f - r * 0.45f);
        var big = size * samples;

        // Starts inverted, so a scene without vertices leaves minX above maxX, nothing is drawn
        // and the picture comes out transparent.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in parts)
            foreach (var v in part.mesh.vertices)
            {
                var p = Vector3.Transform(v, part.pose);
                var x = Vector3.Dot(p, r);
                var y = Vector3.Dot(p, u);
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }

        // pictures are painted many at a time on worker threads; each thread keeps its buffers
        var (colour, depth) = Buffers(big * big);
        // The buffers may be longer than this picture needs and still hold the last one, so
        // exactly the used stretch is reset.
        Array.Clear(colour, 0, big * big);
        Array.Fill(depth, float.MaxValue, 0, big * big);
        if (minX <= maxX)
        {
            var usable = big * (1 - 2 * margin);
            // One scale for both axes keeps proportions, with the larger extent filling the usable
            // width. The floor avoids dividing by zero when all vertices project to one point.
            var scale = usable / MathF.Max(1e-4f, MathF.Max(maxX - minX, maxY - minY));
            // The offset moves the middle of the bounds to the middle of the buffer. With x from
            // -1 to 3, scale 50 and big 256 it is 128 - 50 = 78, so the ends land on 28 and 228.
            // Depth stays unscaled, since it is only compared.
            var view2 = new View(r * scale, u * scale, f, new Vector2(big / 2f - (minX + maxX) / 2 * scale, big / 2f - (minY + maxY) / 2 * scale), light, big);
            // solid parts first, depth-tested; see-through ones after, blended over them
            foreach (var part in parts) DrawPart(part, view2, colour, depth, glass: false);
            // See-through triangles are not sorted among themselves; they blend in the order the
            // parts were added.
            foreach (var part in parts) DrawPart(part, view2, colour, depth, glass: true);
        }
        return Downsample(name, colour, big, shadow);
    }

    private readonly record struct View(Vector3 right, Vector3 up, Vector3 forward, Vector2 offset, Vector3 light, int big)
    {
        public Vector3 Project(Vector3 p) => new(Vector3.Dot(p, right) + offset.X, Vector3.Dot(p, up) + offset.Y, Vector3.Dot(p, forward));
    }

    /// <summary>
    /// Has no initialiser because one would run on a single thread only; Buffers allocates on each
    /// thread's first use.
    /// </summary>
    [ThreadStatic] private static Vector4[]? colourBuffer;
    [ThreadStatic] private static float[]? depthBuffer;

    private static (Vector4[] colour, float[] depth) Buffers(int n)
    {
        // Both arrays are replaced together, so checking the colour buffer covers the depth buffer
        // too.
        if (colourBuffer == null || colourBuffer.Length < n)
        {
            colourBuffer = new Vector4[n];
            depthBuffer = new float[n];
        }
        return (colourBuffer, depthBuffer!);
    }

    // painted at start-up on worker threads: compiled fully at once rather than warming up through the tiers
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DrawPart(in Part part, in View view, Vector4[] colour, float[] depth, bool glass)
    {
        var v = part.mesh.vertices;
        var col = part.mesh.colors;
        var idx = part.mesh.triangles;
        // Vertices beyond the end of the colour array count as white, so a mesh without colours
        // shows the plain tint.
        Vector4 C(int k, in Part p) => (k < col.Length ? new Vector4(col[k].r, col[k].g, col[k].b, col[k].a) : Vector4.One) * p.tint;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int ia = idx[i], ib = idx[i + 1], ic = idx[i + 2];
            var ca = C(ia, part);
            var cb = C(ib, part);
            var cc = C(ic, part);
            // One corner below the threshold makes the whole triangle see-through, so each
            // triangle is drawn in exactly one of the two passes.
            var seeThrough = ca.W < 0.98f || cb.W < 0.98f || cc.W < 0.98f;
            if (seeThrough != glass) continue;
            var wa = Vector3.Transform(v[ia], part.pose);
            var wb = Vector3.Transform(v[ib], part.pose);
            var wc = Vector3.Transform(v[ic], part.pose);
            var shade = part.unlit ? 1 : Shade(wa, wb, wc, view.forward, view.light);
            Triangle(view.Project(wa), view.Project(wb), view.Project(wc), ca, cb, cc, shade, colour, depth, view.big, write: !glass);
        }
    }

    private static float Shade(Vector3 a, Vector3 b, Vector3 c, Vector3 f, Vector3 light)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A sliver has no usable normal to normalise, so it gets a fixed middling shade.
        if (n.LengthSquared() < 1e-12f) return 0.8f;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, f) > 0) n = -n; // the side facing the eye
        // Ranges from 0.52 facing away from the light to 1.14 facing it; Triangle clamps the
        // resulting colour.
        return 0.52f + 0.62f * MathF.Max(0, Vector3.Dot(n, light));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 ca, Vector4 cb, Vector4 cc, float shade, Vector4[] colour, float[] depth, int big, bool write)
    {
        // Twice the signed area. Its sign follows the winding, and dividing by it makes the
        // weights positive inside either way, so back faces are drawn too.
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(big - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(big - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var inv = 1 / area;
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                // Weights of the corners at the pixel's centre. For a (0,0), b (4,0), c (0,4) and
                // centre (1.5,1.5) the area is 16, w0 = (6.25 - 2.25) / 16 = 0.25, and w1 and w2
                // are 0.375.
                var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * big + x;
                // Smaller is nearer, as depth grows away from the eye; on a tie the earlier
                // triangle stays.
                if (z >= depth[i]) continue;
                var col = ca * w0 + cb * w1 + cc * w2;
                var rgb = Vector3.Clamp(new Vector3(col.X, col.Y, col.Z) * shade, Vector3.Zero, Vector3.One);
                if (write)
                {
                    depth[i] = z;
                    colour[i] = new Vector4(rgb, 1);
                }
                else
                {
                    var alpha = Math.Clamp(col.W, 0, 1);
                    ref var d = ref colour[i];
                    // Colours are stored unmultiplied by alpha, hence the division by outA below.
                    // Half-opaque glass over a solid gives 0.5 + 1 * 0.5 = 1 and an even mix; over
                    // an empty sample it keeps its own colour at alpha 0.5.
                    var outA = alpha + d.W * (1 - alpha);
                    if (outA <= 0) continue;
                    var mixed = (rgb * alpha + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - alpha)) / outA;
                    d = new Vector4(mixed, outA);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Texture2D Downsample(string name, Vector4[] colour, int big, float shadow)
    {
        // Coverage is worked out for the whole picture first, because the blur reads neighbouring
        // pixels.
        var alpha = new float[size * size];
        var k = 1f / (samples * samples);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = 0f;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++) a += colour[(y * samples + sy) * big + x * samples + sx].W;
                alpha[y * size + x] = a * k;
            }

        // a soft shadow under and right of the shape lifts it off the card it sits on
        var shade = Blur(Blur(alpha));
        var dx = Math.Max(1, size / 40);
        var t = new Texture2D(size, size, name);
        var pixels = t.Pixels;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var c = colour[(y * samples + sy) * big + x * samples + sx];
                        // Weighted by alpha, so empty samples don't darken the edges.
                        sum += new Vector3(c.X, c.Y, c.Z) * c.W;
                    }
                var i = y * size + x;
                var a = alpha[i];
                var sxs = x - dx;
                var sys = y + dx;
                // Reading up and to the left puts the shadow down and to the right, as y grows
                // upwards. Beyond the picture there is no shadow.
                var s = sxs >= 0 && sys < size ? shade[sys * size + sxs] * shadow : 0;
                var outA = a + s * (1 - a);
                // straight colour: the covered samples' average, darkened towards the shadow where it shows through
                var rgb = outA > 0 && a > 0 ? sum / (a / k) * (a / outA) : Vector3.Zero;
                var o = i * 4;
                pixels[o] = (byte)(Math.Clamp(rgb.X, 0, 1) * 255 + 0.5f);
                pixels[o + 1] = (byte)(Math.Clamp(rgb.Y, 0, 1) * 255 + 0.5f);
                pixels[o + 2] = (byte)(Math.Clamp(rgb.Z, 0, 1) * 255 + 0.5f);
                pixels[o + 3] = (byte)(Math.Clamp(outA, 0, 1) * 255 + 0.5f);
            }
        t.Apply();
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] Blur(float[] src)
    {
        var dst = new float[src.Length];
        var r = Math.Max(1, size / 48);
        // The divisor stays the full window even at the border, so pixels outside count as empty
        // and the shadow fades there. At size 128 the radius is 2 and the window 25 pixels.
        var count = (2 * r + 1) * (2 * r + 1);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = 0f;
                for (var j = -r; j <= r; j++)
                {
                    var yy = y + j;
                    if (yy < 0 || yy >= size) continue;
                    for (var i = -r; i <= r; i++)
                    {
                        var xx = x + i;
                        if (xx >= 0 && xx < size) sum += src[yy * size + xx];
                    }
                }
                dst[y * size + x] = sum / count;
            }
        return dst;
    }
}
