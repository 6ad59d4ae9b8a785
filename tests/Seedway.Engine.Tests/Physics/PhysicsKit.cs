/*
 * Builds the small scenes the physics tests share and records what happens in them. NewEngine
 * comes first, then the box and car builders place objects that each carry a TriggerLog, and the
 * test runs frames and reads the logs. Colliders without a Rigidbody on their object or a parent
 * act as static ones, while Car supplies the moving side.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Physics;

/// <summary>Records the trigger events its object hears, and counts overlaps the way the car counts grass.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// A list and not a set, because a body can hear the same collider twice, once for its own box
    /// and once for a child's. Each exit takes out one entry, so the count stays right.
    /// </summary>
    public readonly List<Collider> Inside = new();

    public override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter:" + other.name);
        Inside.Add(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        Events.Add("exit:" + other.name);
        Inside.Remove(other);
    }
}

/// <summary>Pushes its body with a constant force every physics step.</summary>
internal sealed class Pusher : Component
{
    public Vector3 Force;
    public bool AlongForward;

    public override void FixedUpdate()
    {
        // The object must have a Rigidbody, or the first physics step fails here. With
        // AlongForward set, just the length of Force counts and its direction is ignored.
        var rb = GetComponent<Rigidbody>()!;
        rb.AddForce(AlongForward ? transform.forward * Force.Length() : Force);
    }
}

internal static class PhysicsKit
{
    public const float Step = 0.02f;

    /// <summary>An engine whose frames each run exactly one physics step.</summary>
    public static FrameLoop NewEngine() => new(new HeadlessBackend(frameStep: Step));

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = true, int layer = 0, string tag = "Untagged")
    {
        using var scope = new BuildScope();
        var go = new GameObject(name) { layer = layer, tag = tag };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        go.AddComponent<TriggerLog>();
        return box;
    }

    /// <summary>A body with one solid box on its own object.</summary>
    public static Rigidbody Car(string name, Vector3 position, Vector3 size, bool kinematic = false, float mass = 1, int layer = 0)
    {
        using var scope = new BuildScope();
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.mass = mass;
        // Turning is left undamped, so a test can work out the angle as rate times time.
        rb.angularDrag = 0;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        go.AddComponent<TriggerLog>();
        return rb;
    }

    public static BoxCollider ChildBox(string name, GameObject parent, Vector3 localPosition, Vector3 size, bool trigger = true)
    {
        using var scope = new BuildScope();
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        go.AddComponent<TriggerLog>();
        return box;
    }

    /// <summary>
    /// Returns the live list, so a caller may hold it and watch it grow as frames run.
    /// </summary>
    public static List<string> Log(Component c) => c.GetComponent<TriggerLog>()!.Events;
}
