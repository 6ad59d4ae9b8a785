using System.Numerics;

namespace Seedway.Engine;

/// <summary>Coarser copies of meshes for drawing far away, where a software rasteriser pays for every
/// triangle however few pixels it covers.</summary>
public static class MeshSimplifier
{
    /// <summary>Vertex clustering: every corner moves to the mean of the corners in its cube of side
    /// <paramref name="cell"/>; triangles that collapse, and repeats of one face, are dropped. Faces stay flat
    /// (normals from the moved corners); colours and texture coordinates stay as they were.</summary>
    public static Mesh Clustered(Mesh mesh, float cell, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cell);
        var src = mesh.vertices;
        var tris = mesh.triangles;
        var keyOf = new (int, int, int)[src.Length];
        var sums = new Dictionary<(int, int, int), (Vector3 sum, int n)>();
        for (var i = 0; i < src.Length; i++)
        {
            var p = src[i];
            var k = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            keyOf[i] = k;
            sums.TryGetValue(k, out var s);
            sums[k] = (s.sum + p, s.n + 1);
        }
        var hasC = mesh.colors.Length == src.Length;
        var hasUv = mesh.uv.Length == src.Length;
        var pos = new List<Vector3>(tris.Length);
        var nrm = new List<Vector3>(tris.Length);
        var col = new List<Color>(tris.Length);
        var uv = new List<Vector2>(tris.Length);
        var seen = new HashSet<((int, int, int), (int, int, int), (int, int, int))>();
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var (ka, kb, kc) = (keyOf[a], keyOf[b], keyOf[c]);
            if (ka == kb || kb == kc || ka == kc) continue;
            // one face seen from the same side counts once, whichever corner it starts at
            if (!seen.Add(Rotated(ka, kb, kc))) continue;
            var pa = Mean(sums[ka]);
            var pb = Mean(sums[kb]);
            var pc = Mean(sums[kc]);
            var n = Vector3.Cross(pb - pa, pc - pa);
            var len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            Corner(a, pa);
            Corner(b, pb);
            Corner(c, pc);

            void Corner(int i, Vector3 p)
            {
                pos.Add(p);
                nrm.Add(n);
                col.Add(hasC ? mesh.colors[i] : Color.White);
                uv.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
            }
        }
        var order = new int[pos.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var result = new Mesh(name ?? mesh.name + " far")
        {
            vertices = pos.ToArray(),
            normals = nrm.ToArray(),
            colors = col.ToArray(),
            uv = uv.ToArray(),
            triangles = order,
        };
        result.MarkChanged();
        return result;
    }

    private static Vector3 Mean((Vector3 sum, int n) s) => s.sum / s.n;

    private static ((int, int, int), (int, int, int), (int, int, int)) Rotated((int, int, int) a, (int, int, int) b, (int, int, int) c)
    {
        // the smallest corner first, keeping the winding
        if (a.CompareTo(b) <= 0 && a.CompareTo(c) <= 0) return (a, b, c);
        if (b.CompareTo(a) <= 0 && b.CompareTo(c) <= 0) return (b, c, a);
        return (c, a, b);
    }
}
