/*
 * Collects loose triangles and turns them into a Mesh. Triangle does the real work, fixing the
 * winding and adding three fresh vertices each time, so neighbours share no corners and keep flat
 * normals. TwoSidedQuad goes through it, and Build copies the lists into arrays at the end.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>Triangles with a colour per corner, for glows and ribbons that fade out.</summary>
internal sealed class ColorMesh
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Swaps two corners, with their colours, when the winding faces away from facing. For a
        // (0,0,0), b (1,0,0), c (0,0,1) the cross product is (0,-1,0), so an upward facing swaps
        // them.
        if (Vector3.Dot(n, facing) < 0)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
            n = -n;
        }
        // A triangle with almost no area has no usable normal, so it gets straight up instead of
        // NaN.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        colors.Add(ca);
        colors.Add(cb);
        colors.Add(cc);
        triangles.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d seen from both sides.</summary>
    public void TwoSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        // The normal comes from a, b and c, so d should lie near their plane.
        var n = Vector3.Cross(b - a, c - a);
        Triangle(a, b, c, ca, cb, cc, n);
        Triangle(a, c, d, ca, cc, cd, n);
        Triangle(a, b, c, ca, cb, cc, -n);
        Triangle(a, c, d, ca, cc, cd, -n);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = new Vector2[vertices.Count],
            triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
