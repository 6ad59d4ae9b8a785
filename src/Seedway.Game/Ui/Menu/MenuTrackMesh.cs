using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Track;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// Flat low-poly geometry of a generated track for the menu's backdrop, made from the track model alone:
/// grass tiles, asphalt with kerbs and lane dashes, the chequered starting line with its grid, turbo pads and
/// flowers. Shapes follow the same piece geometry as the race's pieces and the top-down map.
/// </summary>
public static class MenuTrackMesh
{
    private const float GrassY = 0f;
    private const float AsphaltY = 0.02f;
    private const float KerbY = 0.035f;
    private const float PaintY = 0.045f;

    private static readonly Color GrassA = Color.FromBytes(86, 158, 70);
    private static readonly Color GrassB = Color.FromBytes(96, 170, 78);
    private static readonly Color Verge = Color.FromBytes(110, 150, 64);
    private static readonly Color Asphalt = Color.FromBytes(64, 66, 72);
    private static readonly Color RunOff = Color.FromBytes(78, 80, 86);
    private static readonly Color KerbRed = Color.FromBytes(206, 44, 40);
    private static readonly Color KerbWhite = Color.FromBytes(236, 236, 232);
    private static readonly Color Paint = Color.FromBytes(228, 228, 220);

    public static Mesh Build(TrackModel model)
    {
        var b = new MeshBuilder();
        var p = model.Settings.PieceSize;
        foreach (var grass in model.GrassParts)
        {
            var c = model.WorldPosition(grass.PartPosition);
            var colour = ((grass.PartPosition.X + grass.PartPosition.Y) & 1) == 0 ? GrassA : GrassB;
            b.Plane(c + new Vector3(0, GrassY, 0), new Vector2(p, p), colour);
        }

        var seen = new HashSet<GridPosition>();
        foreach (var part in model.Route)
        {
            if (!seen.Add(part.PartPosition)) continue;
            var piece = new Piece(b, model.WorldPosition(part.PartPosition), part.rotation, p);
            var corrected = model.TrimmedCorner is GridPosition t && t.Equals(part.PartPosition);
            switch (part.type)
            {
                case PieceType.Straight:
                    Straight(piece);
                    break;
                case PieceType.Corner when corrected:
                    piece = new Piece(b, piece.Centre, part.rotation + 90, p);
                    Corner(piece, correction: true);
                    break;
                case PieceType.Corner:
                    Corner(piece, correction: false);
                    break;
                default:
                    piece.Rect(-0.5f, -0.5f, 0.5f, 0.5f, AsphaltY, Asphalt);
                    break;
            }
        }

        if (model.StartingLineTrackPart is TrackPart start) StartingLine(new Piece(b, model.WorldPosition(start.PartPosition), start.rotation, p));
        foreach (var pad in model.TurboPads) TurboPad(new Piece(b, pad.Position, pad.Yaw, p));
        Flowers(b, model, p);
        return b.Build("menu track");
    }

    /// <summary>Draws in the frame of one piece: u across (+ to its right edge), v along (+ to its up edge), in piece sizes.</summary>
    private readonly struct Piece
    {
        private readonly MeshBuilder b;
        public readonly Vector3 Centre;
        private readonly float yaw;
        private readonly float p;

        public Piece(MeshBuilder b, Vector3 centre, float yaw, float p)
        {
            this.b = b;
            Centre = centre;
            this.yaw = yaw;
            this.p = p;
        }

        public Vector3 At(float u, float v, float y)
        {
            var w = TrackPieceGeometry.FromPieceSpace(u * p, v * p, yaw);
            return new Vector3(Centre.X + w.X, y, Centre.Z + w.Y);
        }

        public void Quad(Vector2 a, Vector2 c, Vector2 d, Vector2 e, float y, Color colour) =>
            b.Quad(At(a.X, a.Y, y), At(c.X, c.Y, y), At(d.X, d.Y, y), At(e.X, e.Y, y), colour, Vector3.UnitY);

        public void Rect(float u0, float v0, float u1, float v1, float y, Color colour) =>
            Quad(new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), y, colour);

        /// <summary>A ring segment about a centre, from angle a0 to a1 (radians, in piece space).</summary>
        public void Arc(Vector2 centre, float r0, float r1, float a0, float a1, float y, Color colour)
        {
            var i0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0;
            var o0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r1;
            var i1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r0;
            var o1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            if (r0 <= 0) b.Triangle(At(i0.X, i0.Y, y), At(o0.X, o0.Y, y), At(o1.X, o1.Y, y), colour, At(0, 0, y - 1));
            else Quad(i0, o0, o1, i1, y, colour);
        }
    }

    private static void Straight(Piece piece)
    {
        const float half = TrackPieceGeometry.RoadHalfWidth;
        piece.Rect(-half, -0.5f, half, 0.5f, AsphaltY, Asphalt);
        for (var i = 0; i < 10; i++)
        {
            var v0 = -0.5f + i * 0.1f;
            var colour = (i & 1) == 0 ? KerbRed : KerbWhite;
            piece.Rect(-0.5f, v0, -half, v0 + 0.1f, KerbY, colour);
            piece.Rect(half, v0, 0.5f, v0 + 0.1f, KerbY, colour);
        }
        for (var i = 0; i < 4; i++)
        {
            var v0 = -0.5f + i * 0.25f;
            piece.Rect(-0.018f, v0, 0.018f, v0 + 0.125f, PaintY, Paint);
        }
    }

    /// <summary>
    /// A corner joins the Right and Down edges around the piece's lower right corner; the correction piece of a
    /// trimmed corner, a quarter turn back, joins Up and Right and fills its outside with run-off.
    /// </summary>
    private static void Corner(Piece piece, bool correction)
    {
        var centre = correction ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, -0.5f);
        // The quarter that lies inside the piece: towards -u, and +v (corner) or -v (correction).
        var from = correction ? MathF.PI : MathF.PI / 2;
        var to = correction ? 1.5f * MathF.PI : MathF.PI;
        const int segments = 16;
        const float inner = TrackPieceGeometry.CornerInnerKerb;
        const float outer = TrackPieceGeometry.CornerOuterKerb;
        const float edge = TrackPieceGeometry.CornerOuterEdge;
        if (correction)
        {
            // Run-off fills the square outside the arc.
            for (var i = 0; i < segments; i++)
            {
                var a0 = from + (to - from) * i / segments;
                var a1 = from + (to - from) * (i + 1) / segments;
                var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
                var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * outer;
                piece.Quad(p0, ExitOfSquare(centre, a0), ExitOfSquare(centre, a1), p1, AsphaltY, RunOff);
            }
        }
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + (to - from) * i / segments;
            var a1 = from + (to - from) * (i + 1) / segments;
            piece.Arc(centre, inner, outer, a0, a1, AsphaltY, Asphalt);
            piece.Arc(centre, 0, inner, a0, a1, KerbY, i * 3 / segments % 2 == 0 ? KerbRed : KerbWhite);
            if (!correction)
            {
                piece.Arc(centre, outer, edge, a0, a1, KerbY, (i & 1) == 0 ? KerbRed : KerbWhite);
            }
        }
        if (!correction) CornerVerge(piece, centre, from, to, segments);

        // Lane dashes along the middle of the arc.
        const int dashes = 6;
        for (var i = 0; i < dashes; i += 2)
        {
            var a0 = from + (to - from) * i / dashes;
            var a1 = from + (to - from) * (i + 1) / dashes;
            piece.Arc(centre, 0.482f, 0.518f, a0, a1, PaintY, Paint);
        }
    }

    /// <summary>The grass verge of a corner: the piece's square outside the outer kerb.</summary>
    private static void CornerVerge(Piece piece, Vector2 centre, float from, float to, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + (to - from) * i / segments;
            var a1 = from + (to - from) * (i + 1) / segments;
            var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * TrackPieceGeometry.CornerOuterEdge;
            var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * TrackPieceGeometry.CornerOuterEdge;
            piece.Quad(p0, ExitOfSquare(centre, a0), ExitOfSquare(centre, a1), p1, AsphaltY, Verge);
        }
    }

    /// <summary>Where the ray from a corner of the piece's square, at an angle into it, leaves the square.</summary>
    private static Vector2 ExitOfSquare(Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        if (d.X < -1e-6f) t = MathF.Min(t, (-0.5f - from.X) / d.X);
        if (d.X > 1e-6f) t = MathF.Min(t, (0.5f - from.X) / d.X);
        if (d.Y < -1e-6f) t = MathF.Min(t, (-0.5f - from.Y) / d.Y);
        if (d.Y > 1e-6f) t = MathF.Min(t, (0.5f - from.Y) / d.Y);
        return from + d * t;
    }

    private static void StartingLine(Piece piece)
    {
        const float sq = 0.05f;
        for (var i = 0; i < 20; i++)
        for (var j = 0; j < 4; j++)
        {
            var colour = ((i + j) & 1) == 0 ? Color.FromBytes(245, 245, 245) : Color.FromBytes(15, 15, 15);
            var u0 = -0.5f + i * sq;
            var v0 = -2 * sq + j * sq;
            piece.Rect(u0, v0, u0 + sq, v0 + sq, PaintY + 0.004f, colour);
        }
        var p = 1f;
        for (var i = 0; i < TrackPieceGeometry.StartingSlots; i++)
        {
            var slot = TrackPieceGeometry.SlotPosition(i, p);
            float w = 0.07f, l = 0.1f, t = 0.012f;
            var u = slot.X;
            var v = slot.Z;
            piece.Rect(u - w, v + l - t, u + w, v + l, PaintY, Paint);
            piece.Rect(u - w, v - l, u - w + t, v + l, PaintY, Paint);
            piece.Rect(u + w - t, v - l, u + w, v + l, PaintY, Paint);
        }
    }

    private static void TurboPad(Piece piece)
    {
        const float hw = 0.15f, hl = 0.2f;
        piece.Rect(-hw, -hl, hw, hl, PaintY, Color.FromBytes(40, 30, 20));
        piece.Rect(-hw + 0.02f, -hl + 0.02f, hw - 0.02f, hl - 0.02f, PaintY + 0.002f, Color.FromBytes(255, 120, 20));
        for (var k = 0; k < 2; k++)
        {
            var v = -0.1f + k * 0.16f;
            var yellow = Color.FromBytes(255, 236, 90);
            piece.Quad(new Vector2(-0.11f, v - 0.03f), new Vector2(0, v + 0.06f), new Vector2(0, v + 0.11f), new Vector2(-0.11f, v + 0.02f), PaintY + 0.004f, yellow);
            piece.Quad(new Vector2(0, v + 0.06f), new Vector2(0.11f, v - 0.03f), new Vector2(0.11f, v + 0.02f), new Vector2(0, v + 0.11f), PaintY + 0.004f, yellow);
        }
    }

    private static readonly Color[] Petals =
    {
        Color.FromBytes(255, 120, 170), Color.FromBytes(255, 230, 80), Color.FromBytes(250, 250, 250),
        Color.FromBytes(180, 120, 255), Color.FromBytes(255, 150, 60),
    };

    private static void Flowers(MeshBuilder b, TrackModel model, float p)
    {
        var stem = Color.FromBytes(60, 120, 50);
        var heart = Color.FromBytes(250, 210, 60);
        foreach (var f in model.Flowers)
        {
            var petal = Petals[(int)((uint)(f.Yaw * 7 + (int)f.Position.X * 3) % Petals.Length)];
            var at = new Vector3(f.Position.X, 0, f.Position.Z);
            var r = 0.07f * p * 0.5f;
            b.Cylinder(at + new Vector3(0, 0.2f, 0), 0.04f, 0.4f, stem, 4);
            b.Cylinder(at + new Vector3(0, 0.42f, 0), r, 0.06f, petal, 7);
            b.Cylinder(at + new Vector3(0, 0.46f, 0), r * 0.4f, 0.04f, heart, 6);
        }
    }
}
