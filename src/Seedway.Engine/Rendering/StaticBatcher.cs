using System.Numerics;

namespace Seedway.Engine;

/// <summary>Merges the renderers of objects that never move into one mesh per material, so a track draws in a few calls.</summary>
public static class StaticBatcher
{
    /// <summary>Combines every active mesh renderer below <paramref name="root"/> into batches under it.</summary>
    public static List<MeshRenderer> Combine(GameObject root, string name = "Static Batch") =>
        Combine(root.GetComponentsInChildren<MeshRenderer>(), root.transform, name);

    /// <summary>Combines the given renderers (active, enabled, with a shared material) into batch objects under
    /// <paramref name="parent"/>; the originals stop drawing themselves. Materials used once are left alone.</summary>
    /// <param name="chunkSize">Renderers are grouped by square cells of this size on the ground (x-z), so the
    /// camera can skip batches out of view; 0 makes one batch per material.</param>
    /// <param name="minimum">Groups with fewer renderers than this are left to draw themselves.</param>
    public static List<MeshRenderer> Combine(IEnumerable<MeshRenderer> renderers, Transform? parent, string name = "Static Batch", float chunkSize = 0, int minimum = 2)
    {
        var groups = new Dictionary<(Material mat, int cx, int cz), List<MeshRenderer>>(new KeyComparer());
        foreach (var r in renderers)
        {
            if (r.drawnByBatch || r.mesh == null || !r.isActiveAndEnabled) continue;
            var mat = r.sharedMaterial;
            if (mat == null) continue;
            var c = r.bounds.center;
            var key = chunkSize > 0 ? (mat, (int)MathF.Floor(c.X / chunkSize), (int)MathF.Floor(c.Z / chunkSize)) : (mat, 0, 0);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var batches = new List<MeshRenderer>();
        var toParent = parent?.worldToLocalMatrix ?? Matrix4x4.Identity;
        foreach (var ((mat, _, _), list) in groups)
        {
            if (list.Count < minimum) continue;
            var batch = new GameObject($"{name} ({mat.name})", parent);
            var mr = batch.AddComponent<MeshRenderer>();
            mr.mesh = Merge(list, toParent, $"{name} {mat.name}");
            mr.sharedMaterial = mat;
            foreach (var r in list) r.drawnByBatch = true;
            batches.Add(mr);
        }
        return batches;
    }

    /// <summary>Gives each renderer a coarse copy of its mesh (corners gathered into cubes of <paramref name="cell"/>
    /// metres) to draw when the camera is more than <paramref name="distance"/> metres away.</summary>
    public static void AddFarCopies(IEnumerable<MeshRenderer> renderers, float cell, float distance)
    {
        foreach (var r in renderers)
        {
            if (r.mesh == null) continue;
            r.farMesh = MeshSimplifier.Clustered(r.mesh, cell);
            r.farDistance = distance;
        }
    }

    private sealed class KeyComparer : IEqualityComparer<(Material mat, int cx, int cz)>
    {
        public bool Equals((Material mat, int cx, int cz) a, (Material mat, int cx, int cz) b) =>
            ReferenceEquals(a.mat, b.mat) && a.cx == b.cx && a.cz == b.cz;

        public int GetHashCode((Material mat, int cx, int cz) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.mat), k.cx, k.cz);
    }

    /// <summary>One mesh of the renderers' meshes, each at its pose, in the space that <paramref name="toParent"/> maps world space to.</summary>
    public static Mesh Merge(IReadOnlyList<MeshRenderer> list, Matrix4x4 toParent, string name)
    {
        var count = 0;
        foreach (var r in list) count += r.mesh!.triangles.Length;
        var pos = new Vector3[count];
        var nrm = new Vector3[count];
        var col = new Color[count];
        var uv = new Vector2[count];
        var tri = new int[count];
        var k = 0;
        foreach (var r in list)
        {
            var m = r.mesh!;
            var world = r.transform.localToWorldMatrix * toParent;
            var flip = world.GetDeterminant() < 0;
            var hasN = m.normals.Length == m.vertices.Length;
            var hasC = m.colors.Length == m.vertices.Length;
            var hasUv = m.uv.Length == m.vertices.Length;
            var t = m.triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                for (var j = 0; j < 3; j++)
                {
                    // a mirroring pose turns faces inside out: keep them facing out
                    var src = t[i + (flip && j > 0 ? 3 - j : j)];
                    pos[k] = Vector3.Transform(m.vertices[src], world);
                    nrm[k] = hasN ? Vector3.Normalize(Vector3.TransformNormal(m.normals[src], world)) : Vector3.UnitY;
                    col[k] = hasC ? m.colors[src] : Color.White;
                    uv[k] = hasUv ? m.uv[src] : Vector2.Zero;
                    tri[k] = k;
                    k++;
                }
            }
        }
        var mesh = new Mesh(name) { vertices = pos, normals = nrm, colors = col, uv = uv, triangles = tri };
        mesh.MarkChanged();
        return mesh;
    }
}
