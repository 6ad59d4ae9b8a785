using System.Numerics;

namespace Seedway.Engine;

/// <summary>Merges the renderers of objects that never move into one mesh per material, so a track draws in a few calls.</summary>
public static class StaticBatcher
{
    /// <summary>Combines every active mesh renderer below <paramref name="root"/>; the originals stop drawing themselves.
    /// Returns the batch objects, children of <paramref name="root"/>.</summary>
    public static List<MeshRenderer> Combine(GameObject root, string name = "Static Batch")
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.drawnByBatch || r.mesh == null || !r.enabled) continue;
            var mat = r.sharedMaterial;
            if (mat == null) continue;
            if (!groups.TryGetValue(mat, out var list)) groups[mat] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var batches = new List<MeshRenderer>();
        var rootInverse = root.transform.worldToLocalMatrix;
        foreach (var (mat, list) in groups)
        {
            if (list.Count < 2) continue;
            var builder = new MeshBuilder();
            foreach (var r in list)
            {
                builder.Add(r.mesh!, r.transform.localToWorldMatrix * rootInverse);
                r.drawnByBatch = true;
            }
            var batch = new GameObject($"{name} ({mat.name})", root.transform);
            var mr = batch.AddComponent<MeshRenderer>();
            mr.mesh = builder.Build($"{name} {mat.name}");
            mr.sharedMaterial = mat;
            batches.Add(mr);
        }
        return batches;
    }
}
