/*
 * Gathers primitive shapes into one MeshBuilder, so a car part can be written as a chain of calls
 * that ends in Build. Coordinates are local to the current pose: At and Push compose a pose onto
 * the outer one and return a disposable that restores it, so a using block bounds its effect.
 * Shapes that need turning open such a scope themselves and draw around the origin. Curved and
 * outlined shapes are split into triangles and quads here, each sent with a hint of where the
 * outside is: an interior point for triangles, an outward direction for quads.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>A mesh builder with a pose stack and the shapes the car content needs: silhouettes extruded
/// sideways, flat pictograms extruded along z, arcs and low-poly balls.</summary>
internal sealed class Sculpt
{
    private readonly MeshBuilder mb = new();
    private readonly Stack<Matrix4x4> stack = new();
    /// <summary>
    /// Product of the poses that are open now; the stack holds the outer values to return to, so
    /// with no open scope this is the identity.
    /// </summary>
    private Matrix4x4 current = Matrix4x4.Identity;

    public int VertexCount => mb.VertexCount;

    public IDisposable At(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Push(MeshBuilder.Pose(position, eulerDegrees is { } e ? Quat.Euler(e) : Quaternion.Identity, scale));

    public IDisposable Push(Matrix4x4 m)
    {
        stack.Push(current);
        // Row-vector order: the new pose acts first and the outer one after it, so a nested pose
        // is relative to its parent. With the factors swapped, an inner offset would be applied
        // along the outer axes instead of the turned ones.
        current = m * current;
        mb.WithTransform(current);
        return new Popper(this);
    }

    private void Pop()
    {
        // Restores whatever is on top, not a pose tied to a particular Popper, so scopes must be
        // disposed innermost first, as nested using blocks do.
        current = stack.Pop();
        mb.WithTransform(current);
    }

    private sealed class Popper : IDisposable
    {
        private Sculpt? owner;

        public Popper(Sculpt owner) => this.owner = owner;

        public void Dispose()
        {
            owner?.Pop();
            // Cleared so that a second Dispose does nothing; otherwise it would pop a pose that
            // belongs to an outer scope.
            owner = null;
        }
    }

    public Sculpt Box(Vector3 center, Vector3 size, Color color)
    {
        mb.Box(center, size, color);
        return this;
    }

    public Sculpt Box(Vector3 center, Vector3 size, Color color, Vector3 eulerDegrees)
    {
        // Posing at the centre and drawing at the origin makes the box turn about its own middle.
        using (At(center, eulerDegrees)) mb.Box(Vector3.Zero, size, color);
        return this;
    }

    /// <summary>Cylinder standing on y.</summary>
    public Sculpt Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12)
    {
        mb.Cylinder(center, radius, height, color, segments);
        return this;
    }

    public Sculpt Frustum(Vector3 center, float bottom, float top, float height, Color color, int segments = 12)
    {
        mb.Frustum(center, bottom, top, height, color, segments);
        return this;
    }

    /// <summary>Cylinder lying on x (wheels, axles).</summary>
    public Sculpt CylinderX(Vector3 center, float radius, float length, Color color, int segments = 14)
    {
        mb.Wheel(center, radius, length, color, segments);
        return this;
    }

    /// <summary>Cylinder lying on z (discs facing the chase camera, pipes along the car).</summary>
    public Sculpt CylinderZ(Vector3 center, float radius, float length, Color color, int segments = 14)
    {
        // A quarter turn about x carries the cylinder's y axis onto z.
        using (At(center, new Vector3(90, 0, 0))) mb.Cylinder(Vector3.Zero, radius, length, color, segments);
        return this;
    }

    public Sculpt Wedge(Vector3 center, Vector3 size, Color color, float yaw = 0)
    {
        using (At(center, new Vector3(0, yaw, 0))) mb.Wedge(Vector3.Zero, size, color);
        return this;
    }

    /// <summary>A low-poly ball.</summary>
    public Sculpt Ball(Vector3 center, float radius, Color color, int rings = 5, int segments = 10)
    {
        // Rings run from the +y pole (t = 0) to the -y pole (t = pi); with 5 rings each spans 36
        // degrees.
        for (var i = 0; i < rings; i++)
        {
            var t0 = MathF.PI * i / rings;
            var t1 = MathF.PI * (i + 1) / rings;
            for (var j = 0; j < segments; j++)
            {
                var p0 = MathF.Tau * j / segments;
                var p1 = MathF.Tau * (j + 1) / segments;
                Vector3 P(float t, float p) => center + radius * new Vector3(MathF.Sin(t) * MathF.Sin(p), MathF.Cos(t), MathF.Sin(t) * MathF.Cos(p));
                var a = P(t0, p0);
                var b = P(t0, p1);
                var c = P(t1, p1);
                var d = P(t1, p0);
                // At the top pole a and b coincide, at the bottom pole c and d do, so those rings
                // need a single triangle where a quad would have a side of no length.
                if (i == 0) mb.Triangle(a, c, d, color, center);
                else if (i == rings - 1) mb.Triangle(a, b, c, color, center);
                else mb.Quad(a, b, c, d, color, Vector3.Normalize((a + c) / 2 - center));
            }
        }
        return this;
    }

    /// <summary>A convex side silhouette given as (z, y) points, extruded across the car. The half width runs
    /// from <paramref name="halfWidthLow"/> at the lowest point to <paramref name="halfWidthHigh"/> at the highest,
    /// which gives cabins their tumblehome.</summary>
    public Sculpt Profile(ReadOnlySpan<Vector2> zy, float halfWidthLow, float halfWidthHigh, Color color, float xCenter = 0)
    {
        var n = zy.Length;
        float lo = float.MaxValue, hi = float.MinValue;
        var mid = Vector2.Zero;
        foreach (var p in zy)
        {
            lo = MathF.Min(lo, p.Y);
            hi = MathF.Max(hi, p.Y);
            mid += p;
        }
        mid /= n;
        // Linear in height: for heights 0 to 2 and half widths 1 and 0.6, a point at y = 1 gets
        // 0.8. A silhouette with almost no height takes the low width, which avoids dividing by
        // zero.
        float Half(float y) => hi - lo < 1e-5f ? halfWidthLow : halfWidthLow + (halfWidthHigh - halfWidthLow) * (y - lo) / (hi - lo);
        Vector3 L(Vector2 p) => new(xCenter - Half(p.Y), p.Y, p.X);
        Vector3 R(Vector2 p) => new(xCenter + Half(p.Y), p.Y, p.X);
        // The mean of the points lies inside a convex outline, so flanks and rim can both use it
        // to tell inside from outside.
        var inside = new Vector3(xCenter, mid.Y, mid.X);
        // Both flanks are fans from the first point, which cover the shape exactly only while it
        // is convex. Fewer than three points give no flank.
        for (var i = 1; i + 1 < n; i++)
        {
            mb.Triangle(L(zy[0]), L(zy[i]), L(zy[i + 1]), color, inside);
            mb.Triangle(R(zy[0]), R(zy[i]), R(zy[i + 1]), color, inside);
        }
        for (var i = 0; i < n; i++)
        {
            var a = zy[i];
            // The remainder joins the last point back to the first, closing the rim.
            var b = zy[(i + 1) % n];
            var centre = (L(a) + R(b)) / 2;
            mb.Quad(L(a), L(b), R(b), R(a), color, centre - inside);
        }
        return this;
    }

    /// <summary>A flat shape drawn in the x-y plane around <paramref name="center"/> (star-shaped about it),
    /// extruded along z by <paramref name="depth"/>.</summary>
    public Sculpt Fan(Vector2 center, ReadOnlySpan<Vector2> outline, float depth, Color color, float z = 0)
    {
        var h = depth / 2;
        var n = outline.Length;
        var c3 = new Vector3(center, z);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var fa = new Vector3(a, z - h);
            var fb = new Vector3(b, z - h);
            var ba = new Vector3(a, z + h);
            var bb = new Vector3(b, z + h);
            // Each reference point sits one unit from mid-depth on the side away from its cap,
            // marking the cap at z - h as facing -z and the one at z + h as facing +z.
            mb.Triangle(new Vector3(center, z - h), fa, fb, color, c3 + Vector3.UnitZ);
            mb.Triangle(new Vector3(center, z + h), ba, bb, color, c3 - Vector3.UnitZ);
            var edge = b - a;
            var outward = new Vector3(edge.Y, -edge.X, 0);
            // The perpendicular's sign depends on the winding, so it is flipped when it points at
            // the centre, and outlines may run either way. Edge (-1, -1) to (1, -1) around (0, 0)
            // gives (0, -2); the midpoint is (0, -1), the dot product is 2, and it stays.
            if (Vector2.Dot(new Vector2(outward.X, outward.Y), (a + b) / 2 - center) < 0) outward = -outward;
            // A repeated outline point makes an edge without length, which has no normal and needs
            // no wall.
            if (edge.LengthSquared() > 1e-10f) mb.Quad(fa, fb, bb, ba, color, outward);
        }
        return this;
    }

    /// <summary>A ring segment in the x-y plane (degrees, 0 = +y, clockwise seen from -z), extruded along z.</summary>
    public Sculpt Arc(Vector2 center, float innerRadius, float outerRadius, float fromDegrees, float toDegrees, float depth, Color color, int segments = 16, float z = 0)
    {
        var h = depth / 2;
        for (var i = 0; i < segments; i++)
        {
            // Both ends are worked out from the index, not by adding up steps, so neighbouring
            // segments share the same edge. A sweep of 0 to 90 degrees in 16 segments gives 5.625
            // degrees each.
            var a0 = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * Mathf.Deg2Rad;
            var a1 = (fromDegrees + (toDegrees - fromDegrees) * (i + 1) / segments) * Mathf.Deg2Rad;
            var d0 = new Vector2(MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector2(MathF.Sin(a1), MathF.Cos(a1));
            var i0 = center + d0 * innerRadius;
            var i1 = center + d1 * innerRadius;
            var o0 = center + d0 * outerRadius;
            var o1 = center + d1 * outerRadius;
            // Mean direction times mean radius: radii 1 and 3 put it about 2 from the centre,
            // within the segment, where EndCap can use it as the inner side.
            var mid3 = new Vector3(center + (d0 + d1) * 0.25f * (innerRadius + outerRadius), z);
            mb.Quad(new Vector3(i0, z - h), new Vector3(o0, z - h), new Vector3(o1, z - h), new Vector3(i1, z - h), color, -Vector3.UnitZ);
            mb.Quad(new Vector3(i0, z + h), new Vector3(o0, z + h), new Vector3(o1, z + h), new Vector3(i1, z + h), color, Vector3.UnitZ);
            mb.Quad(new Vector3(o0, z - h), new Vector3(o1, z - h), new Vector3(o1, z + h), new Vector3(o0, z + h), color, new Vector3((d0 + d1) / 2, 0));
            // With an inner radius of zero this wall would shrink to a line, so it is left out and
            // the arc becomes a pie slice.
            if (innerRadius > 0)
                mb.Quad(new Vector3(i0, z - h), new Vector3(i1, z - h), new Vector3(i1, z + h), new Vector3(i0, z + h), color, new Vector3(-(d0 + d1) / 2, 0));
            // Caps close the two ends of the sweep; with one segment both come from the same pass.
            if (i == 0) EndCap(i0, o0, z, h, color, mid3);
            if (i == segments - 1) EndCap(i1, o1, z, h, color, mid3);
        }
        return this;
    }

    private void EndCap(Vector2 inner, Vector2 outer, float z, float h, Color color, Vector3 inside)
    {
        var a = new Vector3(inner, z - h);
        var b = new Vector3(outer, z - h);
        var c = new Vector3(outer, z + h);
        var d = new Vector3(inner, z + h);
        // The sign of the cross product differs between the two ends and with the sweep direction,
        // so the normal is turned away from the segment's middle.
        var n = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(n, (a + c) / 2 - inside) < 0) n = -n;
        mb.Quad(a, b, c, d, color, n);
    }

    /// <summary>A round disc facing z (a flat cylinder).</summary>
    public Sculpt Disc(Vector2 center, float radius, float depth, Color color, float z = 0, int segments = 18) =>
        CylinderZ(new Vector3(center, z), radius, depth, color, segments);

    /// <summary>A bar between two points of the x-y plane.</summary>
    public Sculpt Bar(Vector2 from, Vector2 to, float thickness, float depth, Color color, float z = 0)
    {
        var d = to - from;
        var angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        var mid = (from + to) / 2;
        // The extra half thickness is split between the ends, so bars that meet at a corner
        // overlap. From (0, 0) to (3, 4) with thickness 0.2 the box is 5.1 long and turned about
        // 53 degrees.
        return Box(new Vector3(mid, z), new Vector3(d.Length() + thickness * 0.5f, thickness, depth), color, new Vector3(0, 0, angle));
    }

    /// <summary>A bar between two points in space (roll cages, handlebars).</summary>
    public Sculpt Strut(Vector3 from, Vector3 to, float thickness, Color color)
    {
        var d = to - from;
        var len = d.Length();
        // Too short to have a direction; nothing is added and the division below is avoided.
        if (len < 1e-5f) return this;
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        // Finds the rotation that takes +y onto the strut. A strut parallel to y has a zero cross
        // product that cannot be normalised, so up needs no turn and down takes a half turn about
        // x. The clamp stops rounding from pushing the dot product outside the range of Acos,
        // which would return NaN.
        var rot = axis.LengthSquared() < 1e-8f
            ? (dir.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1, 1)));
        using (Push(MeshBuilder.Pose((from + to) / 2, rot))) mb.Box(Vector3.Zero, new Vector3(thickness, len + thickness * 0.5f, thickness), color);
        return this;
    }

    /// <summary>A top-view outline of (x, z) points (star-shaped about its centroid) extruded from y0 to y1.</summary>
    public Sculpt Plan(ReadOnlySpan<Vector2> xz, float y0, float y1, Color color)
    {
        var c = Vector2.Zero;
        foreach (var p in xz) c += p;
        c /= xz.Length;
        // Swaps y and z, then lifts to mid-height: a fan point (x, y, z) lands at (x, z + (y0 +
        // y1) / 2, y). For heights 0 and 1 the fan's depth of -0.5 to 0.5 ends up at 0 to 1.
        var frame = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, (y0 + y1) / 2, 0, 1);
        using (Push(frame)) Fan(c, xz, y1 - y0, color);
        return this;
    }

    public Mesh Build(string name) => mb.Build(name);
}
