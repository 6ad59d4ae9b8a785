using System.Numerics;

namespace Seedway.Engine;

/// <summary>Scene-wide physics settings and queries of the running engine.</summary>
public static class Physics
{
    /// <summary>A layer mask holding every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Colliders of the two layers stop meeting (no contacts, no trigger events), or meet again.
    /// Overlapping triggers that stop meeting send their exits after the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        Current.IgnoreLayerCollision(layer1, layer2, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !Current.LayersMeet(layer1, layer2);
    }

    /// <summary>Every active collider, triggers included, on a layer of <paramref name="layerMask"/> whose outline in the
    /// x-z plane overlaps the circle of the sphere; height is ignored. In the order the colliders were made.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, appending to <paramref name="results"/>; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Z)) throw new ArgumentOutOfRangeException(nameof(center), center, "the centre must be finite");
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number of at least 0");
        var before = results.Count;
        Current.OverlapCircle(center, radius, layerMask, results);
        return results.Count - before;
    }

    private static PhysicsWorld Current =>
        PhysicsWorld.ForCurrentEngine() ?? throw new InvalidOperationException("no engine is running");

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "a layer is a number from 0 to 31");
    }
}
