using System.Numerics;

namespace Seedway.Engine;

/// <summary>A perspective camera. The main camera is the first enabled one tagged "MainCamera", else the first enabled.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1500f;
    public Color backgroundColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    public int depth { get; set; }

    public static Camera? main
    {
        get
        {
            var list = World.Current.cameras;
            Camera? first = null;
            foreach (var cam in list)
            {
                if (!cam.isActiveAndEnabled) continue;
                if (cam.CompareTag("MainCamera")) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public override void OnEnable() => World.Current.cameras.Add(this);

    public override void OnDisable() => World.Current.cameras.Remove(this);

    /// <summary>Screen size used for projection: the backend's, or 1280x720 when no engine runs.</summary>
    public static Vector2 ScreenSize
    {
        get
        {
            var b = FrameLoop.Current?.Backend;
            return b == null ? new Vector2(1280, 720) : new Vector2(b.ScreenWidth, b.ScreenHeight);
        }
    }

    public float aspect => ScreenSize.X / MathF.Max(1, ScreenSize.Y);

    /// <summary>View matrix in engine space (row vectors): view = world * M; the camera looks along +z of view space.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv);
            return inv;
        }
    }

    /// <summary>Pixels from the lower left; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var size = ScreenSize;
        var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        var z = v.Z;
        var safeZ = MathF.Abs(z) < 1e-5f ? 1e-5f : z;
        var ndcX = v.X * f / (aspect * safeZ);
        var ndcY = v.Y * f / safeZ;
        return new Vector3((ndcX + 1) / 2 * size.X, (ndcY + 1) / 2 * size.Y, z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin lower left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        var x = (screen.X / size.X * 2 - 1) * aspect / f;
        var y = (screen.Y / size.Y * 2 - 1) / f;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1), transform.rotation));
        return (transform.position, dir);
    }
}
