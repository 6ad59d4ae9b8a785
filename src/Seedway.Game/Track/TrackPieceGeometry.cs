using System.Numerics;

namespace Seedway.Game.Track;

/// <summary>
/// Shapes of the street pieces and of the starting grid, as fractions of the piece size, shared by
/// the 3D pieces and the top-down map so both show the same track. Piece space: +x is the piece's
/// Right edge, +z its Up edge, the centre at the origin.
/// </summary>
public static class TrackPieceGeometry
{
    /// <summary>Half width of the asphalt of a straight; the kerbs run from here to the piece edge.</summary>
    public const float RoadHalfWidth = 0.4f;

    /// <summary>Corner arcs are centred on the corner the two joined edges share.</summary>
    public const float CornerInnerKerb = 0.1f;
    public const float CornerOuterKerb = 0.9f;
    public const float CornerOuterEdge = 1.0f;

    /// <summary>Lateral distance of the checkpoint gate's posts and of the starting gantry's pillars.</summary>
    public const float CheckpointPostOffset = 0.52f;
    public const float GantryPostOffset = 0.6f;

    /// <summary>Starting grid: eight slots, two abreast, behind the line.</summary>
    public const int StartingSlots = 8;
    public const float SlotLateral = 0.2f;
    public const float FirstSlotBack = 0.2f;
    public const float SlotSpacing = 0.25f;

    /// <summary>A turbo pad's trigger across and along its run, as fractions of the piece size.</summary>
    public const float TurboPadWidth = 0.3f;
    public const float TurboPadLength = 0.4f;

    /// <summary>Half the width and half the length of a car's body (1.9 m by 3.9 m), in metres.</summary>
    public const float CarHalfWidth = 0.95f;
    public const float CarHalfLength = 1.95f;

    /// <summary>Where the grass trimming sphere is centred, behind the line.</summary>
    public const float TrimmerBack = 0.55f;

    /// <summary>Local position of starting slot <paramref name="index"/> (0 first) for a piece size.</summary>
    public static Vector3 SlotPosition(int index, float pieceSize)
    {
        int row = index / 2;
        float side = index % 2 == 0 ? -1f : 1f;
        return new Vector3(side * SlotLateral * pieceSize, 0f, -(FirstSlotBack + row * SlotSpacing) * pieceSize);
    }

    /// <summary>Piece-space point of a world point relative to the piece centre, for a yaw in degrees.</summary>
    public static Vector2 ToPieceSpace(float dx, float dz, float yawDegrees)
    {
        double t = yawDegrees * Math.PI / 180.0;
        float c = (float)Math.Cos(t), s = (float)Math.Sin(t);
        return new Vector2(dx * c - dz * s, dx * s + dz * c);
    }

    /// <summary>World offset of a piece-space point for a yaw in degrees.</summary>
    public static Vector2 FromPieceSpace(float u, float v, float yawDegrees)
    {
        double t = yawDegrees * Math.PI / 180.0;
        float c = (float)Math.Cos(t), s = (float)Math.Sin(t);
        return new Vector2(u * c + v * s, -u * s + v * c);
    }
}
