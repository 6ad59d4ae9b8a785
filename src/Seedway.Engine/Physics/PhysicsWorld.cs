/*
 * Mirrors colliders and rigid bodies into an Aether world, steps it, and finds trigger overlaps
 * itself. Registering a collider or moving a watched transform only queues work; Flush applies it,
 * bodies before colliders, because a body collider's shape is stored relative to its body's pose.
 * FixedStep then applies pending moves, steps Aether, copies poses back, searches for trigger
 * pairs and calls the handlers, each stage reading what the one before left in the bodies.
 * OverlapCircle flushes as well, so a query sees changes made since the last step. Handlers may
 * unregister colliders, so the lists walked during delivery are kept apart from those that
 * removals write to.
 */
using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using BroadPhaseQueryCallback = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using DynamicTree = nkast.Aether.Physics2D.Collision.DynamicTree<Seedway.Engine.Collider>;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Seedway.Engine;

/// <summary>Static solid colliders share a few static Aether bodies, so the step never walks them one by one.</summary>
internal sealed class StaticBucket
{
    public const int Capacity = 128;
    public required Body Body;
    public int Count;
}

/// <summary>
/// The physics of one engine, on Aether.Physics2D in the x-z plane. Aether simulates the bodies and
/// every solid collider. Trigger overlaps are found after the step: each active body asks an Aether
/// dynamic tree of the static colliders for what lies around it, and bodies are tested against each
/// other, so static volumes cost nothing unless a body is near them. Trigger enter and exit are
/// delivered after the step to the components of both colliders' objects and of their bodies' objects.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    // Below this Aether refuses or degenerates a shape; the exact overlap tests still use the true size.
    private const float MinShapeExtent = 0.01f;

    private AetherWorld world = new(AVector2.Zero);
    /// <summary>
    /// Holds the static colliders, solid and trigger alike, with their shapes in world coordinates.
    /// A body's colliders are not in it; they are reached through the body's own list.
    /// </summary>
    private DynamicTree statics = new();
    private int staticProxies;
    /// <summary>
    /// Bit b of entry a is set while layers a and b meet. Both directions are written together, so
    /// LayersMeet can be asked in either order.
    /// </summary>
    private readonly uint[] layerMasks = new uint[32];
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    /// <summary>
    /// Buckets that still have room. A full one is reached only through its colliders until one of
    /// them leaves.
    /// </summary>
    private readonly List<StaticBucket> openBuckets = new();
    private readonly HashSet<Collider> staticSolids = new();
    /// <summary>
    /// One watch per transform, shared by the colliders and bodies whose chain passes through it.
    /// </summary>
    private readonly Dictionary<Transform, TransformWatch> watches = new();
    /// <summary>
    /// Overlaps that have begun and not ended, by the ids of both colliders. A pair not stamped
    /// again in a step becomes an exit.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly List<TriggerPair> entered = new();
    private readonly List<TriggerPair> exited = new();
    /// <summary>
    /// Exits of colliders unregistered since the last delivery. Deliver swaps this list with the
    /// spare one before calling handlers, so a handler that removes a collider writes to the list
    /// that is not being walked.
    /// </summary>
    private List<TriggerPair> removedExits = new();
    private List<TriggerPair> removedSpare = new();
    private readonly List<Component> receivers = new();
    private readonly BroadPhaseQueryCallback bodyQuery;
    private readonly BroadPhaseQueryCallback overlapQuery;
    private int stamp;
    /// <summary>
    /// The tree callbacks receive only a proxy number, so their other input travels in fields: this
    /// one for OnBodyQuery, the overlap fields below for OnOverlapQuery.
    /// </summary>
    private Rigidbody? queryBody;
    private Footprint overlapShape;
    private int overlapMask;
    private List<Collider>? overlapResults;

    public PhysicsWorld()
    {
        // All bits set: at first each layer meets all 32, itself included.
        Array.Fill(layerMasks, uint.MaxValue);
        bodyQuery = OnBodyQuery;
        overlapQuery = OnOverlapQuery;
    }

    /// <summary>The physics of the running engine, made on first use; null when no engine runs.</summary>
    public static PhysicsWorld? ForCurrentEngine() => FrameLoop.Current?.GetOrAddSystem(static () => new PhysicsWorld());

    /// <summary>Active bodies.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Trigger overlaps currently known.</summary>
    public int TriggerPairCount => pairs.Count;

    // ---------------------------------------------------------------- the step

    /// <summary>One physics step: bring code-set poses in, simulate, write poses back, then deliver trigger enter and exit.</summary>
    public void FixedStep(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps;
        // PrepareMoves divides by dt.
        if (!(dt > 0)) return;
        Flush();
        PrepareMoves(dt, out var anyMoves);
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            // WriteBack compares against these and leaves the transform alone where neither has
            // changed.
            rb.prePosition = b.Position;
            rb.preAngle = b.Rotation;
        }
        world.Step(dt);
        // Must come before WriteBack, so the transform receives the exact target of a kinematic
        // move and not the spot the solver reached.
        if (anyMoves) FinishMoves();
        WriteBack();
        FindTriggerPairs();
        Deliver();
    }

    /// <summary>
    /// The flush takes unregistered colliders out of the tree and the buckets before the counts are
    /// read. If a body, static collider or pair survives, the old simulation carries on.
    /// </summary>
    public void SceneUnloaded()
    {
        Flush();
        // Each scene gets a fresh simulation once the last one's bodies are gone: the solver's and the trigger tree's
        // inner order then depends on this scene alone, so a race plays the same whatever ran before it.
        if (bodies.Count > 0 || staticSolids.Count > 0 || staticProxies > 0 || pairs.Count > 0) return;
        world.Clear();
        world = new AetherWorld(AVector2.Zero);
        statics = new DynamicTree();
        // These buckets' bodies belong to the world just dropped; fixtures added to them would
        // take no part in the new one.
        openBuckets.Clear();
    }

    /// <summary>
    /// Detaching ends the subscriptions to Transform.Moved, which would otherwise keep this world
    /// reachable from the transforms and go on queueing nodes.
    /// </summary>
    public void Shutdown()
    {
        foreach (var w in watches.Values) w.Detach();
        watches.Clear();
        pairs.Clear();
        removedExits.Clear();
        world.Clear();
    }

    /// <summary>
    /// Uses up each body's moveTarget and moveAngle, so a request lasts for one step. Either may be
    /// missing: a move with only a position holds the present angle.
    /// </summary>
    private void PrepareMoves(float dt, out bool any)
    {
        any = false;
        foreach (var rb in bodies)
        {
            if (rb.moveTarget == null && rb.moveAngle == null) continue;
            any = true;
            var b = rb.body!;
            var target = rb.moveTarget is { } t ? new AVector2(t.X, t.Y) : b.Position;
            // Takes the short way round: from 3 rad to a target of -3, the difference of -6 wraps
            // to about 0.283, so the goal is 3.283.
            var angle = rb.moveAngle is { } a ? b.Rotation + WrapAngle(a - b.Rotation) : b.Rotation;
            if (b.BodyType == BodyType.Kinematic)
            {
                // Sweep there during the step so dynamic bodies in the way are pushed; the exact pose is set after it.
                rb.savedVelocity = b.LinearVelocity;
                rb.savedAngularVelocity = b.AngularVelocity;
                // The speed that covers the distance in one step: 0.1 units with a dt of 0.02
                // gives 5 units per second.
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

    /// <summary>
    /// Sets the stored pose to remove any error left by the integration, and restores the
    /// velocities so the sweep speed does not carry into the next step.
    /// </summary>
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

    /// <summary>
    /// Aether's x and y become the transform's x and z, and the height is kept. The angle changes
    /// sign because a positive turn about the y axis runs from z towards x, against the plane's x
    /// to z.
    /// </summary>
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
            // An upright body takes its yaw straight from the plane angle, so no error builds up.
            // A tilted one is turned about the world's vertical by the change alone: going from
            // 0.5 to 0.6 rad applies a yaw of -0.1.
            var newRot = MathF.Abs(rot.X) < 1e-6f && MathF.Abs(rot.Z) < 1e-6f
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(a - rb.preAngle)) * rot; // keep pitch and roll
            // Were Moved raised here, the watches would queue each moved body as if game code had
            // placed it.
            t.SetWorldPoseSilently(new Vector3(p.X, pos.Y, p.Y), newRot);
        }
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        c.physics = this;
        c.registered = true;
        // Nothing is built yet: owner, shape and layer are read in Refresh at the next flush.
        MarkDirty(c);
    }

    /// <summary>
    /// The pairs end at once, but the collider stays in the tree or on its body until the next
    /// flush, which is why the tree callbacks check registered. If it is registered again before
    /// that flush, an unchanged fixture is kept, yet a continuing overlap is reported as an exit
    /// and a new enter.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        RemovePairsOf(c);
        MarkDirty(c);
    }

    internal void Register(Rigidbody rb)
    {
        // Unlike a collider, a body enters Aether at once. FindBody accepts only a Rigidbody whose
        // body field is set, so that must be done before its colliders are refreshed.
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
        // Negated because the plane's angle runs against yaw, as in WriteBack.
        if (!rb.freezeRotation) b.AngularVelocity = -rb.RestingAngularVelocity;
        bodies.Add(rb);
        rb.scale = t.lossyScale;
        UpdateChain(rb.chain, rb, t, null);
        // Colliders below that were static, or belonged to a body further up, now belong here.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.registered) MarkDirty(c);
    }

    /// <summary>
    /// Removes the body at once and leaves its colliders unplaced and queued; the next flush gives
    /// them to a body further up or makes them static. A repeated call returns early, since rb.body
    /// is then null.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.Rest();
        // Detach would remove entries from the list being walked, so the fields are reset by hand
        // and the list is cleared afterwards.
        foreach (var c in rb.colliders)
        {
            c.fixture = null; // goes with the Aether body
            c.placed = false;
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
        // The flag keeps a collider in the list once, however often it changes before a flush.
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
        // A Rigidbody that is dead or has no Aether body is passed over, so its colliders fall to
        // the next one up. Null means the collider is static.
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
        // Bodies go first: Teleport must have set the Aether pose before Refresh computes shapes
        // relative to it, and a changed scale adds colliders to the list handled below.
        if (dirtyBodies.Count > 0)
        {
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.queued = false;
                if (rb.body == null) continue;
                UpdateChain(rb.chain, rb, rb.transform, null);
                Teleport(rb);
                var scale = rb.transform.lossyScale;
                if (scale != rb.scale)
                {
                    rb.scale = scale;
                    foreach (var c in rb.colliders) MarkDirty(c); // the shapes grow or shrink with the body
                }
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
        // Layers of body colliders are compared at each flush. Mass waits until the colliders are
        // placed, so one calculation covers several changed shapes.
        foreach (var rb in bodies)
        {
            foreach (var c in rb.colliders)
                if (c.placedLayer != (c.gameObject.layer & 31)) SetFilter(c);
            if (rb.massDirty) ApplyMass(rb);
        }
    }

    private static void Teleport(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        var p = Footprint.ToPlane(t.position);
        // The body's rotation can grow past a full turn, so the nearest equal angle is used: at 7
        // rad, a transform angle of 0.7 gives a difference of -6.3, which wraps to about -0.017
        // and leads to 6.983.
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
        // Detach runs while c.body is still the old owner, so the fixture and list entry are taken
        // from the right body.
        if (body != c.body)
        {
            Detach(c);
            c.body = body;
            body?.colliders.Add(c);
        }
        // The chain stops below the body, because the body carries its shapes along when it moves.
        // A static collider has nothing to stop at and is watched up to the root.
        UpdateChain(c.chain, c, c.transform, body?.transform);
        var placedShape = c.WorldFootprint();
        var shape = body == null ? placedShape : placedShape.RelativeTo(new Vector2(body.body!.Position.X, body.body.Position.Y), body.body.Rotation);
        var layer = c.gameObject.layer & 31;
        // An unchanged collider keeps its fixture, so a mark that alters nothing costs no rebuild.
        if (c.placed && shape.Equals(c.shape) && c.placedTrigger == c.isTrigger && c.placedLayer == layer) return;
        Unplace(c);
        c.shape = shape;
        Place(c);
    }

    /// <summary>A body's solid goes into Aether on the body; a static collider goes into the static index, and into Aether too when solid.
    /// A body's trigger needs neither: it is tested from its body after each step.</summary>
    private void Place(Collider c)
    {
        var rb = c.body;
        c.placed = true;
        c.placedTrigger = c.isTrigger;
        if (rb != null)
        {
            rb.massDirty = true;
            if (!c.isTrigger) c.fixture = rb.body!.CreateFixture(MakeShape(c.shape, 1f));
        }
        else
        {
            var box = BoundsOf(c.shape);
            c.proxy = statics.AddProxy(ref box);
            staticProxies++;
            statics.SetUserData(c.proxy, c);
            if (!c.isTrigger)
            {
                var bucket = OpenBucket();
                // The 128th collider takes the bucket off the list, so OpenBucket no longer offers
                // it.
                if (++bucket.Count >= StaticBucket.Capacity) openBuckets.Remove(bucket);
                c.bucket = bucket;
                // Density matters even on a static body: Aether gives no response against a zero-density
                // fixture placed away from its body's origin.
                c.fixture = bucket.Body.CreateFixture(MakeShape(c.shape, 1f));
                staticSolids.Add(c);
            }
        }
        if (c.fixture != null) c.fixture.Tag = c;
        // Runs for triggers without a fixture too, because it records the placedLayer that Refresh
        // and Flush compare.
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
        // The corners go round the outline in order, each being the centre plus the two axes
        // scaled by the half extents. A box with half extents 2 and 0 is built as 2 and 0.01.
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

    /// <summary>
    /// Undoes Place by what the collider holds (fixture, proxy, bucket), and does nothing when it
    /// is not placed. c.body must still be the old owner, whose mass has to be worked out again.
    /// </summary>
    private void Unplace(Collider c)
    {
        if (!c.placed) return;
        c.placed = false;
        if (c.fixture != null)
        {
            c.fixture.Body?.Remove(c.fixture);
            c.fixture = null;
        }
        if (c.proxy >= 0)
        {
            statics.RemoveProxy(c.proxy);
            staticProxies--;
            c.proxy = -1;
        }
        if (c.bucket != null)
        {
            // The comparison sees the count before the decrement: 128 drops to 127 and the bucket
            // returns to the list, while at 127 it is on the list already.
            if (c.bucket.Count-- >= StaticBucket.Capacity) openBuckets.Add(c.bucket);
            c.bucket = null;
            staticSolids.Remove(c);
        }
        if (c.body != null) c.body.massDirty = true;
    }

    /// <summary>Takes the collider out of Aether and off its body.</summary>
    private void Detach(Collider c)
    {
        Unplace(c);
        c.body?.colliders.Remove(c);
        c.body = null;
    }

    private StaticBucket OpenBucket()
    {
        if (openBuckets.Count > 0) return openBuckets[^1];
        // The body sits at the origin without rotation, so world-space shapes can be attached as
        // they are.
        var bucket = new StaticBucket { Body = world.CreateBody(AVector2.Zero, 0, BodyType.Static) };
        openBuckets.Add(bucket);
        return bucket;
    }

    /// <summary>Solid colliders collide in Aether by layer, through the layer matrix.</summary>
    private void SetFilter(Collider c)
    {
        var layer = c.gameObject.layer & 31;
        c.placedLayer = layer;
        var f = c.fixture;
        if (f == null) return;
        // One bit per layer: layer 3 gives 8. Layer 31 gives the top bit, which exceeds the
        // positive range of int, hence unchecked.
        f.CollisionCategories = (Category)unchecked((int)(1u << layer));
        f.CollidesWith = (Category)unchecked((int)layerMasks[layer]);
    }

    internal static void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        if (b.FixedRotation != rb.freezeRotation) b.FixedRotation = rb.freezeRotation;
        b.ResetMassData();
        if (b.BodyType != BodyType.Dynamic) return;
        // Read before Mass is overwritten, as the ratio needs what the fixtures gave at density 1.
        // Shapes of mass 4 and inertia 2 on a body of mass 10 end up with inertia 2 * 10 / 4 = 5.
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
        // The first walk only compares, so a mere pose change does not rebuild the watches.
        // Comparing the count as well catches a path that became shorter, where each step still
        // matches.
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
            // Other nodes may share the watch, so the subscription ends only when none is left.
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
        /// <summary>
        /// A lone node is held here without a set. A second one moves both into many, and from then
        /// on only many counts, even if it shrinks to one.
        /// </summary>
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
            // PoseSetByCode only queues the node, so the set does not change during the loop.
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
        // Fixtures carry a copy of the mask, so solids are refiltered now. Triggers need nothing:
        // Test reads the table, and a pair that no longer meets simply misses its stamp.
        foreach (var rb in bodies)
            foreach (var c in rb.colliders) SetFilter(c);
        foreach (var c in staticSolids) SetFilter(c);
    }

    internal bool LayersMeet(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    // ---------------------------------------------------------------- triggers

    private sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// The objects are noted when the overlap begins, so the exit goes to the same ones even if
        /// a collider has changed body since.
        /// </summary>
        public GameObject AObject = null!;
        public GameObject? ABodyObject;
        public GameObject BObject = null!;
        public GameObject? BBodyObject;
        public int Stamp;
    }

    private readonly Stack<TriggerPair> sparePairs = new();

    private sealed class PairOrder : IComparer<TriggerPair>
    {
        public static readonly PairOrder Instance = new();
        public int Compare(TriggerPair? x, TriggerPair? y) => x!.Key.CompareTo(y!.Key);
    }

    /// <summary>
    /// The smaller id fills the upper half, so both argument orders give one key: ids 5 and 9 give
    /// 5 * 2^32 + 9. The uint cast keeps a sign from spreading into the upper half.
    /// </summary>
    private static long KeyOf(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>
    /// A body's collider is stored relative to the body and has to be placed at its Aether pose; a
    /// static one is in world coordinates already.
    /// </summary>
    private static Footprint WorldShape(Collider c)
    {
        var b = c.body?.body;
        return b == null ? c.shape : c.shape.PlacedAt(new Vector2(b.Position.X, b.Position.Y), b.Rotation);
    }

    private void FindTriggerPairs()
    {
        stamp++;
        entered.Clear();
        exited.Clear();
        foreach (var rb in bodies)
        {
            // Starts inverted, so a body without placed colliders keeps min above max and is
            // skipped below.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in rb.colliders)
            {
                if (!c.placed) continue;
                c.worldShape = WorldShape(c);
                min = Vector2.Min(min, c.worldShape.Min);
                max = Vector2.Max(max, c.worldShape.Max);
            }
            rb.boundsMin = min;
            rb.boundsMax = max;
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.boundsMin.X > rb.boundsMax.X) continue; // no collider
            queryBody = rb;
            var box = new AABB(new AVector2(rb.boundsMin.X, rb.boundsMin.Y), new AVector2(rb.boundsMax.X, rb.boundsMax.Y));
            statics.Query(bodyQuery, ref box);
            // Starting at i + 1 meets each pair of bodies once. The bounds check only rules out
            // distant bodies, and boxes that merely touch count as apart.
            for (var j = i + 1; j < bodies.Count; j++)
            {
                var other = bodies[j];
                if (rb.boundsMin.X >= other.boundsMax.X || other.boundsMin.X >= rb.boundsMax.X ||
                    rb.boundsMin.Y >= other.boundsMax.Y || other.boundsMin.Y >= rb.boundsMax.Y) continue;
                foreach (var c in rb.colliders)
                {
                    if (!c.placed) continue;
                    foreach (var o in other.colliders)
                        if (o.placed) Test(c, c.worldShape, o, o.worldShape);
                }
            }
        }
        queryBody = null;
        // New pairs are in both collections, so equal counts mean there is no older pair that
        // could have ended. Exits are gathered first so the dictionary is not changed while it is
        // walked.
        if (pairs.Count > entered.Count)
        {
            foreach (var p in pairs.Values)
                if (p.Stamp != stamp) exited.Add(p);
            foreach (var p in exited) pairs.Remove(p.Key);
        }
        // Sorting by id keeps the order of events independent of the inner order of the tree and
        // the dictionary.
        entered.Sort(PairOrder.Instance);
        exited.Sort(PairOrder.Instance);
    }

    /// <summary>
    /// The query box covers the whole body, so each of its colliders still needs the exact test
    /// against the static one. Returning true keeps the query going.
    /// </summary>
    private bool OnBodyQuery(int proxy)
    {
        var s = statics.GetUserData(proxy);
        if (!s.registered) return true;
        foreach (var c in queryBody!.colliders)
            if (c.placed) Test(c, c.worldShape, s, s.shape);
        return true;
    }

    /// <summary>Two colliders of different bodies, or of a body and the static world.</summary>
    private void Test(Collider c, in Footprint cShape, Collider other, in Footprint otherShape)
    {
        if (!c.isTrigger && !other.isTrigger) return; // solids are Aether's
        if (!LayersMeet(c.gameObject.layer, other.gameObject.layer)) return;
        if (!Footprint.Overlap(cShape, otherShape)) return;
        var key = KeyOf(c, other);
        // A known overlap is only stamped, so its enter is sent once.
        if (pairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = stamp;
            return;
        }
        var (a, b) = c.id < other.id ? (c, other) : (other, c);
        pair = sparePairs.Count > 0 ? sparePairs.Pop() : new TriggerPair();
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.AObject = a.gameObject;
        pair.ABodyObject = a.body?.gameObject;
        pair.BObject = b.gameObject;
        pair.BBodyObject = b.body?.gameObject;
        pair.Stamp = stamp;
        pairs.Add(key, pair);
        entered.Add(pair);
    }

    /// <summary>
    /// Pairs leave the dictionary at once, so when the other collider is unregistered too, the same
    /// exit is not queued twice.
    /// </summary>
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
        // The list may still hold pairs of colliders removed earlier, hence the second check.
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
        foreach (var p in exited) Send(p, enter: false);
        foreach (var p in entered) Send(p, enter: true);
        // Entered pairs are not recycled: they live on in pairs, or in the new removedExits if a
        // handler has just removed one of their colliders.
        foreach (var p in removed) Recycle(p);
        foreach (var p in exited) Recycle(p);
        removed.Clear();
        exited.Clear();
        entered.Clear();
    }

    private void Recycle(TriggerPair p)
    {
        // Cleared so that a spare pair does not keep old objects in memory.
        p.A = null!;
        p.B = null!;
        p.AObject = p.BObject = null!;
        p.ABodyObject = p.BBodyObject = null;
        sparePairs.Push(p);
    }

    private void Send(TriggerPair p, bool enter)
    {
        // Each side is told of the other's collider. The body's object is left out when the
        // collider sits on it, so its components do not hear the same event twice.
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
        // A copy is walked because handlers may add or remove components. A nested call finds the
        // shared list filled and takes one of its own.
        var list = receivers.Count == 0 ? receivers : new List<Component>();
        list.AddRange(go.components);
        try
        {
            foreach (var comp in list)
            {
                // Checked at each component's turn, since an earlier handler may have destroyed
                // it.
                if (!comp.IsAlive || !comp.awoken) continue;
                try
                {
                    if (enter) comp.OnTriggerEnter(other);
                    else comp.OnTriggerExit(other);
                }
                catch (Exception e)
                {
                    // Logged and not rethrown, so the remaining receivers still get their events
                    // and Deliver reaches its clean-up.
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

    private static AABB BoundsOf(in Footprint fp) => new(new AVector2(fp.Min.X, fp.Min.Y), new AVector2(fp.Max.X, fp.Max.Y));

    /// <summary>Colliders of active objects whose layer is in the mask and whose outline overlaps the circle
    /// (x, z) of the sphere, triggers included, in the order they were made.</summary>
    internal void OverlapCircle(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        Flush();
        overlapShape = Footprint.Circle(Footprint.ToPlane(center), radius);
        overlapMask = layerMask;
        overlapResults = results;
        // Only the part added here is sorted; what the caller already had in the list keeps its
        // place.
        var start = results.Count;
        try
        {
            var box = BoundsOf(overlapShape);
            statics.Query(overlapQuery, ref box);
            // Body colliders are not in the tree. Their shapes are computed anew, because the
            // cached worldShape dates from the last pair search.
            foreach (var rb in bodies)
                foreach (var c in rb.colliders)
                    if (c.placed) Consider(c, WorldShape(c));
        }
        finally
        {
            overlapResults = null;
        }
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
    }

    private bool OnOverlapQuery(int proxy)
    {
        var c = statics.GetUserData(proxy);
        if (c.registered) Consider(c, c.shape);
        return true;
    }

    private void Consider(Collider c, in Footprint shape)
    {
        // Layer 31 makes the result negative, so it is compared with zero and not tested for being
        // positive.
        if ((overlapMask & (1 << (c.gameObject.layer & 31))) == 0) return;
        if (Footprint.Overlap(overlapShape, shape)) overlapResults!.Add(c);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.id.CompareTo(y!.id);
    }

    private static float WrapAngle(float a)
    {
        // The remainder keeps the sign of a and stays within one turn, so a single correction is
        // enough: 5 becomes about -1.283 and -4 about 2.283.
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
