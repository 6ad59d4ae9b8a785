/*
 * Draws meshes, billboards, triangles and lines for the camera given to Begin, and must be used
 * between Begin and End. Points go through GlMirror.Point and model matrices through
 * GlMirror.ModelMatrix on their way to raylib. Begin also fills the frustum planes that IsVisible
 * tests and the view that DrawBillboard needs.
 */
using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>World drawing through raylib, in engine coordinates, for one camera a frame.</summary>
internal sealed unsafe class WindowWorldDrawer(GpuResources gpu, LitShader lit, DrawCounter counter) : IWorldDrawer
{
    /// <summary>
    /// Refilled in place by Begin; IsVisible answers for the camera of the latest Begin.
    /// </summary>
    private readonly Plane[] planes = new Plane[6];
    private Camera3D view;

    public Camera? Camera { get; private set; }

    /// <summary>Starts the 3D pass: the camera's view, clip planes, frustum and light.</summary>
    public void Begin(Camera cam)
    {
        Camera = cam;
        Frustum.Planes(cam, planes);
        var t = cam.transform;
        view = new Camera3D
        {
            Position = GlMirror.Point(t.position),
            Target = GlMirror.Point(t.position + t.forward),
            Up = GlMirror.Point(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Has to precede BeginMode3D, which builds its projection from the clip distances set at
        // that moment.
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(view);
        lit.SetLights(cam);
    }

    public void End()
    {
        // Draws what is still batched while the camera's matrices are in force.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Camera = null;
    }

    public bool IsVisible(in Bounds worldBounds) => Frustum.Intersects(planes, worldBounds);

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (mesh.vertices.Length == 0) return;
        var rl = gpu.Mesh(mesh);
        var withTexture = material.texture != null;
        var mat = lit.MaterialFor(withTexture);
        // Maps is a pointer, so these writes outlast the local struct; colour and texture are
        // therefore both set again for each mesh.
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = WindowBackend.ToRl(material.color);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Texture(material.texture);
        lit.SetSurface(material, withTexture);
        Raylib.DrawMesh(rl, mat, GlMirror.ModelMatrix(localToWorld));
        counter.DrawCalls++;
        counter.Triangles += mesh.TriangleCount;
    }

    public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null)
    {
        // Outside Begin and End there is no current view to face, so nothing is drawn.
        if (Camera == null) return;
        Raylib.DrawBillboard(view, gpu.Texture(texture), GlMirror.Point(center), size, WindowBackend.ToRl(color));
        counter.DrawCalls++;
    }

    public void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        // Leftover vertices that make no full triangle are skipped: 7 vertices draw 2 triangles.
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // A colour list shorter than the vertices is allowed; the rest become white.
                var c = colors.Length > i + k ? colors[i + k] : Color.White;
                var (r, g, b, a) = c.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                var p = GlMirror.Point(vertices[i + k]);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
        counter.DrawCalls++;
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color) => Raylib.DrawLine3D(GlMirror.Point(from), GlMirror.Point(to), WindowBackend.ToRl(color));
}

/// <summary>What the drawers spent in a frame.</summary>
internal sealed class DrawCounter
{
    /// <summary>
    /// Goes up by one per mesh, billboard, textured rectangle or DrawTriangles call; plain shapes,
    /// lines and text are not counted.
    /// </summary>
    public int DrawCalls;
    /// <summary>
    /// Fed by DrawMesh alone.
    /// </summary>
    public int Triangles;

    public void Clear() => DrawCalls = Triangles = 0;
}
