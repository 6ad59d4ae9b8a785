using System.Numerics;

namespace Seedway.Engine;

/// <summary>The six planes of a camera's view volume, in engine space, normals pointing inward.</summary>
public static class Frustum
{
    public static void Planes(Camera cam, Plane[] into)
    {
        var t = cam.transform;
        var pos = t.position;
        var f = t.forward;
        var r = t.right;
        var u = t.up;
        var halfV = cam.fieldOfView * Mathf.Deg2Rad / 2;
        var halfH = MathF.Atan(MathF.Tan(halfV) * cam.aspect);
        into[0] = Make(pos + f * cam.nearClipPlane, f);
        into[1] = Make(pos + f * cam.farClipPlane, -f);
        // side planes through the eye, turned in by the half angles
        into[2] = Make(pos, Vector3.Normalize(f * MathF.Sin(halfH) + r * MathF.Cos(halfH)));
        into[3] = Make(pos, Vector3.Normalize(f * MathF.Sin(halfH) - r * MathF.Cos(halfH)));
        into[4] = Make(pos, Vector3.Normalize(f * MathF.Sin(halfV) + u * MathF.Cos(halfV)));
        into[5] = Make(pos, Vector3.Normalize(f * MathF.Sin(halfV) - u * MathF.Cos(halfV)));
    }

    private static Plane Make(Vector3 point, Vector3 inward) => new(inward, -Vector3.Dot(inward, point));

    /// <summary>False only when the box is wholly behind one plane.</summary>
    public static bool Intersects(Plane[] planes, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        foreach (var p in planes)
        {
            var n = p.Normal;
            var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.D < -reach) return false;
        }
        return true;
    }
}
