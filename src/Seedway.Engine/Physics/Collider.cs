using System.Numerics;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Seedway.Engine;

/// <summary>Base of the collision and trigger volumes. Lives in the physics plane (x, z); height is ignored.</summary>
public abstract class Collider : Component
{
    private static int lastId;
    private bool trigger;

    // Bookkeeping of the physics world; see PhysicsWorld.
    internal readonly int id = Interlocked.Increment(ref lastId);
    internal PhysicsWorld? physics;
    internal bool registered;
    internal bool queued;
    internal Rigidbody? body;
    internal bool placed; // shape, fixture and proxy match the collider as of the last flush
    internal Fixture? fixture; // solids only: the Aether fixture that collides
    internal StaticBucket? bucket;
    internal int proxy = -1; // static colliders: their leaf in the static index
    internal Footprint shape; // relative to the body, or in the world for a static collider
    internal Footprint worldShape; // of a body's collider, as of the last step
    internal bool placedTrigger;
    internal int placedLayer;
    internal readonly List<Transform> chain = new(2);

    /// <summary>A trigger reports enter and exit instead of pushing back.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with: the nearest active rigid body on its object or above it.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindBody(this);

    /// <summary>World-space box around the volume.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The outline in the world, from the transform as it is now.</summary>
    internal abstract Footprint WorldFootprint();

    internal void ShapeChanged() => physics?.MarkDirty(this);

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);

    public override void OnDisable() => physics?.Unregister(this);

    private protected static float CheckedNonNegative(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number of at least 0");
        return v;
    }

    private protected static Vector3 CheckedFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite");
        return v;
    }
}

/// <summary>A box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxCenter;
    private Vector3 boxSize = Vector3.One;

    public Vector3 center
    {
        get => boxCenter;
        set
        {
            boxCenter = CheckedFinite(value, nameof(center));
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => boxSize;
        set
        {
            CheckedFinite(value, nameof(size));
            CheckedNonNegative(value.X, "size.x");
            CheckedNonNegative(value.Y, "size.y");
            CheckedNonNegative(value.Z, "size.z");
            boxSize = value;
            ShapeChanged();
        }
    }

    public override Bounds bounds => new Bounds(boxCenter, boxSize).Transformed(transform.localToWorldMatrix);

    internal override Footprint WorldFootprint()
    {
        var m = transform.localToWorldMatrix;
        var c = Vector3.Transform(boxCenter, m);
        var ax = Vector3.TransformNormal(Vector3.UnitX * boxSize.X, m);
        var az = Vector3.TransformNormal(Vector3.UnitZ * boxSize.Z, m);
        var lx = MathF.Sqrt(ax.X * ax.X + ax.Z * ax.Z);
        var lz = MathF.Sqrt(az.X * az.X + az.Z * az.Z);
        float angle;
        if (lx > 1e-6f) angle = MathF.Atan2(ax.Z, ax.X);
        else if (lz > 1e-6f) angle = MathF.Atan2(az.Z, az.X) - MathF.PI / 2;
        else angle = Footprint.PlaneAngle(transform.rotation);
        return Footprint.Box(Footprint.ToPlane(c), angle, new Vector2(lx / 2, lz / 2));
    }
}

/// <summary>A sphere, seen from above as a circle: <see cref="center"/> in local space, <see cref="radius"/> scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 sphereCenter;
    private float sphereRadius = 0.5f;

    public Vector3 center
    {
        get => sphereCenter;
        set
        {
            sphereCenter = CheckedFinite(value, nameof(center));
            ShapeChanged();
        }
    }

    public float radius
    {
        get => sphereRadius;
        set
        {
            sphereRadius = CheckedNonNegative(value, nameof(radius));
            ShapeChanged();
        }
    }

    private float WorldRadius()
    {
        var s = transform.lossyScale;
        return sphereRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    public override Bounds bounds
    {
        get
        {
            var r = WorldRadius();
            return new Bounds(transform.TransformPoint(sphereCenter), new Vector3(2 * r));
        }
    }

    internal override Footprint WorldFootprint() =>
        Footprint.Circle(Footprint.ToPlane(transform.TransformPoint(sphereCenter)), WorldRadius());
}
