using System.Numerics;

namespace Seedway.Engine;

/// <summary>Base of components that draw into the world and have world bounds.</summary>
public abstract class Renderer : Component
{
    public abstract Bounds bounds { get; }
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public class MeshRenderer : Renderer, IWorldDrawable, IColored
{
    private Material? shared;
    private Material? instanceMaterial;

    public Mesh? mesh { get; set; }

    /// <summary>A coarse copy of <see cref="mesh"/>, drawn instead when the camera is more than
    /// <see cref="farDistance"/> from the renderer's box.</summary>
    public Mesh? farMesh { get; set; }

    public float farDistance { get; set; }

    /// <summary>Nothing is drawn when the camera is farther than this from the renderer's box; 0: no limit.</summary>
    public float drawDistance { get; set; }

    /// <summary>The material shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            instanceMaterial = null;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first access, so changes stay local.</summary>
    public Material material
    {
        get => instanceMaterial ??= shared is null ? new Material(Color.White) : new Material(shared);
        set
        {
            instanceMaterial = value;
            shared = value;
        }
    }

    Color IColored.color
    {
        get => (instanceMaterial ?? shared)?.color ?? Color.White;
        set => material.color = value;
    }

    /// <summary>Set by a batcher that draws this renderer as part of a merged mesh.</summary>
    public bool drawnByBatch { get; set; }

    public bool IsTransparent => (instanceMaterial ?? shared)?.IsTransparent ?? false;

    /// <summary>Positive: drawn after the other opaque renderers (see <see cref="IWorldDrawable.DrawOrder"/>).</summary>
    public int drawOrder { get; set; }

    int IWorldDrawable.DrawOrder => drawOrder;

    public override Bounds bounds
    {
        get
        {
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    public void Draw(IWorldDrawer drawer)
    {
        if (mesh == null || drawnByBatch) return;
        var mat = instanceMaterial ?? shared;
        if (mat == null) return;
        var m = transform.localToWorldMatrix;
        var box = mesh.bounds.Transformed(m);
        if (!drawer.IsVisible(box)) return;
        var drawn = mesh;
        if ((farMesh != null || drawDistance > 0) && drawer.Camera is { } cam)
        {
            var away = box.DistanceTo(cam.transform.position);
            if (drawDistance > 0 && away > drawDistance) return;
            if (farMesh != null && away > farDistance) drawn = farMesh;
        }
        drawer.DrawMesh(drawn, mat, m);
    }

    /// <summary>Convenience: an object with a renderer for a mesh and a shared material.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
