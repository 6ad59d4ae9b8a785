/*
 * Builds one mesh per roof detail id out of simple solids such as boxes, bars, discs and arcs.
 * Build creates a fresh Sculpt, the branch for the id adds coloured pieces to it, and the Sculpt
 * is turned into a mesh at the end; nothing is kept between calls. The private helpers turn flat
 * number lists into points or strokes, while the star and heart outlines are computed from
 * formulas, the heart also serving the nickname icons. Unlike in a painting, later pieces don't
 * cover earlier ones: a detail shows only if it is deeper in z than what it lies on, which is why
 * depths are given as varying multiples of D.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>The 36 roof details: chunky pictograms about 0.7 m across, centred on their origin, drawn in the x-y
/// plane so the chase camera behind the car reads them; a few are small sculptures instead.</summary>
internal static class RoofDetails
{
    /// <summary>
    /// Base depth along z in metres. Flat pieces are centred on z 0, so a piece of depth D * 1.3 on
    /// one of depth D stands out by 0.018 on both the front and the back.
    /// </summary>
    private const float D = 0.12f;

    /// <summary>
    /// Angles are in degrees; for arcs 0 is up and 90 points to +x. Box takes a centre and full
    /// sizes, not half sizes. Locals declared straight in a case, such as rings and glass, share
    /// one scope across the switch, so their names must stay unique.
    /// </summary>
    public static Mesh Build(AdditionalCarDetail id)
    {
        var s = new Sculpt();
        switch (id)
        {
            case AdditionalCarDetail.Axe:
                // The tilt applies to the pieces added before the using block ends, so the axe can
                // be laid out upright and turned as a whole. A piece moved out of the block would
                // lose the tilt.
                using (s.At(Vector3.Zero, new Vector3(0, 0, -20)))
                {
                    s.Bar(new Vector2(0, -0.36f), new Vector2(0, 0.32f), 0.08f, D * 0.8f, P.Chocolate);
                    // The fan's first argument is a point inside the outline, in the same
                    // coordinates as the outline's own points, so moving the blade means changing
                    // both.
                    s.Fan(new Vector2(0.16f, 0.2f), V(0.02f, 0.36f, 0.26f, 0.42f, 0.32f, 0.2f, 0.26f, 0.0f, 0.02f, 0.08f), D * 0.6f, P.Silver);
                    s.Bar(new Vector2(0.28f, 0.42f), new Vector2(0.34f, 0.0f), 0.04f, D * 0.7f, P.Chrome);
                }
                break;
            case AdditionalCarDetail.Battery:
                s.Box(new Vector3(0, -0.06f, 0), new Vector3(0.42f, 0.5f, D * 1.5f), P.Ink);
                s.Box(new Vector3(0, 0.24f, 0), new Vector3(0.42f, 0.14f, D * 1.5f), P.Sunflower);
                s.Box(new Vector3(0, 0.35f, 0), new Vector3(0.14f, 0.08f, D), P.Silver);
                // Depth D * 1.7 against the body's D * 1.5 lifts the sign 0.012 off each face; at
                // equal depth the faces would coincide and flicker.
                Plus(s, new Vector2(0, -0.04f), 0.22f, 0.06f, D * 1.7f, P.Lime);
                s.Box(new Vector3(0, -0.24f, 0), new Vector3(0.2f, 0.05f, D * 1.7f), P.Snow);
                break;
            case AdditionalCarDetail.Bed:
                s.Box(new Vector3(0, -0.2f, 0), new Vector3(0.72f, 0.12f, 0.34f), P.Chocolate);
                s.Box(new Vector3(-0.34f, -0.02f, 0), new Vector3(0.06f, 0.5f, 0.36f), P.Chocolate);
                s.Box(new Vector3(0.35f, -0.12f, 0), new Vector3(0.05f, 0.28f, 0.36f), P.Chocolate);
                s.Box(new Vector3(0, -0.08f, 0), new Vector3(0.64f, 0.12f, 0.3f), P.Snow);
                s.Box(new Vector3(-0.22f, 0.02f, 0), new Vector3(0.14f, 0.08f, 0.24f), P.Sky);
                // The blanket is 0.32 deep over a 0.3 mattress, so it hangs 0.01 over each side,
                // and its top at y 0.02 lies above the mattress top at -0.02.
                s.Box(new Vector3(0.1f, -0.01f, 0), new Vector3(0.46f, 0.06f, 0.32f), P.Cobalt);
                break;
            case AdditionalCarDetail.Cup:
                s.Frustum(new Vector3(0, 0.16f, 0), 0.08f, 0.24f, 0.32f, P.Gold, 12);
                s.Cylinder(new Vector3(0, -0.08f, 0), 0.035f, 0.18f, P.Gold, 8);
                s.Box(new Vector3(0, -0.22f, 0), new Vector3(0.3f, 0.1f, 0.2f), P.Chocolate);
                // The right handle sweeps 0 to 180 and the left 180 to 360, so each half ring
                // bulges away from the bowl.
                foreach (var sx in new[] { -1f, 1f }) s.Arc(new Vector2(sx * 0.24f, 0.18f), 0.05f, 0.09f, sx > 0 ? 0 : 180, sx > 0 ? 180 : 360, 0.05f, P.Gold, 8);
                // The bowl is a solid that ends at y 0.32; this darker disc lies from 0.32 to 0.34
                // on top of it and suggests the opening.
                s.Cylinder(new Vector3(0, 0.33f, 0), 0.2f, 0.02f, P.Darker(P.Gold, 0.75f), 12);
                break;
            case AdditionalCarDetail.Coffee:
                s.Cylinder(new Vector3(0, -0.02f, 0), 0.19f, 0.38f, P.Snow, 14);
                // A radius only 0.005 larger than the cup's lets the band show without looking
                // like a separate ring.
                s.Cylinder(new Vector3(0, -0.02f, 0), 0.195f, 0.08f, P.Cherry, 14);
                // Centred on the cup's top at y 0.17, so half of its thickness, 0.01, rises above
                // the rim and stays visible.
                s.Cylinder(new Vector3(0, 0.17f, 0), 0.16f, 0.02f, P.Chocolate, 14);
                s.Arc(new Vector2(0.2f, 0), 0.06f, 0.11f, 0, 180, 0.06f, P.Snow, 8);
                s.Bar(new Vector2(-0.06f, 0.24f), new Vector2(-0.02f, 0.38f), 0.03f, 0.03f, P.Silver);
                s.Bar(new Vector2(0.06f, 0.24f), new Vector2(0.09f, 0.4f), 0.03f, 0.03f, P.Silver);
                break;
            case AdditionalCarDetail.Crown:
                s.Fan(new Vector2(0, -0.02f), V(-0.3f, -0.18f, 0.3f, -0.18f, 0.34f, 0.24f, 0.16f, 0.04f, 0, 0.3f, -0.16f, 0.04f, -0.34f, 0.24f), D, P.Gold);
                foreach (var p in new[] { new Vector2(-0.34f, 0.26f), new Vector2(0, 0.32f), new Vector2(0.34f, 0.26f) }) s.Ball(new Vector3(p, 0), 0.05f, P.Sunflower, 3, 6);
                // The gems go right through the crown and are deeper than it, so they show from
                // the front and the back.
                s.Disc(new Vector2(0, -0.07f), 0.05f, D * 1.4f, P.Cherry, 0, 8);
                s.Disc(new Vector2(-0.17f, -0.08f), 0.035f, D * 1.4f, P.Cobalt, 0, 8);
                s.Disc(new Vector2(0.17f, -0.08f), 0.035f, D * 1.4f, P.Lime, 0, 8);
                break;
            case AdditionalCarDetail.Dollar:
                // Runs backwards from 60 over the top and down the left to -180, the bottom. With
                // a middle radius of 0.11 it ends at y 0.12 - 0.11 = 0.01.
                s.Arc(new Vector2(0, 0.12f), 0.07f, 0.15f, 60, -180, D, P.Lime, 10);
                // Starts at the top, y -0.11 + 0.11 = 0, where the upper arc ended, and sweeps
                // down the right to 240. The two arcs join into an S only while their centres stay
                // about two middle radii apart.
                s.Arc(new Vector2(0, -0.11f), 0.07f, 0.15f, 0, 240, D, P.Lime, 10);
                s.Bar(new Vector2(0, -0.37f), new Vector2(0, 0.38f), 0.05f, D * 0.7f, P.Moss);
                break;
            case AdditionalCarDetail.ExclamationMark:
                // The stroke ends at y -0.08 and the dot's top is at -0.17, which leaves a gap of
                // 0.09 between them.
                s.Fan(new Vector2(0, 0.16f), V(-0.1f, 0.38f, 0.1f, 0.38f, 0.05f, -0.08f, -0.05f, -0.08f), D, P.Cherry);
                s.Disc(new Vector2(0, -0.25f), 0.08f, D, P.Cherry, 0, 10);
                break;
            case AdditionalCarDetail.Food:
                s.Cylinder(new Vector3(0, -0.2f, 0), 0.26f, 0.1f, P.Sand, 12);
                s.Cylinder(new Vector3(0, -0.1f, 0), 0.28f, 0.09f, P.Chocolate, 12);
                // Turned by 45 degrees, the square slice reaches 0.21 * √2, about 0.297, at its
                // corners, so they stick out past the 0.28 patty and the 0.29 lettuce.
                s.Box(new Vector3(0, -0.05f, 0), new Vector3(0.42f, 0.03f, 0.42f), P.Sunflower, new Vector3(0, 45, 0));
                s.Cylinder(new Vector3(0, -0.02f, 0), 0.29f, 0.04f, P.Lime, 12);
                s.Cylinder(new Vector3(0, 0.02f, 0), 0.25f, 0.04f, P.Cherry, 12);
                // Flattens the ball to 0.6 of its height, so a radius of 0.27 rises only about
                // 0.16 above its centre while the width stays at 0.27.
                using (s.At(new Vector3(0, 0.05f, 0), null, new Vector3(1, 0.6f, 1))) s.Ball(new Vector3(0, 0.05f, 0), 0.27f, P.Sand, 4, 12);
                for (var i = 0; i < 6; i++)
                {
                    // The position needs radians and the box rotation degrees, so the same angle
                    // appears twice: for i = 1 it is 1.047 here and 60 below. Changing the number
                    // of seeds means changing both the 6s and the 60.
                    var a = i * MathF.Tau / 6;
                    s.Box(new Vector3(MathF.Sin(a) * 0.14f, 0.2f, MathF.Cos(a) * 0.14f), new Vector3(0.04f, 0.03f, 0.025f), P.Cream, new Vector3(0, i * 60, 0));
                }
                break;
            case AdditionalCarDetail.Gas:
                s.Box(new Vector3(0, -0.05f, 0), new Vector3(0.42f, 0.54f, 0.18f), P.Cherry);
                // Two crossing bars form the pressed X. They are 0.19 deep against the can's 0.18,
                // just enough to show on both faces.
                s.Bar(new Vector2(-0.2f, -0.3f), new Vector2(0.2f, 0.2f), 0.05f, 0.19f, P.Darker(P.Cherry, 0.8f));
                s.Bar(new Vector2(0.2f, -0.3f), new Vector2(-0.2f, 0.2f), 0.05f, 0.19f, P.Darker(P.Cherry, 0.8f));
                s.Box(new Vector3(-0.08f, 0.28f, 0), new Vector3(0.2f, 0.1f, 0.12f), P.Charcoal);
                s.Bar(new Vector2(0.12f, 0.22f), new Vector2(0.24f, 0.36f), 0.07f, 0.08f, P.Sunflower);
                break;
            case AdditionalCarDetail.Handgun:
                s.Box(new Vector3(0.05f, 0.1f, 0), new Vector3(0.56f, 0.16f, D), P.Cobalt);
                s.Box(new Vector3(0.36f, 0.1f, 0), new Vector3(0.08f, 0.1f, D * 0.8f), P.Sunflower);
                s.Box(new Vector3(-0.12f, -0.1f, 0), new Vector3(0.14f, 0.32f, D), P.Tangerine, new Vector3(0, 0, -14));
                s.Arc(new Vector2(0.02f, -0.01f), 0.04f, 0.07f, 90, 270, D * 0.6f, P.Ink, 6);
                s.Ball(new Vector3(-0.08f, 0.22f, 0), 0.07f, P.Lime, 3, 6);
                break;
            case AdditionalCarDetail.HeartBeat:
                s.Box(Vector3.Zero, new Vector3(0.74f, 0.5f, 0.07f), P.Ink);
                // Seven points make six bars. The trace is 0.12 deep and the screen 0.07, so it
                // stands 0.025 proud and can be read from either side.
                Polyline(s, P.Lime, 0.05f, D, -0.33f, -0.02f, -0.15f, -0.02f, -0.08f, 0.16f, 0, -0.2f, 0.07f, 0.2f, 0.14f, -0.02f, 0.33f, -0.02f);
                break;
            case AdditionalCarDetail.Heart:
                // At this scale the heart is 2 * 16 * 0.022 = 0.704 wide, which matches the usual
                // size of the set.
                s.Fan(new Vector2(0, -0.02f), HeartOutline(0.022f, new Vector2(0, 0.02f)), D, P.Cherry);
                break;
            case AdditionalCarDetail.Knife:
                using (s.At(Vector3.Zero, new Vector3(0, 0, -35)))
                {
                    s.Fan(new Vector2(0.01f, 0.16f), V(-0.05f, 0.0f, 0.07f, 0.0f, 0.07f, 0.3f, -0.05f, 0.42f), D * 0.5f, P.Chrome);
                    s.Box(new Vector3(0.01f, -0.02f, 0), new Vector3(0.2f, 0.04f, D * 0.9f), P.Ink);
                    s.Box(new Vector3(0.01f, -0.2f, 0), new Vector3(0.08f, 0.32f, D * 0.8f), P.Chocolate);
                }
                break;
            case AdditionalCarDetail.Lightbulb:
                s.Ball(new Vector3(0, 0.1f, 0), 0.23f, P.Sunflower, 6, 12);
                s.Cylinder(new Vector3(0, -0.2f, 0), 0.1f, 0.16f, P.Silver, 10);
                // The two rings are 0.01 wider than the socket, which makes them stand out as its
                // thread.
                s.Cylinder(new Vector3(0, -0.17f, 0), 0.11f, 0.03f, P.Steel, 10);
                s.Cylinder(new Vector3(0, -0.23f, 0), 0.11f, 0.03f, P.Steel, 10);
                s.Cylinder(new Vector3(0, -0.31f, 0), 0.05f, 0.06f, P.Ink, 8);
                break;
            case AdditionalCarDetail.Multiplier:
                s.Bar(new Vector2(-0.34f, -0.2f), new Vector2(-0.06f, 0.1f), 0.08f, D, P.Sunflower);
                s.Bar(new Vector2(-0.34f, 0.1f), new Vector2(-0.06f, -0.2f), 0.08f, D, P.Sunflower);
                // The origin is moved by half of D along z before the figure is drawn, whereas the
                // bars beside it take no z at all. The shift follows D if that changes.
                using (s.At(new Vector3(0.18f, 0.02f, -D / 2))) Livery.Digits(s, 2, 0.5f, D, P.Tangerine);
                break;
            case AdditionalCarDetail.Music:
                // A disc has only one radius, so the scale turns it into an oval note head, 0.117
                // by 0.081, which is also tilted. The stem stands 0.1 to the right of the head's
                // centre, near its edge.
                using (s.At(new Vector3(-0.17f, -0.22f, 0), new Vector3(0, 0, 25), new Vector3(1.3f, 0.9f, 1))) s.Disc(Vector2.Zero, 0.09f, D, P.Grape, 0, 10);
                using (s.At(new Vector3(0.17f, -0.14f, 0), new Vector3(0, 0, 25), new Vector3(1.3f, 0.9f, 1))) s.Disc(Vector2.Zero, 0.09f, D, P.Grape, 0, 10);
                s.Bar(new Vector2(-0.07f, -0.2f), new Vector2(-0.07f, 0.3f), 0.045f, D, P.Grape);
                s.Bar(new Vector2(0.27f, -0.12f), new Vector2(0.27f, 0.38f), 0.045f, D, P.Grape);
                // The beam's end points are the upper ends of both stems, so changing a stem's
                // height means moving this bar too.
                s.Bar(new Vector2(-0.07f, 0.3f), new Vector2(0.27f, 0.38f), 0.09f, D, P.Grape);
                break;
            case AdditionalCarDetail.PaperClip:
                using (s.At(Vector3.Zero, new Vector3(0, 0, -20)))
                {
                    // The arc's middle radius is 0.12, the x of the two long bars, so they meet
                    // its ends at y 0.22. The bottom arc's middle radius of 0.08 matches the inner
                    // bars in the same way.
                    s.Arc(new Vector2(0, 0.22f), 0.1f, 0.14f, -90, 90, 0.05f, P.Silver, 8);
                    s.Arc(new Vector2(0, -0.22f), 0.06f, 0.1f, 90, 270, 0.05f, P.Silver, 8);
                    s.Arc(new Vector2(0.02f, 0.08f), 0.03f, 0.07f, -90, 90, 0.05f, P.Silver, 6);
                    s.Bar(new Vector2(-0.12f, 0.22f), new Vector2(-0.12f, -0.22f), 0.04f, 0.05f, P.Silver);
                    s.Bar(new Vector2(0.12f, 0.22f), new Vector2(0.12f, -0.32f), 0.04f, 0.05f, P.Silver);
                    s.Bar(new Vector2(-0.08f, -0.22f), new Vector2(-0.08f, 0.08f), 0.04f, 0.05f, P.Silver);
                    s.Bar(new Vector2(0.08f, -0.22f), new Vector2(0.08f, 0.08f), 0.04f, 0.05f, P.Silver);
                }
                break;
            case AdditionalCarDetail.Plane:
                using (s.At(Vector3.Zero, new Vector3(-8, 0, 12)))
                {
                    // This one is modelled along z, not in the x-y plane: the body is 0.62 long,
                    // so the nose ball sits at z 0.31, its end, and the tail pieces lie at -0.27.
                    s.CylinderZ(new Vector3(0, 0, 0), 0.07f, 0.62f, P.Snow, 10);
                    s.Ball(new Vector3(0, 0, 0.31f), 0.07f, P.Cherry, 3, 8);
                    s.Box(new Vector3(0, 0, 0.04f), new Vector3(0.74f, 0.03f, 0.16f), P.Cherry);
                    s.Box(new Vector3(0, 0.01f, -0.27f), new Vector3(0.28f, 0.025f, 0.1f), P.Cherry);
                    s.Box(new Vector3(0, 0.1f, -0.27f), new Vector3(0.025f, 0.16f, 0.1f), P.Cobalt);
                    s.Box(new Vector3(0, 0.05f, 0.16f), new Vector3(0.1f, 0.04f, 0.12f), P.Glass);
                }
                break;
            case AdditionalCarDetail.Power:
                // Stopping at 35 and 325 leaves a 70 degree gap at the top for the upright bar.
                s.Arc(Vector2.Zero, 0.19f, 0.27f, 35, 325, D, P.Sky, 14);
                s.Bar(new Vector2(0, 0.02f), new Vector2(0, 0.34f), 0.08f, D, P.Sky);
                break;
            case AdditionalCarDetail.PowerUp:
                s.Fan(new Vector2(0, 0.0f), V(0, 0.38f, 0.28f, 0.08f, 0.12f, 0.08f, 0.12f, -0.34f, -0.12f, -0.34f, -0.12f, 0.08f, -0.28f, 0.08f), D, P.Lime);
                break;
            case AdditionalCarDetail.Question:
                // Covers 245 degrees from just past the left side over the top to the lower right,
                // where the short bar takes over.
                s.Arc(new Vector2(0, 0.17f), 0.08f, 0.16f, -95, 150, D, P.Sky, 12);
                s.Bar(new Vector2(0.06f, 0.06f), new Vector2(0, -0.08f), 0.08f, D, P.Sky);
                s.Disc(new Vector2(0, -0.25f), 0.07f, D, P.Sky, 0, 10);
                break;
            case AdditionalCarDetail.Radiation:
                s.Disc(Vector2.Zero, 0.36f, D * 0.8f, P.Sunflower, 0, 20);
                s.Disc(Vector2.Zero, 0.06f, D * 1.3f, P.Ink, 0, 10);
                // Each blade spans 60 degrees around its direction, so the gaps are 60 degrees as
                // well. The inner radius of 0.1 leaves yellow visible around the 0.06 hub.
                foreach (var a in new[] { 0f, 120f, 240f }) s.Arc(Vector2.Zero, 0.1f, 0.31f, a - 30, a + 30, D * 1.3f, P.Ink, 5);
                break;
            case AdditionalCarDetail.Record:
                // Depths grow from the disc to the grooves, the label and the centre, 0.5 to 0.9
                // of D, so each smaller piece shows above the one it lies on.
                s.Disc(Vector2.Zero, 0.35f, D * 0.5f, P.Ink, 0, 22);
                s.Arc(Vector2.Zero, 0.22f, 0.235f, 0, 360, D * 0.6f, P.Charcoal, 20);
                s.Arc(Vector2.Zero, 0.28f, 0.295f, 0, 360, D * 0.6f, P.Charcoal, 20);
                s.Disc(Vector2.Zero, 0.12f, D * 0.7f, P.Cherry, 0, 14);
                s.Disc(Vector2.Zero, 0.025f, D * 0.9f, P.Snow, 0, 6);
                break;
            case AdditionalCarDetail.Repair:
                using (s.At(Vector3.Zero, new Vector3(0, 0, 45)))
                {
                    s.Bar(new Vector2(0, -0.34f), new Vector2(0, 0.2f), 0.09f, D, P.Steel);
                    // Leaving out the 80 degrees around the top gives the open jaw of the spanner.
                    s.Arc(new Vector2(0, 0.28f), 0.06f, 0.13f, 40, 320, D, P.Steel, 10);
                    s.Disc(new Vector2(0, -0.34f), 0.07f, D, P.Steel, 0, 8);
                }
                // Both tools cross at the origin. The screwdriver's shaft is half of D deep and
                // the spanner a full D, so the shaft passes through the inside of the spanner
                // there.
                using (s.At(Vector3.Zero, new Vector3(0, 0, -45)))
                {
                    s.Bar(new Vector2(0, -0.36f), new Vector2(0, -0.08f), 0.1f, D * 1.3f, P.Cherry);
                    s.Bar(new Vector2(0, -0.08f), new Vector2(0, 0.34f), 0.035f, D * 0.5f, P.Chrome);
                }
                break;
            case AdditionalCarDetail.Rubbish:
                s.Frustum(new Vector3(0, -0.08f, 0), 0.16f, 0.21f, 0.44f, P.Steel, 12);
                s.Cylinder(new Vector3(0, 0.16f, 0), 0.23f, 0.05f, P.Silver, 12);
                s.Box(new Vector3(0, 0.21f, 0), new Vector3(0.14f, 0.05f, 0.04f), P.Charcoal);
                s.Cylinder(new Vector3(0, -0.06f, 0), 0.19f, 0.07f, P.Lime, 12);
                s.Box(new Vector3(0.08f, 0.25f, 0.05f), new Vector3(0.12f, 0.1f, 0.08f), P.Sunflower, new Vector3(20, 30, 40));
                break;
            case AdditionalCarDetail.Run:
                s.Disc(new Vector2(0.08f, 0.3f), 0.07f, D, P.Tangerine, 0, 10);
                // The torso runs from shoulder (0.04, 0.18) to hip (-0.04, -0.04). The arm stroke
                // passes through the same shoulder and the leg stroke through the same hip, so a
                // joint must be moved in both lists.
                Polyline(s, P.Tangerine, 0.07f, D, 0.04f, 0.18f, -0.04f, -0.04f);
                Polyline(s, P.Tangerine, 0.06f, D, -0.2f, 0.1f, -0.06f, 0.16f, 0.04f, 0.18f, 0.14f, 0.06f, 0.26f, 0.1f);
                Polyline(s, P.Tangerine, 0.065f, D, -0.3f, -0.12f, -0.16f, -0.14f, -0.04f, -0.04f, 0.06f, -0.2f, 0.02f, -0.36f);
                break;
            case AdditionalCarDetail.Skull:
                // Squeezes the ball to a half depth of 0.26 * 0.82 = 0.213, which the z of ±0.2
                // for the face pieces relies on.
                using (s.At(new Vector3(0, 0.06f, 0), null, new Vector3(1, 0.92f, 0.82f))) s.Ball(Vector3.Zero, 0.26f, P.Snow, 6, 12);
                s.Box(new Vector3(0, -0.2f, 0), new Vector3(0.26f, 0.14f, 0.3f), P.Snow);
                // Adds the face twice, once at the front and once at the back. The eye sockets
                // reach out to z 0.22, past the skull's surface of about 0.196 at that spot.
                foreach (var z in new[] { -0.2f, 0.2f })
                {
                    s.Disc(new Vector2(-0.1f, 0.04f), 0.065f, 0.04f, P.Ink, z, 8);
                    s.Disc(new Vector2(0.1f, 0.04f), 0.065f, 0.04f, P.Ink, z, 8);
                    s.Fan(new Vector2(0, -0.08f), V(0, -0.04f, 0.04f, -0.12f, -0.04f, -0.12f), 0.04f, P.Ink, z);
                    // The factor 0.78 puts the tooth gaps at z ±0.156, on the jaw's faces at
                    // ±0.15, because the jaw is shallower than the skull.
                    foreach (var x in new[] { -0.07f, 0, 0.07f }) s.Box(new Vector3(x, -0.22f, z * 0.78f), new Vector3(0.02f, 0.08f, 0.03f), P.Ink);
                }
                break;
            case AdditionalCarDetail.Smiley:
                s.Disc(Vector2.Zero, 0.33f, D, P.Sunflower, 0, 20);
                // The two z values are the faces of the disc, so each 0.02 deep feature is half
                // sunk and stands out by 0.01 on both sides.
                foreach (var z in new[] { -D / 2, D / 2 })
                {
                    // The scale makes the round eye a tall oval, 0.042 by 0.072 in half sizes.
                    using (s.At(new Vector3(-0.11f, 0.09f, z), null, new Vector3(0.7f, 1.2f, 1))) s.Disc(Vector2.Zero, 0.06f, 0.02f, P.Ink, 0, 8);
                    using (s.At(new Vector3(0.11f, 0.09f, z), null, new Vector3(0.7f, 1.2f, 1))) s.Disc(Vector2.Zero, 0.06f, 0.02f, P.Ink, 0, 8);
                    s.Arc(new Vector2(0, 0.02f), 0.16f, 0.21f, 115, 245, 0.02f, P.Ink, 10, z);
                }
                break;
            case AdditionalCarDetail.Star:
                s.Fan(Vector2.Zero, StarOutline(5, 0.38f, 0.16f), D, P.Sunflower);
                break;
            case AdditionalCarDetail.Stopwatch:
                s.Disc(new Vector2(0, -0.04f), 0.28f, D, P.Snow, 0, 20);
                // The rim starts at 0.27, inside the 0.28 face, so the two overlap and no gap
                // shows between them.
                s.Arc(new Vector2(0, -0.04f), 0.27f, 0.33f, 0, 360, D * 1.2f, P.Silver, 20);
                s.Box(new Vector3(0, 0.34f, 0), new Vector3(0.1f, 0.08f, D), P.Silver);
                s.Box(new Vector3(0, 0.4f, 0), new Vector3(0.18f, 0.05f, D), P.Cherry);
                s.Bar(new Vector2(0, -0.04f), new Vector2(0.1f, 0.12f), 0.035f, D * 1.3f, P.Cherry);
                // Steps of 3 out of 12 give i = 0, 3, 6 and 9, the quarter marks. For i = 3 the
                // angle is 90 degrees and the mark lies at (0.22, -0.04), where -0.04 is the
                // height of the dial's centre.
                for (var i = 0; i < 12; i += 3)
                {
                    var a = i * MathF.Tau / 12;
                    s.Box(new Vector3(MathF.Sin(a) * 0.22f, -0.04f + MathF.Cos(a) * 0.22f, 0), new Vector3(0.04f, 0.04f, D * 1.2f), P.Ink);
                }
                break;
            case AdditionalCarDetail.Target:
                var rings = new[] { P.Cherry, P.Snow, P.Cherry, P.Snow, P.Cherry };
                // Radii fall from 0.35 to 0.07 while depths rise from 0.7 to 1.3 of D, so each
                // inner disc stands 0.009 further out per face. With equal depths the colours
                // would fight over the same plane.
                for (var i = 0; i < rings.Length; i++) s.Disc(Vector2.Zero, 0.35f - i * 0.07f, D * (0.7f + 0.15f * i), rings[i], 0, 20);
                break;
            case AdditionalCarDetail.Toilet:
                s.Frustum(new Vector3(0, -0.18f, 0.04f), 0.1f, 0.16f, 0.18f, P.Snow, 12);
                s.Cylinder(new Vector3(0, -0.07f, 0.06f), 0.2f, 0.05f, P.Snow, 12);
                s.Cylinder(new Vector3(0, -0.04f, 0.06f), 0.2f, 0.02f, P.Sky, 12);
                // The cistern lies at z 0.22, behind the bowl at 0.06 as seen from -z, and the
                // button below at 0.15 pokes out of its -z face at 0.16.
                s.Box(new Vector3(0, 0.14f, 0.22f), new Vector3(0.36f, 0.36f, 0.12f), P.Snow);
                s.Box(new Vector3(0, 0.34f, 0.22f), new Vector3(0.4f, 0.04f, 0.14f), P.Silver);
                s.Box(new Vector3(0.1f, 0.28f, 0.15f), new Vector3(0.08f, 0.03f, 0.03f), P.Silver);
                break;
            case AdditionalCarDetail.Wheelchair:
                s.Arc(new Vector2(0.02f, -0.1f), 0.18f, 0.24f, 0, 360, D, P.Cobalt, 18);
                s.Disc(new Vector2(0.02f, -0.1f), 0.04f, D, P.Cobalt, 0, 8);
                s.Disc(new Vector2(-0.08f, 0.28f), 0.07f, D, P.Cobalt, 0, 10);
                Polyline(s, P.Cobalt, 0.07f, D, -0.12f, 0.18f, -0.1f, -0.02f, 0.14f, -0.02f, 0.24f, -0.26f, 0.32f, -0.24f);
                Polyline(s, P.Cobalt, 0.06f, D, -0.11f, 0.12f, 0.08f, 0.1f);
                break;
            case AdditionalCarDetail.WineGlass:
                var glass = P.Lighter(P.Sky, 0.55f);
                s.Frustum(new Vector3(0, 0.15f, 0), 0.06f, 0.19f, 0.26f, glass, 12);
                // Wider than the glass at the same height, 0.15 against 0.135 at y 0.17, so the
                // wine shows as a layer outside the bowl instead of being hidden in it.
                s.Frustum(new Vector3(0, 0.1f, 0), 0.07f, 0.15f, 0.14f, P.Darker(P.Cherry, 0.8f), 12);
                s.Cylinder(new Vector3(0, -0.1f, 0), 0.025f, 0.24f, glass, 6);
                s.Cylinder(new Vector3(0, -0.23f, 0), 0.13f, 0.03f, glass, 12);
                break;
            case AdditionalCarDetail.YingYang:
                // An inner radius of 0 makes a filled half disc; this is the dark half on +x, and
                // the next call adds the light half.
                s.Arc(Vector2.Zero, 0, 0.32f, 0, 180, D, P.Ink, 12);
                s.Arc(Vector2.Zero, 0, 0.32f, 180, 360, D, P.Snow, 12);
                // Two discs of half the radius, at ±0.16, bend the straight border between the
                // halves into an S. They need more depth than the halves, and the dots more again,
                // 1.15 and 1.3 of D, to be seen.
                s.Disc(new Vector2(0, 0.16f), 0.16f, D * 1.15f, P.Snow, 0, 14);
                s.Disc(new Vector2(0, -0.16f), 0.16f, D * 1.15f, P.Ink, 0, 14);
                s.Disc(new Vector2(0, 0.16f), 0.05f, D * 1.3f, P.Ink, 0, 8);
                s.Disc(new Vector2(0, -0.16f), 0.05f, D * 1.3f, P.Snow, 0, 8);
                s.Arc(Vector2.Zero, 0.32f, 0.35f, 0, 360, D * 1.1f, P.Ink, 20);
                break;
            // An id with no branch throws before any mesh is built.
            default:
                throw new ArgumentOutOfRangeException(nameof(id), id, "no roof detail of that kind");
        }
        // The mesh is named after the enum member, so renaming a member also renames its mesh.
        return s.Build(id.ToString());
    }

    /// <summary>
    /// Pairs up numbers as x, y: V(0, 0.38f, 0.28f, 0.08f) gives (0, 0.38) and (0.28, 0.08). A
    /// trailing number without a partner is dropped, and no numbers give an empty array.
    /// </summary>
    private static Vector2[] V(params float[] xy)
    {
        var r = new Vector2[xy.Length / 2];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return r;
    }

    /// <summary>
    /// The size is the full span of each arm, not the distance from the centre. Both boxes overlap
    /// in the middle with equal depth, which goes unnoticed because they share one colour.
    /// </summary>
    private static void Plus(Sculpt s, Vector2 c, float size, float thickness, float depth, Color color)
    {
        s.Box(new Vector3(c, 0), new Vector3(size, thickness, depth), color);
        s.Box(new Vector3(c, 0), new Vector3(thickness, size, depth), color);
    }

    /// <summary>
    /// Draws an open stroke, with one bar fewer than there are points; the last point isn't joined
    /// back to the first.
    /// </summary>
    private static void Polyline(Sculpt s, Color c, float thickness, float depth, params float[] xy)
    {
        // Moves on by one point while reading two, so each bar starts where the last one ended.
        // Four numbers give one bar, and fewer give none.
        for (var i = 0; i + 3 < xy.Length; i += 2)
            s.Bar(new Vector2(xy[i], xy[i + 1]), new Vector2(xy[i + 2], xy[i + 3]), thickness, depth, c);
    }

    /// <summary>
    /// Returns two corners per tip, alternating between the outer and inner radius, starting at the
    /// top and going towards +x. Zero points give an empty array.
    /// </summary>
    public static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var r = new Vector2[points * 2];
        for (var i = 0; i < r.Length; i++)
        {
            // Half the angle between tips: 36 degrees for five points. With radii 0.38 and 0.16
            // the first corners are (0, 0.38) and (0.094, 0.129).
            var a = i * MathF.PI / points;
            var rad = i % 2 == 0 ? outer : inner;
            r[i] = new Vector2(MathF.Sin(a) * rad, MathF.Cos(a) * rad);
        }
        return r;
    }

    /// <summary>
    /// Samples a closed curve that starts at the notch between the lobes, (0, 5) before scaling,
    /// and goes down the +x side to the tip at (0, -17). The offset is added after scaling, so it
    /// is in the caller's units. The first point isn't repeated at the end.
    /// </summary>
    public static Vector2[] HeartOutline(float scale, Vector2 offset)
    {
        // A multiple of 4, so samples fall exactly on the notch (0), the widest points (7 and 21)
        // and the tip (14); other counts could cut these off.
        const int n = 28;
        var r = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            // The odd power keeps the sign of the sine, so the second half of the samples mirrors
            // the first on the -x side, with x staying within ±16.
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            r[i] = offset + new Vector2(x, y) * scale;
        }
        return r;
    }
}
