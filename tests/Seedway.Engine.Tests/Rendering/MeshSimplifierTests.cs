/*
 * Covers two parts of drawing distant objects cheaply. The first class checks that
 * MeshSimplifier.Clustered drops details smaller than a cell while the large shape keeps its size
 * and facing. The second checks that MeshRenderer picks the near mesh, the far mesh or none from
 * the camera's distance, using a drawer that records the meshes it receives.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class MeshSimplifierTests
{
    /// <summary>
    /// The blue knob is 0.03 wide and floats just above the red box, whose top is at 0.5. It is far
    /// smaller than a 0.25 cell but much larger than a 0.001 one.
    /// </summary>
    private static Mesh BoxWithKnob() => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(2, 1, 4), Color.Red)
        .Box(new Vector3(0.37f, 0.52f, 0.37f), new Vector3(0.03f, 0.03f, 0.03f), Color.Blue)
        .Build("car");

    [Fact]
    public void Details_smaller_than_a_cell_vanish_and_the_big_shape_keeps_its_faces_outward()
    {
        var far = MeshSimplifier.Clustered(BoxWithKnob(), 0.25f);

        // Six faces of two triangles each: the box alone, without the knob's own 12.
        Assert.Equal(12, far.TriangleCount);
        Assert.DoesNotContain(Color.Blue, far.colors);
        var centre = far.bounds.center;
        // Vertices are read in threes, one triangle at a time. The cross product of two edges
        // points to the side the winding faces, and on a convex box that must lead away from the
        // centre.
        for (var i = 0; i < far.vertices.Length; i += 3)
        {
            var mid = (far.vertices[i] + far.vertices[i + 1] + far.vertices[i + 2]) / 3;
            var cross = Vector3.Cross(far.vertices[i + 1] - far.vertices[i], far.vertices[i + 2] - far.vertices[i]);
            Assert.True(Vector3.Dot(cross, mid - centre) > 0, "a face turned inward");
            Assert.True(Vector3.Dot(far.normals[i], cross) > 0, "a normal disagrees with its face");
        }
        Assert.InRange(far.bounds.size.X, 1.5f, 2.5f);
        Assert.InRange(far.bounds.size.Z, 3.5f, 4.5f);
    }

    [Fact]
    public void A_fine_cell_keeps_every_face_and_a_cell_of_nothing_is_refused()
    {
        var mesh = BoxWithKnob();
        Assert.Equal(mesh.TriangleCount, MeshSimplifier.Clustered(mesh, 0.001f).TriangleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Clustered(mesh, 0));
        Assert.Equal(0, MeshSimplifier.Clustered(new Mesh(), 0.5f).TriangleCount);
    }
}

public class MeshRendererDistanceTests
{
    private sealed class MeshLog(Camera cam) : IWorldDrawer
    {
        public readonly List<Mesh> Drawn = new();
        public Camera? Camera => cam;
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Drawn.Add(mesh);
        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null) { }
        public void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    }

    [Theory]
    [InlineData(5f, "near")]
    [InlineData(29f, "near")]
    [InlineData(31f, "far")]
    [InlineData(99f, "far")]
    [InlineData(101f, null)]
    public void The_camera_distance_to_the_box_picks_the_mesh(float away, string? expected)
    {
        using var loop = Host.Start(() => { });
        var near = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.White).Build("near");
        var r = MeshRenderer.Create("thing", near, new Material(Color.White));
        // Both meshes have the same shape and differ only in name, so the logged name tells which
        // was chosen.
        r.farMesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.White).Build("far");
        r.farDistance = 30;
        r.drawDistance = 100;
        var cam = new GameObject("cam").AddComponent<Camera>();
        // measured from the box's face, one metre from its centre
        cam.transform.position = new Vector3(away + 1, 0, 0);
        var log = new MeshLog(cam);

        r.Draw(log);

        // SingleOrDefault throws if two meshes were drawn, so this also proves near and far never
        // appear together; null means nothing was drawn.
        Assert.Equal(expected, log.Drawn.SingleOrDefault()?.name);
    }
}
