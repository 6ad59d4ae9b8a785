/*
 * Holds the geometry data for drawing: an axis-aligned box and an indexed triangle mesh. The box
 * stores only centre and size, and derives its corners on each read. A mesh gets its local box by
 * scanning its vertices, and Bounds.Transformed turns that into a world box for visibility and
 * distance tests. Assigning the arrays, or editing them in place, updates neither bounds nor
 * version, so MarkChanged has to follow.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>Axis-aligned box in world or local space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 extents => size / 2;
    public Vector3 min => center - size / 2;
    public Vector3 max => center + size / 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>
    /// Two boxes overlap only if their ranges overlap on all three axes. The comparisons are
    /// inclusive, so boxes that merely touch count as intersecting.
    /// </summary>
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>How far a point is from the box; 0 inside it.</summary>
    public float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    public void Encapsulate(Vector3 p)
    {
        // Both corners are worked out before center is assigned, because min and max are computed
        // from center and size. A default box already contains the origin, so growing one keeps
        // the origin inside.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) / 2;
        size = hi - lo;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>The world box around this local box under a transform.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // The centre moves as a point, while each world half-size sums the absolute contributions
        // of the three local axes, read down a matrix column because vectors are rows. A unit cube
        // turned 45 degrees about y gets 0.354 + 0.354 = 0.707 as its x half-size.
        var c = Vector3.Transform(center, m);
        var e = extents;
        var ax = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ay = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var az = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(ax, ay, az) * 2);
    }

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>Triangles with positions, normals, vertex colours and texture coordinates.
/// Front faces are those whose (b - a) x (c - a) points outward.</summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => this.name = name;

    public string name { get; set; }
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public Bounds bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend uploads again.</summary>
    public int version { get; private set; }

    public int TriangleCount => triangles.Length / 3;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        // Starting from a real vertex, not zero, keeps the origin out of the box of a mesh that
        // lies away from it.
        var lo = vertices[0];
        var hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }

    public override string ToString() => name;
}
