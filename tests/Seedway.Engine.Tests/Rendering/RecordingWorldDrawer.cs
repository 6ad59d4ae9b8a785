/*
 * Records the billboards and triangles an effect draws, so that a test can pass it to Draw and
 * inspect the lists afterwards. Entries stay in call order and pile up over repeated draws. Mesh
 * and line calls leave no trace, nor does a billboard's texture.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Effects;

/// <summary>Keeps the world draw calls it is given, for reading what an effect would show.</summary>
internal sealed class RecordingWorldDrawer : IWorldDrawer
{
    public RecordingWorldDrawer(Camera? camera = null) => Camera = camera;

    public Camera? Camera { get; }
    public List<(Vector3 center, float size, Color color)> Billboards { get; } = new();
    public List<Vector3> Triangles { get; } = new();
    public List<Color> TriangleColors { get; } = new();

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }

    public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) => Billboards.Add((center, size, color));

    public void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors)
    {
        // A span may not be kept beyond the call, so its contents are copied.
        Triangles.AddRange(vertices.ToArray());
        TriangleColors.AddRange(colors.ToArray());
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color) { }
}
