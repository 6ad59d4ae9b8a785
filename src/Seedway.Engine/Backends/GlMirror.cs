using System.Numerics;

namespace Seedway.Engine;

/// <summary>The one place where the left-handed engine world meets right-handed GL:
/// engine (x, y, z) is drawn at GL (x, y, -z), and triangle winding is reversed to match.</summary>
public static class GlMirror
{
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Engine row-vector model matrix to the column-major form raylib takes, mirrored.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * Flip);

    /// <summary>Reverses each triangle so faces that point out in the engine point out in GL.</summary>
    public static void ReverseWinding(Span<int> triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }
}
