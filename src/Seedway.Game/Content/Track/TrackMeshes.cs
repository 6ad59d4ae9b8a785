/*
 * Builds the track's meshes, scaling the ground plan of a piece by its side p while heights stay
 * fixed. A method fills a MeshBuilder of its own around the piece's centre and builds it, so calls
 * share nothing but the colours and constants. Curved parts go through Ring, which sweeps a
 * quarter circle in steps taken from Dir; Curve stacks such rings for the corner and the
 * correction piece, and Intersection uses them for its kerbs. Proportions that must agree with the
 * objects placed by TrackContent, such as the grid slots, come from TrackPieceGeometry.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Track;
using G = Seedway.Game.Track.TrackPieceGeometry;

namespace Seedway.Game.Content.Track;

/// <summary>
/// Low-poly meshes of the track, built from primitives with vertex colours. Street pieces follow the
/// rotation convention of the route: unrotated, a straight runs along z and a corner joins its Right
/// (+x) and Down (-z) edges; the correction piece joins its Up (+z) and Right edges.
/// </summary>
public static class TrackMeshes
{
    public static readonly Color Asphalt = Color.FromBytes(60, 62, 68);
    public static readonly Color RunOff = Color.FromBytes(84, 86, 92);
    public static readonly Color KerbRed = Color.FromBytes(204, 42, 38);
    public static readonly Color KerbWhite = Color.FromBytes(238, 238, 234);
    public static readonly Color Paint = Color.FromBytes(236, 236, 228);
    public static readonly Color GrassLight = Color.FromBytes(96, 170, 78);
    public static readonly Color GrassDark = Color.FromBytes(84, 154, 68);
    public static readonly Color Verge = Color.FromBytes(112, 160, 66);
    public static readonly Color Field = Color.FromBytes(48, 88, 54);

    /// <summary>
    /// Flat layers lie one above another so they do not fight over depth: grass at 0, verge at
    /// 0.012, then asphalt, kerb and paint. Keep this order when adding a layer.
    /// </summary>
    private const float AsphaltY = 0.02f;
    private const float KerbY = 0.035f;
    private const float PaintY = 0.04f;
    /// <summary>
    /// A quarter circle in steps of 5.625 degrees. The colour rules passed to Ring count these
    /// segments, so the kerb and dash patterns change with this number.
    /// </summary>
    private const int ArcSegments = 16;

    public static Mesh Straight(float p)
    {
        var b = new MeshBuilder();
        float h = p / 2, road = G.RoadHalfWidth * p;
        b.Plane(new Vector3(0, AsphaltY, 0), new Vector2(2 * road, p), Asphalt);
        // An even count starts a piece on red and ends it on white, so the colours go on
        // alternating across the joint with the next piece.
        int stripes = 10;
        float len = p / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float z = -h + (i + 0.5f) * len;
            Color c = i % 2 == 0 ? KerbRed : KerbWhite;
            // Centred halfway between road edge and piece edge and as wide as the gap, so the kerb
            // fills it exactly.
            b.Plane(new Vector3(-(road + h) / 2, KerbY, z), new Vector2(h - road, len), c);
            b.Plane(new Vector3((road + h) / 2, KerbY, z), new Vector2(h - road, len), c);
        }
        float edge = 0.015f * p;
        // The line covers 0.5 to 1.5 edge widths inside the road's border, the same inset Curve
        // gives its lines.
        b.Plane(new Vector3(-road + edge, PaintY, 0), new Vector2(edge, p), Paint);
        b.Plane(new Vector3(road - edge, PaintY, 0), new Vector2(edge, p), Paint);
        // Two dashes a piece, so the centre line runs on evenly from piece to piece.
        for (int i = 0; i < 2; i++)
            b.Plane(new Vector3(0, PaintY, -h + (i * 2 + 1) * p / 4), new Vector2(0.03f * p, p / 8), Paint);
        return b.Build("StraightPiece");
    }

    public static Mesh Corner(float p) => Curve(p, correction: false, "CornerPiece");

    /// <summary>The corner's grass verge outside the outer kerb, as its own mesh for the grass-path object.</summary>
    public static Mesh CornerVerge(float p)
    {
        var b = new MeshBuilder();
        float h = p / 2;
        // The same arc centre as Curve uses for the corner, so the verge starts where the outer
        // kerb ends.
        Vector3 centre = new(h, 0, -h);
        // The corner of the square opposite the arc centre; the triangles fan out from it to the
        // arc and fill what the curve leaves over.
        Vector3 far = new(-h, 0.012f, h);
        for (int i = 0; i < ArcSegments; i++)
        {
            Vector3 a0 = centre + Dir(i, ArcSegments, -Vector3.UnitX, Vector3.UnitZ) * (G.CornerOuterEdge * p);
            Vector3 a1 = centre + Dir(i + 1, ArcSegments, -Vector3.UnitX, Vector3.UnitZ) * (G.CornerOuterEdge * p);
            // The arc points are computed at height 0 and lifted here to the level of the far
            // corner, which keeps the fan flat.
            a0.Y = a1.Y = 0.012f;
            b.Triangle(far, a0, a1, Verge, far - Vector3.UnitY);
        }
        return b.Build("CornerVerge");
    }

    public static Mesh Correction(float p) => Curve(p, correction: true, "CorrectionPiece");

    /// <summary>
    /// Builds both bends from the same rings. They differ in the arc centre and sweep direction,
    /// and the correction piece has a paved square in place of the outer kerb.
    /// </summary>
    private static Mesh Curve(float p, bool correction, string name)
    {
        var b = new MeshBuilder();
        float h = p / 2;
        // Arc centre on the shared corner of the two joined edges; a runs toward the first edge, c toward the second.
        Vector3 centre = correction ? new Vector3(h, 0, h) : new Vector3(h, 0, -h);
        Vector3 a = -Vector3.UnitX;
        Vector3 c = correction ? -Vector3.UnitZ : Vector3.UnitZ;

        if (correction)
        {
            // The starting grid may stand here: the whole square is paved.
            b.Plane(new Vector3(0, AsphaltY - 0.005f, 0), new Vector2(p, p), RunOff);
        }
        // Road first, then the inner kerb as a full wedge from the centre, then the lines; the
        // heights, not this order, decide what lies on top.
        Ring(b, centre, a, c, G.CornerInnerKerb * p, G.CornerOuterKerb * p, AsphaltY, _ => Asphalt);
        // Integer division makes three stripes of the 16 segments: 0 to 5 give 0 and are red, 6 to
        // 10 give 1 and are white, 11 to 15 give 2 and are red.
        Ring(b, centre, a, c, 0, G.CornerInnerKerb * p, KerbY, i => i * 3 / ArcSegments % 2 == 0 ? KerbRed : KerbWhite);
        if (!correction) Ring(b, centre, a, c, G.CornerOuterKerb * p, G.CornerOuterEdge * p, KerbY, i => i % 2 == 0 ? KerbRed : KerbWhite);
        float edge = 0.015f * p;
        Ring(b, centre, a, c, G.CornerInnerKerb * p + edge * 0.5f, G.CornerInnerKerb * p + edge * 1.5f, PaintY, _ => Paint);
        Ring(b, centre, a, c, G.CornerOuterKerb * p - edge * 1.5f, G.CornerOuterKerb * p - edge * 0.5f, PaintY, _ => Paint);
        // Centre dashes on the middle arc, one dash every other segment.
        Ring(b, centre, a, c, 0.5f * p - 0.015f * p, 0.5f * p + 0.015f * p, PaintY, i => i % 4 is 1 or 2 ? Paint : Color.Clear);
        return b.Build(name);
    }

    /// <summary>
    /// Direction of step i on the quarter turn from a to c: i = 0 gives a, i = segments gives c,
    /// and halfway both count 0.707. The result has length 1 only if a and c are perpendicular unit
    /// vectors, which lets callers multiply it by a radius.
    /// </summary>
    private static Vector3 Dir(int i, int segments, Vector3 a, Vector3 c)
    {
        float t = i * (MathF.PI / 2) / segments;
        return a * MathF.Cos(t) + c * MathF.Sin(t);
    }

    /// <summary>
    /// Lays a flat quarter ring between two radii at height y, asking colour for each segment's
    /// colour by its index.
    /// </summary>
    private static void Ring(MeshBuilder b, Vector3 centre, Vector3 a, Vector3 c, float rIn, float rOut, float y, Func<int, Color> colour)
    {
        for (int i = 0; i < ArcSegments; i++)
        {
            Color col = colour(i);
            // A transparent colour leaves a gap. The centre dashes use this: segments 1 and 2, 5
            // and 6, 9 and 10, 13 and 14 are drawn and the others skipped.
            if (col.a <= 0) continue;
            // The end of one segment is computed just as the start of the next, so no cracks open
            // between them.
            Vector3 d0 = Dir(i, ArcSegments, a, c), d1 = Dir(i + 1, ArcSegments, a, c);
            Vector3 up = new(0, y, 0);
            // With no inner radius the two inner corners of a quad would meet in the centre, so a
            // triangle is used.
            if (rIn <= 0)
            {
                b.Triangle(centre + up, centre + d0 * rOut + up, centre + d1 * rOut + up, col, centre + up - Vector3.UnitY);
                continue;
            }
            b.Quad(centre + d0 * rIn + up, centre + d0 * rOut + up, centre + d1 * rOut + up, centre + d1 * rIn + up, col, Vector3.UnitY);
        }
    }

    public static Mesh Intersection(float p)
    {
        var b = new MeshBuilder();
        float h = p / 2;
        b.Plane(new Vector3(0, AsphaltY, 0), new Vector2(p, p), Asphalt);
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            // Each kerb is centred on a corner of the square, and the negated signs point its
            // sweep inward; for (1, 1) it runs from -x to -z.
            Vector3 corner = new(sx * h, 0, sz * h);
            Ring(b, corner, new Vector3(-sx, 0, 0), new Vector3(0, 0, -sz), 0, G.CornerInnerKerb * p, KerbY, i => i * 3 / ArcSegments % 2 == 0 ? KerbRed : KerbWhite);
        }
        for (int i = 0; i < 4; i++)
        {
            // Dashes sit at p/8 and 3p/8 either side of the centre on both axes. The nearest ends
            // 3p/32 from it, so the two lines do not cross in the middle.
            b.Plane(new Vector3(0, PaintY, -h + (i + 0.5f) * p / 4), new Vector2(0.03f * p, p / 16), Paint);
            b.Plane(new Vector3(-h + (i + 0.5f) * p / 4, PaintY, 0), new Vector2(p / 16, 0.03f * p), Paint);
        }
        return b.Build("IntersectionPiece");
    }

    /// <summary>A grass tile with mown stripes; neighbouring tiles continue the stripes.</summary>
    public static Mesh GrassTile(float p)
    {
        var b = new MeshBuilder();
        float h = p / 2;
        for (int i = 0; i < 4; i++)
            b.Plane(new Vector3(0, 0, -h + (i + 0.5f) * p / 4), new Vector2(p, p / 4), i % 2 == 0 ? GrassLight : GrassDark);
        return b.Build("Grass");
    }

    /// <summary>A lighter field tone, for the meadow's patches.</summary>
    public static readonly Color FieldLight = Color.FromBytes(56, 98, 58);

    /// <summary>
    /// The field as a square of tiles round its centre, in two tones in patches of two tiles. The fog is worked out
    /// at the corners of the triangles, so the field must be made of small tiles: one great quad would take the
    /// fog colour of its far corners everywhere.
    /// </summary>
    public static Mesh Ground(float size, float tile)
    {
        var b = new MeshBuilder();
        // Rounded up, so the field is never smaller than asked: size 1000 with tiles of 80 gives
        // 13 tiles, 1040 across. At least one tile is laid.
        int n = Math.Max(1, (int)MathF.Ceiling(size / tile));
        float start = -n * tile / 2;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Halving the indices as integers gives the 2 by 2 tiles of a patch one value.
                // Patch (0, 0) gives 0 and is light, (1, 0) gives 7 % 5 = 2 and (0, 1) gives 13 %
                // 5 = 3, both dark, and (1, 1) gives 0 again.
                int patch = (i / 2 * 7 + j / 2 * 13) % 5;
                b.Plane(new Vector3(start + (i + 0.5f) * tile, 0, start + (j + 0.5f) * tile), new Vector2(tile, tile), patch < 2 ? FieldLight : Field);
            }
        return b.Build("Ground");
    }

    /// <summary>The pad's dark plate with a yellow rim; the glowing chevrons are <see cref="TurboChevrons"/>.</summary>
    public static Mesh TurboPlate(float p)
    {
        var b = new MeshBuilder();
        // w and l are half sizes, hence the doubling below.
        float w = 0.15f * p, l = 0.2f * p, rim = 0.02f * p;
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(2 * w, 0.06f, 2 * l), Color.FromBytes(255, 196, 40));
        // The box reaches up to 0.08; the dark plane lies just above and is smaller by the rim on
        // every side, which leaves the yellow showing.
        b.Plane(new Vector3(0, 0.081f, 0), new Vector2(2 * (w - rim), 2 * (l - rim)), Color.FromBytes(34, 30, 38));
        return b.Build("TurboPlate");
    }

    public static Mesh TurboChevrons(float p)
    {
        var b = new MeshBuilder();
        float w = 0.11f * p, rise = 0.08f * p, t = 0.035f * p;
        for (int k = 0; k < 3; k++)
        {
            // The chevrons start 0.09p apart. The last tip ends at 0.145p, inside the dark plate,
            // which reaches 0.18p.
            float z0 = -0.15f * p + k * 0.09f * p;
            foreach (float side in new[] { -1f, 1f })
            {
                var p0 = new Vector3(side * w, 0.09f, z0);
                var p1 = new Vector3(side * w, 0.09f, z0 + t);
                var p2 = new Vector3(0, 0.09f, z0 + rise + t);
                var p3 = new Vector3(0, 0.09f, z0 + rise);
                // Two mirrored quads meet at x = 0 to form a chevron pointing to +z. White,
                // because the glow material brings the colour.
                b.Quad(p0, p1, p2, p3, Color.White, Vector3.UnitY);
            }
        }
        return b.Build("TurboChevrons");
    }

    public static Mesh GateFrame(float p)
    {
        var b = new MeshBuilder();
        float x = G.CheckpointPostOffset * p, height = 5f;
        Color post = Color.FromBytes(232, 236, 242);
        Color foot = Color.FromBytes(40, 46, 60);
        foreach (float side in new[] { -1f, 1f })
        {
            // stands on its foot and ends under the beam
            b.Cylinder(new Vector3(side * x, height / 2, 0), 0.3f, height, post, 10, Caps.None);
            b.Box(new Vector3(side * x, 0.2f, 0), new Vector3(1.0f, 0.4f, 1.0f), foot);
        }
        // Spans 4.95 to 5.45, so the open tops of the posts end inside it.
        b.Box(new Vector3(0, height + 0.2f, 0), new Vector3(2 * x + 0.8f, 0.5f, 0.5f), post);
        return b.Build("CheckpointGate");
    }

    public static Mesh GateBanner(float p)
    {
        var b = new MeshBuilder();
        // Hangs from 3.7 to 4.8, just under the beam, and is white because its colour comes from
        // the material that the animation tints.
        b.Box(new Vector3(0, 4.25f, 0), new Vector3(0.62f * p, 1.1f, 0.22f), Color.White);
        return b.Build("CheckpointBanner");
    }

    /// <summary>A tick mark standing upright, facing both ways.</summary>
    public static Mesh Tick()
    {
        var b = new MeshBuilder();
        Color c = Color.White;
        // The boxes are built round zero and placed by the pose: a short stroke and one twice as
        // long, tilted opposite ways.
        b.WithTransform(MeshBuilder.Pose(new Vector3(-0.45f, -0.15f, 0), Quat.Euler(0, 0, -45f)));
        b.Box(Vector3.Zero, new Vector3(0.35f, 1.0f, 0.25f), c);
        b.WithTransform(MeshBuilder.Pose(new Vector3(0.35f, 0.35f, 0), Quat.Euler(0, 0, 35f)));
        b.Box(Vector3.Zero, new Vector3(0.35f, 2.0f, 0.25f), c);
        b.ResetTransform();
        return b.Build("Tick");
    }

    public static Mesh Gantry(float p)
    {
        var b = new MeshBuilder();
        float x = G.GantryPostOffset * p, height = 7.5f;
        Color frame = Color.FromBytes(52, 56, 66);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * x, height / 2, 0), new Vector3(1.1f, height, 1.1f), frame);
            b.Box(new Vector3(side * x, 0.3f, 0), new Vector3(1.8f, 0.6f, 1.8f), Color.FromBytes(200, 40, 40));
        }
        // Rests on the posts at 7.5, and its ends are flush with their outer faces.
        b.Box(new Vector3(0, height + 0.9f, 0), new Vector3(2 * x + 1.1f, 1.8f, 0.9f), frame);
        // Chequered banner on both faces of the beam.
        int columns = 24;
        // The chequers are inset 0.3 from the centre of each post and share out the rest of the
        // width.
        float cell = (2 * x - 0.6f) / columns;
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                Color c = (row + col) % 2 == 0 ? Color.White : Color.FromBytes(16, 16, 18);
                float cx = -x + 0.3f + (col + 0.5f) * cell, cy = height + 0.5f + (row + 0.5f) * 0.8f * 0.95f;
                // With a depth of 0.98 against the beam's 0.9, a single box stands out by 0.04 on
                // both faces. Rows are 0.76 apart, the height of a cell, so they meet.
                b.Box(new Vector3(cx, cy, 0), new Vector3(cell, 0.76f, 0.98f), c);
            }
        }
        return b.Build("StartingGantry");
    }

    /// <summary>The chequered line across the road and the open boxes of the grid slots.</summary>
    public static Mesh StartingMarks(float p)
    {
        var b = new MeshBuilder();
        float h = p / 2, sq = 0.05f * p;
        // Gives 20 columns. Rounding matters, since a quotient a hair below 20 would lose a column
        // if simply cut to an integer.
        int columns = (int)MathF.Round(p / sq);
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                Color c = (row + col) % 2 == 0 ? Color.White : Color.FromBytes(16, 16, 18);
                // The two rows lie either side of z = 0, so the line straddles the piece's centre.
                b.Plane(new Vector3(-h + (col + 0.5f) * sq, PaintY + 0.002f, (row - 0.5f) * sq), new Vector2(sq, sq), c);
            }
        }
        float w = 0.07f * p, l = 0.1f * p, t = 0.012f * p;
        for (int i = 0; i < G.StartingSlots; i++)
        {
            // The same slot positions as the transforms made by CreateStartingLine, so the painted
            // boxes frame the places where those stand.
            Vector3 s = G.SlotPosition(i, p) + new Vector3(0, PaintY, 0);
            // A bar across the +z end and two sides; the -z end stays open.
            b.Plane(s + new Vector3(0, 0, l), new Vector2(2 * w, t), Paint);
            b.Plane(s + new Vector3(-w, 0, 0), new Vector2(t, 2 * l), Paint);
            b.Plane(s + new Vector3(w, 0, 0), new Vector2(t, 2 * l), Paint);
        }
        return b.Build("StartingMarks");
    }

    /// <summary>A small cluster of three flowers in different colours.</summary>
    public static Mesh FlowerCluster()
    {
        var b = new MeshBuilder();
        var stem = Color.FromBytes(60, 130, 50);
        var heart = Color.FromBytes(250, 206, 60);
        (Vector3 at, Color petal, float size)[] blooms =
        {
            (new Vector3(0, 0, 0), Color.FromBytes(255, 120, 170), 1f),
            (new Vector3(0.7f, 0, 0.35f), Color.FromBytes(250, 250, 250), 0.85f),
            (new Vector3(-0.45f, 0, 0.6f), Color.FromBytes(176, 120, 255), 0.9f),
        };
        foreach (var (at, petal, size) in blooms)
        {
            // Height of the stem; petals and heart are placed from it, so a smaller bloom also
            // stands lower.
            float top = 0.7f * size;
            b.Cylinder(at + new Vector3(0, top / 2, 0), 0.05f, top, stem, 5);
            b.WithTransform(MeshBuilder.Pose(at + new Vector3(0.12f, 0.2f, 0), Quat.Euler(0, 20, -50)));
            b.Box(Vector3.Zero, new Vector3(0.28f, 0.04f, 0.14f), stem);
            b.ResetTransform();
            for (int k = 0; k < 5; k++)
            {
                float ang = k * 72f;
                // Five petals 72 degrees apart, with sine on x and cosine on z so that a turn of
                // ang about y points the petal's long side outward; k = 0 faces +z.
                Vector3 d = new(MathF.Sin(ang * Mathf.Deg2Rad), 0, MathF.Cos(ang * Mathf.Deg2Rad));
                b.WithTransform(MeshBuilder.Pose(at + new Vector3(0, top, 0) + d * 0.16f * size, Quat.Euler(0, ang, 0)));
                b.Box(Vector3.Zero, new Vector3(0.16f * size, 0.06f, 0.26f * size), petal);
            }
            // The heart's position already includes at, so the last petal's pose must be cleared
            // first.
            b.ResetTransform();
            b.Box(at + new Vector3(0, top + 0.03f, 0), new Vector3(0.13f * size, 0.1f, 0.13f * size), heart);
        }
        return b.Build("Flower");
    }

    public static Mesh SequenceMarker()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 1.5f, 0), 0.12f, 3f, Color.FromBytes(240, 240, 240), 6);
        // The cube spans 2.85 to 3.55 and so swallows the top of the 3 unit pole.
        b.Box(new Vector3(0, 3.2f, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.FromBytes(230, 60, 200));
        return b.Build("SequenceMarker");
    }
}
