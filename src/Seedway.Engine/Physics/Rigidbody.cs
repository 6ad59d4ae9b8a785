using System.Numerics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Seedway.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force applied over the next step, divided by the mass.</summary>
    Force,
    /// <summary>An acceleration applied over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum at once, divided by the mass.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step in the x-z plane. Its colliders are those on its object and on
/// children without a body of their own. Pitch and roll are never changed by physics; yaw is free
/// unless <see cref="freezeRotation"/>. Height is left to the game.
/// </summary>
public sealed class Rigidbody : Component
{
    private static int lastId;
    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private bool kinematic;
    private bool frozen;
    private Vector2 restingVelocity;
    private float restingAngularVelocity;

    internal readonly int id = Interlocked.Increment(ref lastId);
    internal PhysicsWorld? physics;
    internal Body? body;
    internal bool queued;
    internal bool massDirty;
    internal readonly List<Collider> colliders = new(4);
    internal readonly List<Transform> chain = new(2);
    internal Vector2? moveTarget;
    internal float? moveAngle;
    internal bool moveFinish;
    internal AVector2 moveFinalPosition;
    internal float moveFinalAngle;
    internal AVector2 savedVelocity;
    internal float savedAngularVelocity;
    internal Vector3 scale;
    internal Vector2 boundsMin, boundsMax; // around its colliders, as of the last step
    internal AVector2 prePosition;
    internal float preAngle;

    /// <summary>Mass in kilograms; above 0.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(mass), value, "mass must be a finite number above 0");
            massValue = value;
            if (body != null) PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>Linear damping: each step the velocity is multiplied by clamp(1 - step * drag, 0, 1).</summary>
    public float drag
    {
        get => dragValue;
        set
        {
            dragValue = CheckedDamping(value, nameof(drag));
            if (body != null) body.LinearDamping = value;
        }
    }

    /// <summary>Angular damping, by the same rule as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            angularDragValue = CheckedDamping(value, nameof(angularDrag));
            if (body != null) body.AngularDamping = value;
        }
    }

    /// <summary>A kinematic body is moved only by code (velocity, MovePosition, its transform) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body == null) return;
            body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>Stops physics from turning the body about its vertical axis too.</summary>
    public bool freezeRotation
    {
        get => frozen;
        set
        {
            if (frozen == value) return;
            frozen = value;
            if (value) restingAngularVelocity = 0;
            if (body == null) return;
            PhysicsWorld.ApplyMass(this);
            if (value) body.AngularVelocity = 0;
        }
    }

    /// <summary>World velocity in units per second; y is always 0 and ignored when set.</summary>
    public Vector3 velocity
    {
        get
        {
            var v = body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : restingVelocity;
            return new Vector3(v.X, 0, v.Y);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Z)) throw new ArgumentOutOfRangeException(nameof(velocity), value, "velocity must be finite");
            restingVelocity = new Vector2(value.X, value.Z);
            if (body != null) body.LinearVelocity = new AVector2(value.X, value.Z);
        }
    }

    /// <summary>Turn rate in radians per second about the world's up axis (positive turns +z toward +x); x and z are ignored.
    /// Stays 0 while <see cref="freezeRotation"/> is set.</summary>
    public Vector3 angularVelocity
    {
        get => new(0, body != null ? -body.AngularVelocity : restingAngularVelocity, 0);
        set
        {
            if (!float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(angularVelocity), value, "angular velocity must be finite");
            restingAngularVelocity = frozen ? 0 : value.Y;
            if (body != null) body.AngularVelocity = -restingAngularVelocity;
        }
    }

    /// <summary>World position of the body as the physics step sees it (the transform's height kept).</summary>
    public Vector3 position => body == null ? transform.position : new Vector3(body.Position.X, transform.position.Y, body.Position.Y);

    /// <summary>Adds a force (y ignored). Force and acceleration act over the next step; impulse and velocity change at once.
    /// Ignored by kinematic bodies and by bodies that are not active.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Z)) throw new ArgumentOutOfRangeException(nameof(force), force, "force must be finite");
        if (body == null || kinematic) return;
        var f = new AVector2(force.X, force.Z);
        switch (mode)
        {
            case ForceMode.Force:
                body.ApplyForce(f);
                break;
            case ForceMode.Acceleration:
                body.ApplyForce(f * massValue);
                break;
            case ForceMode.Impulse:
                body.ApplyLinearImpulse(f);
                break;
            case ForceMode.VelocityChange:
                body.LinearVelocity += f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>Moves the body to this position (y ignored) during the next step. A kinematic body sweeps there and
    /// pushes what is in the way; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Z)) throw new ArgumentOutOfRangeException(nameof(position), position, "position must be finite");
        moveTarget = new Vector2(position.X, position.Z);
    }

    /// <summary>Turns the body to this rotation's yaw during the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "rotation must be finite");
        moveAngle = Footprint.PlaneAngle(rotation);
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);

    public override void OnDisable() => physics?.Unregister(this);

    /// <summary>Keeps the velocities while the body is out of the world, so a re-enabled body goes on as it went.</summary>
    internal void Rest()
    {
        if (body == null) return;
        restingVelocity = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        restingAngularVelocity = -body.AngularVelocity;
    }

    internal Vector2 RestingVelocity => restingVelocity;
    internal float RestingAngularVelocity => restingAngularVelocity;

    private static float CheckedDamping(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number of at least 0");
        return v;
    }
}
