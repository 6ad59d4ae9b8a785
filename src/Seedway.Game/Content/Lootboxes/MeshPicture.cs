using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// Paints meshes into a picture without a graphics device: an orthographic view along a direction, flat shading
/// of vertex colours under one light, depth-tested, see-through parts blended over the solid ones, supersampled,
/// with a soft drop shadow. The prepared element and crate pictures are made with it, so they match the models.
/// </summary>
internal sealed class MeshPicture
{
    private readonly record struct Tri(Vector3 a, Vector3 b, Vector3 c, Vector4 ca, Vector4 cb, Vector4 cc, bool unlit);

    private readonly List<Tri> tris = new();
    private readonly int size;
    private readonly int samples;

    public MeshPicture(int size, int samples = 3)
    {
        this.size = size;
        this.samples = samples;
    }

    /// <summary>Adds a mesh placed by <paramref name="localToWorld"/>; its vertex colours are multiplied by <paramref name="tint"/>.</summary>
    public MeshPicture Add(Mesh mesh, Matrix4x4 localToWorld, Color tint, bool unlit = false)
    {
        var v = mesh.vertices;
        var col = mesh.colors;
        var t = new Vector4(tint.r, tint.g, tint.b, tint.a);
        var idx = mesh.triangles;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector4 C(int k) => (k < col.Length ? new Vector4(col[k].r, col[k].g, col[k].b, col[k].a) : Vector4.One) * t;
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            tris.Add(new Tri(Vector3.Transform(v[a], localToWorld), Vector3.Transform(v[b], localToWorld), Vector3.Transform(v[c], localToWorld), C(a), C(b), C(c), unlit));
        }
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
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var light = Vector3.Normalize(-f * 0.55f + u * 0.95f - r * 0.45f);

        var big = size * samples;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var t in tris)
            foreach (var p in new[] { t.a, t.b, t.c })
            {
                var x = Vector3.Dot(p, r);
                var y = Vector3.Dot(p, u);
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        var colour = new Vector4[big * big];
        var depth = new float[big * big];
        Array.Fill(depth, float.MaxValue);
        if (tris.Count > 0)
        {
            var usable = big * (1 - 2 * margin);
            var scale = usable / MathF.Max(1e-4f, MathF.Max(maxX - minX, maxY - minY));
            var offset = new Vector2(big / 2f - (minX + maxX) / 2 * scale, big / 2f - (minY + maxY) / 2 * scale);
            Vector3 Project(Vector3 p) => new(Vector3.Dot(p, r) * scale + offset.X, Vector3.Dot(p, u) * scale + offset.Y, Vector3.Dot(p, f));

            var glass = new List<(Tri tri, float depth)>();
            foreach (var t in tris)
            {
                if (t.ca.W < 0.98f || t.cb.W < 0.98f || t.cc.W < 0.98f)
                {
                    glass.Add((t, Vector3.Dot((t.a + t.b + t.c) / 3, f)));
                    continue;
                }
                Draw(t, Project, Shade(t, f, light), colour, depth, big, write: true);
            }
            glass.Sort((x, y) => y.depth.CompareTo(x.depth));
            foreach (var (t, _) in glass) Draw(t, Project, Shade(t, f, light), colour, depth, big, write: false);
        }
        return Downsample(name, colour, big, shadow);
    }

    private static float Shade(in Tri t, Vector3 f, Vector3 light)
    {
        if (t.unlit) return 1;
        var n = Vector3.Cross(t.b - t.a, t.c - t.a);
        if (n.LengthSquared() < 1e-12f) return 0.8f;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, f) > 0) n = -n; // the side facing the eye
        return 0.52f + 0.62f * MathF.Max(0, Vector3.Dot(n, light));
    }

    private static void Draw(in Tri t, Func<Vector3, Vector3> project, float shade, Vector4[] colour, float[] depth, int big, bool write)
    {
        var a = project(t.a);
        var b = project(t.b);
        var c = project(t.c);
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
                var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * big + x;
                if (z >= depth[i]) continue;
                var col = t.ca * w0 + t.cb * w1 + t.cc * w2;
                var rgb = new Vector3(col.X, col.Y, col.Z) * shade;
                rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
                if (write)
                {
                    depth[i] = z;
                    colour[i] = new Vector4(rgb, 1);
                }
                else
                {
                    var alpha = Math.Clamp(col.W, 0, 1);
                    ref var d = ref colour[i];
                    var outA = alpha + d.W * (1 - alpha);
                    if (outA <= 0) continue;
                    var mixed = (rgb * alpha + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - alpha)) / outA;
                    d = new Vector4(mixed, outA);
                }
            }
        }
    }

    private Texture2D Downsample(string name, Vector4[] colour, int big, float shadow)
    {
        var n = size * size;
        var rgb = new Vector3[n];
        var alpha = new float[n];
        var k = 1f / (samples * samples);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                var a = 0f;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var c = colour[(y * samples + sy) * big + x * samples + sx];
                        sum += new Vector3(c.X, c.Y, c.Z) * c.W;
                        a += c.W;
                    }
                var i = y * size + x;
                alpha[i] = a * k;
                rgb[i] = a > 0 ? sum / a : Vector3.Zero;
            }

        // a soft shadow under and right of the shape lifts it off the card it sits on
        var shade = Blur(Blur(alpha));
        var dx = Math.Max(1, size / 40);
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                var sx = x - dx;
                var sy = y + dx;
                var s = sx >= 0 && sy < size ? shade[sy * size + sx] * shadow : 0;
                var a = alpha[i];
                var outA = a + s * (1 - a);
                var c = outA > 0 ? rgb[i] * a / outA : Vector3.Zero;
                t.SetPixel(x, y, new Color(c.X, c.Y, c.Z, outA));
            }
        t.Apply();
        return t;
    }

    private float[] Blur(float[] src)
    {
        var dst = new float[src.Length];
        var r = Math.Max(1, size / 48);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = 0f;
                var count = 0;
                for (var j = -r; j <= r; j++)
                    for (var i = -r; i <= r; i++)
                    {
                        var xx = x + i;
                        var yy = y + j;
                        if (xx < 0 || yy < 0 || xx >= size || yy >= size) { count++; continue; }
                        sum += src[yy * size + xx];
                        count++;
                    }
                dst[y * size + x] = sum / count;
            }
        return dst;
    }
}
