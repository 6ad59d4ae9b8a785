using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Seedway.Engine;

/// <summary>Static colliders share a few static Aether bodies, so the step never walks them one by one.</summary>
internal sealed class StaticBucket
{
    public const int Capacity = 128;
    public required Body Body;
    public int Count;
}

/// <summary>
/// The physics of one engine, on Aether.Physics2D in the x-z plane. Solid colliders of bodies are
/// simulated by Aether; triggers are found by asking Aether's broadphase around each active body
/// after the step, so static volumes cost nothing unless a body is near them. Trigger enter and
/// exit are delivered after the step to the components of both colliders' objects and of their
/// bodies' objects.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    // Below this Aether refuses or degenerates a shape; the exact overlap tests still use the true size.
    private const float MinShapeExtent = 0.01f;

    private readonly AetherWorld world = new(AVector2.Zero);
    private readonly uint[] layerMasks = new uint[32];
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<StaticBucket> openBuckets = new();
    private readonly HashSet<Collider> staticSolids = new();
    private readonly Dictionary<Transform, TransformWatch> watches = new();
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly List<TriggerPair> entered = new();
    private readonly List<TriggerPair> exited = new();
    private List<TriggerPair> removedExits = new();
    private List<TriggerPair> removedSpare = new();
    private readonly List<Component> receivers = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly QueryReportFixtureDelegate triggerQuery;
    private readonly QueryReportFixtureDelegate overlapQuery;
    private int stamp;
    private Collider? queryCollider;
    private Footprint queryShape;
    private Footprint overlapShape;
    private int overlapMask;
    private List<Collider>? overlapResults;

    public PhysicsWorld()
    {
        Array.Fill(layerMasks, uint.MaxValue);
        triggerQuery = OnTriggerQuery;
        overlapQuery = OnOverlapQuery;
    }

    /// <summary>The physics of the running engine, made on first use; null when no engine runs.</summary>
    public static PhysicsWorld? ForCurrentEngine() => Engine.Current?.GetOrAddSystem(static () => new PhysicsWorld());

    /// <summary>Active bodies.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Trigger overlaps currently known.</summary>
    public int TriggerPairCount => pairs.Count;

    // ---------------------------------------------------------------- the step

    /// <summary>One physics step: bring code-set poses in, simulate, write poses back, then deliver trigger enter and exit.</summary>
    public void FixedStep(float dt)
    {
        if (!(dt > 0)) return;
        Flush();
        PrepareMoves(dt, out var anyMoves);
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            rb.prePosition = b.Position;
            rb.preAngle = b.Rotation;
        }
        world.Step(dt);
        if (anyMoves) FinishMoves();
        WriteBack();
        FindTriggerPairs();
        Deliver();
    }

    public void SceneUnloaded() => Flush();

    public void Shutdown()
    {
        foreach (var w in watches.Values) w.Detach();
        watches.Clear();
        pairs.Clear();
        removedExits.Clear();
        world.Clear();
    }

    private void PrepareMoves(float dt, out bool any)
    {
        any = false;
        foreach (var rb in bodies)
        {
            if (rb.moveTarget == null && rb.moveAngle == null) continue;
            any = true;
            var b = rb.body!;
            var target = rb.moveTarget is { } t ? new AVector2(t.X, t.Y) : b.Position;
            var angle = rb.moveAngle is { } a ? b.Rotation + WrapAngle(a - b.Rotation) : b.Rotation;
            if (b.BodyType == BodyType.Kinematic)
            {
                // Sweep there during the step so dynamic bodies in the way are pushed; the exact pose is set after it.
                rb.savedVelocity = b.LinearVelocity;
                rb.savedAngularVelocity = b.AngularVelocity;
                b.LinearVelocity = (target - b.Position) * (1f / dt);
                b.AngularVelocity = (angle - b.Rotation) / dt;
                rb.moveFinish = true;
                rb.moveFinalPosition = target;
                rb.moveFinalAngle = angle;
            }
            else
            {
                b.SetTransform(target, angle);
            }
            rb.moveTarget = null;
            rb.moveAngle = null;
        }
    }

    private void FinishMoves()
    {
        foreach (var rb in bodies)
        {
            if (!rb.moveFinish) continue;
            rb.moveFinish = false;
            var b = rb.body!;
            b.SetTransform(rb.moveFinalPosition, rb.moveFinalAngle);
            b.LinearVelocity = rb.savedVelocity;
            b.AngularVelocity = rb.savedAngularVelocity;
        }
    }

    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var p = b.Position;
            var a = b.Rotation;
            if (p == rb.prePosition && a == rb.preAngle) continue;
            var t = rb.transform;
            var pos = t.position;
            var rot = t.rotation;
            var newRot = MathF.Abs(rot.X) < 1e-6f && MathF.Abs(rot.Z) < 1e-6f
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(a - rb.preAngle)) * rot; // keep pitch and roll
            t.SetWorldPoseSilently(new Vector3(p.X, pos.Y, p.Y), newRot);
        }
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        c.physics = this;
        c.registered = true;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        RemovePairsOf(c);
        MarkDirty(c);
    }

    internal void Register(Rigidbody rb)
    {
        rb.physics = this;
        var t = rb.transform;
        var p = Footprint.ToPlane(t.position);
        var b = world.CreateBody(new AVector2(p.X, p.Y), Footprint.PlaneAngle(t.rotation), rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        b.Tag = rb;
        b.SleepingAllowed = false;
        b.IgnoreGravity = true;
        b.LinearDamping = rb.drag;
        b.AngularDamping = rb.angularDrag;
        b.FixedRotation = rb.freezeRotation;
        rb.body = b;
        ApplyMass(rb);
        b.LinearVelocity = new AVector2(rb.RestingVelocity.X, rb.RestingVelocity.Y);
        if (!rb.freezeRotation) b.AngularVelocity = -rb.RestingAngularVelocity;
        bodies.Add(rb);
        UpdateChain(rb.chain, rb, t, null);
        // Colliders below that were static, or belonged to a body further up, now belong here.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.registered) MarkDirty(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.Rest();
        foreach (var c in rb.colliders)
        {
            c.fixture = null;
            c.body = null;
            MarkDirty(c);
        }
        rb.colliders.Clear();
        world.Remove(rb.body);
        rb.body = null;
        rb.moveTarget = null;
        rb.moveAngle = null;
        rb.moveFinish = false;
        bodies.Remove(rb);
        Unwatch(rb.chain, rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    private void MarkDirty(Rigidbody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>The nearest active body on the collider's object or above it.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { IsAlive: true, body: not null } rb) return rb;
        }
        return null;
    }

    /// <summary>Brings every change made by code since the last step into Aether.</summary>
    internal void Flush()
    {
        if (dirtyBodies.Count > 0)
        {
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.queued = false;
                if (rb.body == null) continue;
                UpdateChain(rb.chain, rb, rb.transform, null);
                Teleport(rb);
                foreach (var c in rb.colliders) MarkDirty(c); // a scale change reshapes them
            }
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            for (var i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                c.queued = false;
                Refresh(c);
            }
            dirtyColliders.Clear();
        }
        foreach (var rb in bodies)
        {
            foreach (var c in rb.colliders)
                if (c.fixtureLayer != (c.gameObject.layer & 31)) SetFilter(c);
            if (rb.massDirty) ApplyMass(rb);
        }
    }

    private void Teleport(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        var p = Footprint.ToPlane(t.position);
        var angle = b.Rotation + WrapAngle(Footprint.PlaneAngle(t.rotation) - b.Rotation);
        var pos = new AVector2(p.X, p.Y);
        if (pos == b.Position && MathF.Abs(angle - b.Rotation) < 1e-7f) return;
        b.SetTransform(pos, angle);
    }

    private void Refresh(Collider c)
    {
        if (!c.registered || !c.IsAlive)
        {
            Detach(c);
            Unwatch(c.chain, c);
            return;
        }
        var body = FindBody(c);
        if (body != c.body)
        {
            Detach(c);
            c.body = body;
            body?.colliders.Add(c);
        }
        UpdateChain(c.chain, c, c.transform, body?.transform);
        var placed = c.WorldFootprint();
        var shape = body == null ? placed : placed.RelativeTo(new Vector2(body.body!.Position.X, body.body.Position.Y), body.body.Rotation);
        var layer = c.gameObject.layer & 31;
        if (c.fixture != null && shape.Equals(c.shape) && c.fixtureTrigger == c.isTrigger && c.fixtureLayer == layer) return;
        RemoveFixture(c);
        c.shape = shape;
        CreateFixture(c);
    }

    private void CreateFixture(Collider c)
    {
        var rb = c.body;
        Body target;
        if (rb != null)
        {
            target = rb.body!;
            rb.massDirty = true;
        }
        else
        {
            var bucket = OpenBucket();
            bucket.Count++;
            if (bucket.Count >= StaticBucket.Capacity) openBuckets.Remove(bucket);
            c.bucket = bucket;
            target = bucket.Body;
        }
        // Triggers add no mass to a body. Static fixtures need a density too: Aether gives no response
        // against a zero-density fixture placed away from its static body's origin.
        var f = target.CreateFixture(MakeShape(c.shape, rb != null && c.isTrigger ? 0f : 1f));
        f.Tag = c;
        c.fixture = f;
        c.fixtureTrigger = c.isTrigger;
        if (rb == null && !c.isTrigger) staticSolids.Add(c);
        SetFilter(c);
    }

    private static Shape MakeShape(Footprint fp, float density)
    {
        if (fp.IsCircle)
            return new CircleShape(MathF.Max(fp.Radius, MinShapeExtent), density) { Position = new AVector2(fp.Center.X, fp.Center.Y) };
        var hx = MathF.Max(fp.Half.X, MinShapeExtent);
        var hz = MathF.Max(fp.Half.Y, MinShapeExtent);
        var u = fp.AxisX;
        var v = fp.AxisZ;
        var verts = new Vertices(4);
        Add(-hx, -hz);
        Add(hx, -hz);
        Add(hx, hz);
        Add(-hx, hz);
        return new PolygonShape(verts, density);

        void Add(float x, float z)
        {
            var p = fp.Center + u * x + v * z;
            verts.Add(new AVector2(p.X, p.Y));
        }
    }

    private void RemoveFixture(Collider c)
    {
        if (c.fixture != null)
        {
            var f = c.fixture;
            f.Body?.Remove(f);
            c.fixture = null;
            if (c.body != null) c.body.massDirty = true;
        }
        if (c.bucket != null)
        {
            if (c.bucket.Count-- >= StaticBucket.Capacity) openBuckets.Add(c.bucket);
            c.bucket = null;
        }
        staticSolids.Remove(c);
    }

    /// <summary>Takes the collider out of Aether and off its body.</summary>
    private void Detach(Collider c)
    {
        RemoveFixture(c);
        c.body?.colliders.Remove(c);
        c.body = null;
    }

    private StaticBucket OpenBucket()
    {
        if (openBuckets.Count > 0) return openBuckets[^1];
        var bucket = new StaticBucket { Body = world.CreateBody(AVector2.Zero, 0, BodyType.Static) };
        openBuckets.Add(bucket);
        return bucket;
    }

    /// <summary>Solid colliders collide in Aether by layer; triggers never make Aether contacts, they are found by query.</summary>
    private void SetFilter(Collider c)
    {
        var f = c.fixture;
        var layer = c.gameObject.layer & 31;
        c.fixtureLayer = layer;
        if (f == null) return;
        f.CollisionCategories = (Category)unchecked((int)(1u << layer));
        f.CollidesWith = c.isTrigger ? Category.None : (Category)unchecked((int)layerMasks[layer]);
        f.IsSensor = c.isTrigger;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        if (b.FixedRotation != rb.freezeRotation) b.FixedRotation = rb.freezeRotation;
        b.ResetMassData();
        if (b.BodyType != BodyType.Dynamic) return;
        var shapeMass = b.Mass;
        var shapeInertia = b.Inertia;
        b.Mass = rb.mass;
        // The shapes give the spread of the mass; the body's own mass scales it.
        if (!rb.freezeRotation && shapeInertia > 0 && shapeMass > 0) b.Inertia = shapeInertia * rb.mass / shapeMass;
    }

    // ---------------------------------------------------------------- watching transforms

    /// <summary>Watches the transforms from <paramref name="from"/> up to (not including) <paramref name="stop"/>:
    /// code setting any of their poses, or reparenting them, marks the node for the next flush.</summary>
    private void UpdateChain(List<Transform> chain, Component node, Transform from, Transform? stop)
    {
        var same = true;
        var n = 0;
        for (var t = from; t != null && t != stop; t = t.parent, n++)
            if (n >= chain.Count || chain[n] != t) same = false;
        if (same && n == chain.Count) return;
        Unwatch(chain, node);
        for (var t = from; t != null && t != stop; t = t.parent)
        {
            chain.Add(t);
            if (!watches.TryGetValue(t, out var w))
            {
                w = new TransformWatch(this, t);
                watches.Add(t, w);
            }
            w.Add(node);
        }
    }

    private void Unwatch(List<Transform> chain, Component node)
    {
        foreach (var t in chain)
        {
            if (!watches.TryGetValue(t, out var w)) continue;
            if (w.Remove(node))
            {
                w.Detach();
                watches.Remove(t);
            }
        }
        chain.Clear();
    }

    internal void PoseSetByCode(Component node)
    {
        if (node is Collider c) MarkDirty(c);
        else if (node is Rigidbody rb) MarkDirty(rb);
    }

    private sealed class TransformWatch
    {
        private readonly PhysicsWorld owner;
        private readonly Transform target;
        private readonly Action handler;
        private Component? single;
        private HashSet<Component>? many;

        public TransformWatch(PhysicsWorld owner, Transform target)
        {
            this.owner = owner;
            this.target = target;
            handler = Fire;
            target.Moved += handler;
        }

        public void Add(Component node)
        {
            if (many != null) many.Add(node);
            else if (single == null || single == node) single = node;
            else many = new HashSet<Component> { single, node };
        }

        /// <summary>True when no node is left.</summary>
        public bool Remove(Component node)
        {
            if (many != null)
            {
                many.Remove(node);
                return many.Count == 0;
            }
            if (single == node) single = null;
            return single == null;
        }

        public void Detach() => target.Moved -= handler;

        private void Fire()
        {
            if (many != null)
                foreach (var n in many) owner.PoseSetByCode(n);
            else if (single != null) owner.PoseSetByCode(single);
        }
    }

    // ---------------------------------------------------------------- layers

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        foreach (var rb in bodies)
            foreach (var c in rb.colliders) SetFilter(c);
        foreach (var c in staticSolids) SetFilter(c);
    }

    internal bool LayersMeet(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    // ---------------------------------------------------------------- triggers

    private sealed class TriggerPair
    {
        public required long Key;
        public required Collider A;
        public required Collider B;
        public required GameObject AObject;
        public required GameObject? ABodyObject;
        public required GameObject BObject;
        public required GameObject? BBodyObject;
        public int Stamp;
    }

    private static long KeyOf(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private Footprint WorldShape(Collider c)
    {
        var rb = c.body;
        if (rb?.body == null) return c.shape;
        var b = rb.body;
        return c.shape.PlacedAt(new Vector2(b.Position.X, b.Position.Y), b.Rotation);
    }

    private void FindTriggerPairs()
    {
        stamp++;
        entered.Clear();
        exited.Clear();
        foreach (var rb in bodies)
        {
            foreach (var c in rb.colliders)
            {
                if (!c.registered || c.fixture == null) continue;
                queryCollider = c;
                queryShape = WorldShape(c);
                var box = BoundsOf(queryShape);
                world.QueryAABB(triggerQuery, ref box);
            }
        }
        queryCollider = null;
        if (pairs.Count > entered.Count)
        {
            foreach (var p in pairs.Values)
                if (p.Stamp != stamp) exited.Add(p);
            foreach (var p in exited) pairs.Remove(p.Key);
        }
        entered.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        exited.Sort(static (x, y) => x.Key.CompareTo(y.Key));
    }

    private bool OnTriggerQuery(Fixture f)
    {
        if (f.Tag is not Collider other) return true;
        var c = queryCollider!;
        if (other == c || !other.registered || other.fixture != f) return true;
        var otherBody = other.body;
        var body = c.body!;
        if (otherBody == body) return true; // colliders of one body never meet
        if (otherBody != null && otherBody.id < body.id) return true; // that body's own query finds the pair
        if (!c.isTrigger && !other.isTrigger) return true; // solids are Aether's
        if (!LayersMeet(c.gameObject.layer, other.gameObject.layer)) return true;
        var otherShape = WorldShape(other);
        if (!Footprint.Overlap(queryShape, otherShape)) return true;
        var key = KeyOf(c, other);
        if (pairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = stamp;
            return true;
        }
        var (a, b) = c.id < other.id ? (c, other) : (other, c);
        pair = new TriggerPair
        {
            Key = key,
            A = a,
            B = b,
            AObject = a.gameObject,
            ABodyObject = a.body?.gameObject,
            BObject = b.gameObject,
            BBodyObject = b.body?.gameObject,
            Stamp = stamp,
        };
        pairs.Add(key, pair);
        entered.Add(pair);
        return true;
    }

    private void RemovePairsOf(Collider c)
    {
        if (pairs.Count == 0) return;
        var any = false;
        foreach (var p in pairs.Values)
        {
            if (p.A != c && p.B != c) continue;
            removedExits.Add(p);
            any = true;
        }
        if (!any) return;
        foreach (var p in removedExits)
            if (p.A == c || p.B == c) pairs.Remove(p.Key);
    }

    /// <summary>Exits of volumes removed since the last step first, then this step's exits, then its enters.
    /// Volumes removed during delivery send their exits after the next step.</summary>
    private void Deliver()
    {
        if (removedExits.Count == 0 && exited.Count == 0 && entered.Count == 0) return;
        var removed = removedExits;
        removedExits = removedSpare;
        removedSpare = removed;
        foreach (var p in removed) Send(p, enter: false);
        removed.Clear();
        foreach (var p in exited) Send(p, enter: false);
        foreach (var p in entered) Send(p, enter: true);
        exited.Clear();
        entered.Clear();
    }

    private void Send(TriggerPair p, bool enter)
    {
        SendTo(p.AObject, p.B, enter);
        if (p.ABodyObject != null && p.ABodyObject != p.AObject) SendTo(p.ABodyObject, p.B, enter);
        SendTo(p.BObject, p.A, enter);
        if (p.BBodyObject != null && p.BBodyObject != p.BObject) SendTo(p.BBodyObject, p.A, enter);
    }

    /// <summary>Enter reaches the awake components of an active object; exit reaches every awake living one,
    /// so a deactivated volume's own components drop the overlap too. Disabled components hear both.</summary>
    private void SendTo(GameObject go, Collider other, bool enter)
    {
        if (!go.IsAlive || (enter && !go.activeInHierarchy)) return;
        var list = receivers.Count == 0 ? receivers : new List<Component>();
        list.AddRange(go.components);
        try
        {
            foreach (var comp in list)
            {
                if (!comp.IsAlive || !comp.awoken) continue;
                try
                {
                    if (enter) comp.OnTriggerEnter(other);
                    else comp.OnTriggerExit(other);
                }
                catch (Exception e)
                {
                    Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {comp.GetType().Name} on '{go.name}' failed: {e}");
                }
            }
        }
        finally
        {
            list.Clear();
        }
    }

    // ---------------------------------------------------------------- queries

    private static AABB BoundsOf(in Footprint fp)
    {
        fp.GetBounds(out var min, out var max);
        return new AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
    }

    /// <summary>Colliders of active objects whose layer is in the mask and whose outline overlaps the circle
    /// (x, z) of the sphere, triggers included, in the order they were made.</summary>
    internal void OverlapCircle(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        Flush();
        overlapShape = Footprint.Circle(Footprint.ToPlane(center), radius);
        overlapMask = layerMask;
        overlapResults = results;
        var start = results.Count;
        try
        {
            var box = BoundsOf(overlapShape);
            world.QueryAABB(overlapQuery, ref box);
        }
        finally
        {
            overlapResults = null;
        }
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
    }

    private bool OnOverlapQuery(Fixture f)
    {
        if (f.Tag is not Collider c || !c.registered || c.fixture != f) return true;
        if ((overlapMask & (1 << (c.gameObject.layer & 31))) == 0) return true;
        if (!Footprint.Overlap(overlapShape, WorldShape(c))) return true;
        overlapResults!.Add(c);
        return true;
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.id.CompareTo(y!.id);
    }

    private static float WrapAngle(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
