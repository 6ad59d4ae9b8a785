/*
 * Collects triangles from simple shapes and other meshes into parallel lists, which Build copies
 * into a Mesh. The shape methods work out corners and pass them to Triangle or Quad, which pick
 * the winding from a reference point or direction. Those, and Add, end in RawTriangle, which
 * applies the current transform and appends the vertices. The transform is baked in at that
 * moment, so it must be set before the shapes it should affect. Methods return the builder so that
 * calls can be chained.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>Assembles low-poly meshes from primitives, with flat shading and a colour per part.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow together in RawTriangle, so one index addresses the same vertex
    /// in each of them.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private Matrix4x4 current = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    /// <summary>Transform applied to the primitives added after it (row-vector matrix).</summary>
    public MeshBuilder WithTransform(Matrix4x4 m)
    {
        // Replaces the earlier transform and does not combine with it; vertices already added stay
        // where they are.
        current = m;
        return this;
    }

    public MeshBuilder ResetTransform() => WithTransform(Matrix4x4.Identity);

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotate, then move. With scale 2
    /// and position (5, 0, 0), the point (1, 0, 0) lands at x = 7; moving first would give 12.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>One flat triangle; its order is chosen so it faces away from <paramref name="inside"/>.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        // The cross product gives the side the triangle faces. If it points back toward the inside
        // point, swapping two corners reverses it. This happens before the transform, so the
        // inside point is in the same local space as the corners.
        var n = Vector3.Cross(b - a, c - a);
        var centroid = (a + b + c) / 3;
        if (Vector3.Dot(n, centroid - inside) < 0)
        {
            (b, c) = (c, b);
        }
        return RawTriangle(a, b, c, color, Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1));
    }

    /// <summary>A quad a-b-c-d facing along <paramref name="outward"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        // The facing is judged from a, b and c alone and the quad is split along a-c, so the
        // corners should be coplanar and go around the outline in order.
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            // Swapping b and d walks the same outline backwards. The texture coordinates are
            // swapped as well, so the corner passed as b gets (0, 1) and the one passed as d gets
            // (1, 0) in either branch.
            RawTriangle(a, b, c, color, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
            return RawTriangle(a, c, d, color, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        RawTriangle(a, b, c, color, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        return RawTriangle(a, c, d, color, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
    }

    private MeshBuilder RawTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        a = Vector3.Transform(a, current);
        b = Vector3.Transform(b, current);
        c = Vector3.Transform(c, current);
        // Taken from the transformed corners, so the normal stays perpendicular to the face even
        // under uneven scaling.
        var n = Vector3.Cross(b - a, c - a);
        // a mirroring transform turns faces inside out; keep them facing out
        if (current.GetDeterminant() < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        // A triangle with almost no area has no usable direction, and normalizing a zero vector
        // would give NaN, so it gets straight up instead.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        // Corners are never shared between triangles: each adds three vertices with one common
        // normal, which is what makes the shading flat.
        var start = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        uvs.Add(ua);
        uvs.Add(ub);
        uvs.Add(uc);
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var e = size / 2;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (var i = 0; i < 3; i++)
        {
            // Taking the axes in cyclic order gives each face normal n the two directions u and v
            // that span the face: for x they are y and z. The sign then selects the face on either
            // side of the centre.
            var n = axes[i];
            var u = axes[(i + 1) % 3];
            var v = axes[(i + 2) % 3];
            var en = Vector3.Dot(e, n);
            var eu = Vector3.Dot(e, u) * u;
            var ev = Vector3.Dot(e, v) * v;
            foreach (var sign in new[] { 1f, -1f })
            {
                var fc = center + n * en * sign;
                Quad(fc - eu - ev, fc + eu - ev, fc + eu + ev, fc - eu + ev, color, n * sign);
            }
        }
        return this;
    }

    /// <summary>A cylinder standing on the y axis, centred at <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12, Caps caps = Caps.Both) =>
        Frustum(center, radius, radius, height, color, segments, caps);

    /// <summary>A cone or cut cone on the y axis: bottom radius, top radius. Caps that nothing can see (standing
    /// on the ground, inside another shape) can be left out.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, Color color, int segments = 12, Caps caps = Caps.Both)
    {
        // Fewer than three sides would enclose no volume.
        segments = Math.Max(3, segments);
        var h = height / 2;
        var bottom = center - new Vector3(0, h, 0);
        var top = center + new Vector3(0, h, 0);
        for (var i = 0; i < segments; i++)
        {
            // Angles start at +z and turn toward +x. With 12 segments each slice spans 30 degrees,
            // and slice 0 runs from 0 to 30.
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var b0 = bottom + d0 * bottomRadius;
            var b1 = bottom + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            if (topRadius > 0 || bottomRadius > 0)
            {
                // When one end has no radius the side narrows to a point, so one triangle per
                // slice replaces a quad that would have a zero-area half.
                if (topRadius <= 0) Triangle(b0, b1, top, color, center);
                else if (bottomRadius <= 0) Triangle(bottom, t1, t0, color, center);
                else Quad(b0, b1, t1, t0, color, mid);
            }
            // Each slice adds one triangle of the cap's fan. The reference point lies on the axis
            // beyond the opposite end, so the top cap turns up and the bottom cap down.
            if (topRadius > 0 && (caps & Caps.Top) != 0) Triangle(top, t0, t1, color, center - Vector3.UnitY * height);
            if (bottomRadius > 0 && (caps & Caps.Bottom) != 0) Triangle(bottom, b1, b0, color, center + Vector3.UnitY * height);
        }
        return this;
    }

    /// <summary>A wheel: a cylinder lying on the x axis.</summary>
    public MeshBuilder Wheel(Vector3 center, float radius, float width, Color color, int segments = 14)
    {
        var saved = current;
        // Applied left to right: the upright cylinder is laid onto the x axis, moved to the
        // center, then put under the caller's transform. It is built at the origin so that it
        // turns about its own middle.
        current = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(center) * saved;
        Cylinder(Vector3.Zero, radius, width, color, segments);
        current = saved;
        return this;
    }

    /// <summary>A flat rectangle on the x-z plane facing up.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color)
    {
        var ex = new Vector3(size.X / 2, 0, 0);
        var ez = new Vector3(0, 0, size.Y / 2);
        return Quad(center - ex - ez, center + ex - ez, center + ex + ez, center - ex + ez, color, Vector3.UnitY);
    }

    /// <summary>A ramp: full height at the back (-z), sloping to nothing at the front (+z).</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color)
    {
        var e = size / 2;
        // Lies below the slope and toward the back, within the solid; the box centre would sit on
        // the slope itself.
        var inside = center + new Vector3(0, -e.Y * 0.5f, -e.Z * 0.5f);
        var blb = center + new Vector3(-e.X, -e.Y, -e.Z);
        var brb = center + new Vector3(e.X, -e.Y, -e.Z);
        var blf = center + new Vector3(-e.X, -e.Y, e.Z);
        var brf = center + new Vector3(e.X, -e.Y, e.Z);
        var tlb = center + new Vector3(-e.X, e.Y, -e.Z);
        var trb = center + new Vector3(e.X, e.Y, -e.Z);
        Quad(blb, brb, brf, blf, color, -Vector3.UnitY);
        Quad(blb, brb, trb, tlb, color, -Vector3.UnitZ);
        // The slope runs along (0, -size.Y, size.Z), and (0, size.Z, size.Y) is perpendicular to
        // it: for height 1 and depth 3, (0, -1, 3) and (0, 3, 1) give -3 + 3 = 0.
        Quad(tlb, trb, brf, blf, color, Vector3.Normalize(new Vector3(0, size.Z, size.Y)));
        Triangle(blb, tlb, blf, color, inside);
        Triangle(brb, trb, brf, color, inside);
        return this;
    }

    /// <summary>Copies another mesh in, under the current transform; a colour replaces its vertex colours.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4? pose = null, Color? color = null)
    {
        var saved = current;
        // The pose acts first, within the space of the current transform, which is put back after
        // the loop.
        if (pose.HasValue) current = pose.Value * saved;
        var tris = mesh.triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var ia = tris[i];
            var ib = tris[i + 1];
            var ic = tris[i + 2];
            // The first corner's colour is used for the whole triangle, and white where the mesh
            // has no colour for it.
            var col = color ?? (mesh.colors.Length > ia ? mesh.colors[ia] : Color.White);
            Vector2 Uv(int k) => mesh.uv.Length > k ? mesh.uv[k] : Vector2.Zero;
            // The source winding is kept, and its normals are not read: RawTriangle computes flat
            // ones, so smooth shading is lost.
            RawTriangle(mesh.vertices[ia], mesh.vertices[ib], mesh.vertices[ic], col, Uv(ia), Uv(ib), Uv(ic));
        }
        current = saved;
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        // The lists are copied and not cleared, so the builder can go on adding, and a later Build
        // includes everything so far.
        var mesh = new Mesh(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = indices.ToArray(),
        };
        // Computes the bounds, which would otherwise stay an empty box at the origin.
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>Which ends of a cylinder or cone are closed.</summary>
[Flags]
public enum Caps
{
    None = 0,
    Top = 1,
    Bottom = 2,
    /// <summary>
    /// The values are bits, so Both is 1 | 2 = 3 and each end can be tested with a mask.
    /// </summary>
    Both = Top | Bottom,
}
