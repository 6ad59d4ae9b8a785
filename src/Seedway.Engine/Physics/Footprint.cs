using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// The outline of a collider in the physics plane: world (x, z) maps to plane (x, y), and an
/// angle is counter-clockwise in that plane, which is minus the yaw.
/// </summary>
internal readonly struct Footprint : IEquatable<Footprint>
{
    public readonly Vector2 Center;
    public readonly float Angle;
    /// <summary>Half extents along the box's own x and z; unused for circles.</summary>
    public readonly Vector2 Half;
    public readonly float Radius;
    public readonly bool IsCircle;
    /// <summary>The box's own x and z axes in the plane.</summary>
    public readonly Vector2 AxisX, AxisZ;
    /// <summary>Axis-aligned box around the outline.</summary>
    public readonly Vector2 Min, Max;

    private Footprint(Vector2 center, float angle, Vector2 half, float radius, bool circle)
    {
        Center = center;
        Angle = angle;
        Half = half;
        Radius = radius;
        IsCircle = circle;
        var (sin, cos) = MathF.SinCos(angle);
        AxisX = new Vector2(cos, sin);
        AxisZ = new Vector2(-sin, cos);
        var ext = circle
            ? new Vector2(radius, radius)
            : new Vector2(MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y, MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y);
        Min = center - ext;
        Max = center + ext;
    }

    public static Footprint Box(Vector2 center, float angle, Vector2 half) => new(center, angle, half, 0, false);
    public static Footprint Circle(Vector2 center, float radius) => new(center, 0, Vector2.Zero, radius, true);

    /// <summary>This outline, given relative to a body, placed by the body's pose.</summary>
    public Footprint PlacedAt(Vector2 position, float angle)
    {
        var c = Rotate(Center, angle) + position;
        return new Footprint(c, Angle + angle, Half, Radius, IsCircle);
    }

    /// <summary>This outline, given in the world, seen from a body's pose.</summary>
    public Footprint RelativeTo(Vector2 position, float angle)
    {
        var c = Rotate(Center - position, -angle);
        return new Footprint(c, Angle - angle, Half, Radius, IsCircle);
    }

    /// <summary>True when the interiors intersect; outlines that only touch do not overlap.</summary>
    public static bool Overlap(in Footprint a, in Footprint b)
    {
        if (a.Min.X >= b.Max.X || b.Min.X >= a.Max.X || a.Min.Y >= b.Max.Y || b.Min.Y >= a.Max.Y) return false;
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(in Footprint circle, in Footprint box)
    {
        var d = circle.Center - box.Center;
        var lx = Vector2.Dot(d, box.AxisX);
        var lz = Vector2.Dot(d, box.AxisZ);
        if (MathF.Abs(lx) < box.Half.X && MathF.Abs(lz) < box.Half.Y) return true;
        var cx = Math.Clamp(lx, -box.Half.X, box.Half.X);
        var cz = Math.Clamp(lz, -box.Half.Y, box.Half.Y);
        var dx = lx - cx;
        var dz = lz - cz;
        return dx * dx + dz * dz < circle.Radius * circle.Radius;
    }

    private static bool BoxBox(in Footprint a, in Footprint b)
    {
        var d = b.Center - a.Center;
        var au = a.AxisX;
        var av = a.AxisZ;
        var bu = b.AxisX;
        var bv = b.AxisZ;
        return Overlaps(au, d, a.Half, au, av, b.Half, bu, bv) && Overlaps(av, d, a.Half, au, av, b.Half, bu, bv) &&
               Overlaps(bu, d, a.Half, au, av, b.Half, bu, bv) && Overlaps(bv, d, a.Half, au, av, b.Half, bu, bv);
    }

    private static bool Overlaps(Vector2 n, Vector2 d, Vector2 ha, Vector2 au, Vector2 av, Vector2 hb, Vector2 bu, Vector2 bv)
    {
        var ra = ha.X * MathF.Abs(Vector2.Dot(au, n)) + ha.Y * MathF.Abs(Vector2.Dot(av, n));
        var rb = hb.X * MathF.Abs(Vector2.Dot(bu, n)) + hb.Y * MathF.Abs(Vector2.Dot(bv, n));
        return MathF.Abs(Vector2.Dot(d, n)) < ra + rb;
    }

    public static Vector2 Rotate(Vector2 p, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>Plane point of a world position.</summary>
    public static Vector2 ToPlane(Vector3 p) => new(p.X, p.Z);

    /// <summary>Plane angle of a world rotation: minus its yaw, in radians.</summary>
    public static float PlaneAngle(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-6f) return -MathF.Atan2(f.X, f.Z);
        var r = Vector3.Transform(Vector3.UnitX, q); // looking straight up or down: the right vector still carries the yaw
        return MathF.Atan2(r.Z, r.X);
    }

    public bool Equals(Footprint o) =>
        IsCircle == o.IsCircle && Near(Center.X, o.Center.X) && Near(Center.Y, o.Center.Y) && Near(Angle, o.Angle) &&
        Near(Half.X, o.Half.X) && Near(Half.Y, o.Half.Y) && Near(Radius, o.Radius);

    public override bool Equals(object? obj) => obj is Footprint f && Equals(f);
    public override int GetHashCode() => HashCode.Combine(Center, Angle, Half, Radius, IsCircle);

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Abs(a));
}
