/*
 * Paints one small picture per icon id by stacking flat coloured shapes on a round badge and
 * turning the result into a texture. Paint makes a fresh painter, picks the branch for the id,
 * lays the badge down first and then adds shapes from back to front, so the order of calls decides
 * what stays visible. Positions and sizes are fractions of the picture, with x growing to the
 * right and y growing upwards. The class keeps no state between calls, so two calls for one id
 * paint twice. The heart takes its outline from RoofDetails, so a change to that curve alters both
 * the icon and the roof mesh.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>The 21 nickname icons, each painted on a round badge with a dark rim so the set looks of a piece.</summary>
internal static class NicknameIcons
{
    /// <summary>
    /// Side length in pixels handed to the painter; shapes are given as fractions, so 0.01 is about
    /// one pixel and details thinner than that are likely to vanish.
    /// </summary>
    public const int Size = 96;

    /// <summary>
    /// The name only reaches the finished texture and has no effect on the drawing. The switch body
    /// is one scope, so a variable declared straight in a case, such as heart or pts, can't be
    /// declared again in another.
    /// </summary>
    public static Texture2D Paint(AdditionalCarNickIcon id, string name)
    {
        var p = new PicturePainter(Size);
        switch (id)
        {
            case AdditionalCarNickIcon.EvilEye:
                Badge(p, P.Cobalt);
                // Four nested circles of falling radius; each must follow the larger one, or the
                // larger one would paint over it. The small highlight comes last for the same
                // reason.
                p.Circle(0.5f, 0.5f, 0.33f, P.Snow);
                p.Circle(0.5f, 0.5f, 0.23f, P.Sky);
                p.Circle(0.5f, 0.5f, 0.12f, P.Ink);
                p.Circle(0.44f, 0.56f, 0.045f, P.Snow);
                break;
            case AdditionalCarNickIcon.ZombieHooker:
                Badge(p, P.Bubblegum);
                // The hair circle is centred 0.16 higher than the face and goes down first, so the
                // face covers its middle and leaves hair showing at the top and upper sides.
                p.Circle(0.5f, 0.62f, 0.3f, P.Sunflower);
                p.Ellipse(0.5f, 0.46f, 0.22f, 0.27f, Color.FromHex("#9BC27A"));
                p.Line(0.36f, 0.58f, 0.46f, 0.5f, 0.04f, P.Ink);
                p.Line(0.36f, 0.5f, 0.46f, 0.58f, 0.04f, P.Ink);
                p.Circle(0.6f, 0.54f, 0.06f, P.Snow);
                p.Circle(0.6f, 0.54f, 0.028f, P.Ink);
                p.Ellipse(0.5f, 0.32f, 0.09f, 0.045f, P.Cherry);
                p.Polyline(P.Moss, 0.02f, 0.62f, 0.42f, 0.68f, 0.36f);
                p.Line(0.63f, 0.35f, 0.67f, 0.43f, 0.015f, P.Moss);
                break;
            case AdditionalCarNickIcon.TargetBoard:
                Badge(p, P.Snow);
                // Radii run 0.4, 0.3, 0.2, 0.1 with colours cherry, snow, cherry, snow. Counting
                // from the largest disc down is what leaves each one visible as a ring.
                for (var i = 0; i < 4; i++) p.Circle(0.5f, 0.5f, 0.4f - i * 0.1f, i % 2 == 0 ? P.Cherry : P.Snow);
                p.Line(0.5f, 0.5f, 0.8f, 0.8f, 0.035f, P.Ink);
                p.Polygon(P.Sunflower, 0.74f, 0.8f, 0.86f, 0.88f, 0.8f, 0.74f);
                break;
            case AdditionalCarNickIcon.Lady:
                Badge(p, P.Sky);
                // The circle rounds the top of the hair and the rectangle carries it down to y
                // 0.2; the face then covers the middle of both.
                p.Circle(0.5f, 0.55f, 0.33f, P.Chocolate);
                p.Rect(0.2f, 0.2f, 0.8f, 0.55f, P.Chocolate);
                p.Ellipse(0.5f, 0.48f, 0.2f, 0.25f, P.Skin);
                p.Ellipse(0.42f, 0.52f, 0.035f, 0.045f, P.Ink);
                p.Ellipse(0.58f, 0.52f, 0.035f, 0.045f, P.Ink);
                p.Ellipse(0.5f, 0.35f, 0.07f, 0.035f, P.Cherry);
                p.Circle(0.3f, 0.4f, 0.03f, P.Gold);
                p.Circle(0.7f, 0.4f, 0.03f, P.Gold);
                // This fringe is drawn after the face, because it has to cover the forehead: it
                // reaches down to y 0.62 while the face goes up to 0.73.
                p.Ellipse(0.5f, 0.72f, 0.22f, 0.1f, P.Chocolate);
                break;
            case AdditionalCarNickIcon.CatNinja:
                Badge(p, P.Grape);
                // The ears reach down to y 0.55, inside the area of the head circle drawn next, so
                // no gap opens between ear and head.
                p.Polygon(P.Ink, 0.25f, 0.55f, 0.3f, 0.85f, 0.45f, 0.68f);
                p.Polygon(P.Ink, 0.75f, 0.55f, 0.7f, 0.85f, 0.55f, 0.68f);
                p.Circle(0.5f, 0.48f, 0.27f, P.Ink);
                // The band runs from x 0.2 to 0.8, slightly wider than the head (0.23 to 0.77),
                // and must precede the eyes, which lie within its height of 0.46 to 0.6.
                p.Rect(0.2f, 0.46f, 0.8f, 0.6f, P.Cherry);
                p.Polygon(P.Cherry, 0.78f, 0.56f, 0.92f, 0.66f, 0.9f, 0.5f);
                p.Ellipse(0.4f, 0.53f, 0.06f, 0.035f, P.Snow, 10);
                p.Ellipse(0.6f, 0.53f, 0.06f, 0.035f, P.Snow, -10);
                p.Circle(0.41f, 0.53f, 0.02f, P.Ink);
                p.Circle(0.59f, 0.53f, 0.02f, P.Ink);
                break;
            case AdditionalCarNickIcon.AnimeXZombies:
                Badge(p, P.Mint);
                p.Ellipse(0.5f, 0.45f, 0.22f, 0.25f, Color.FromHex("#B9D8A0"));
                // The spiky outline is concave and lists its points in order round the edge;
                // swapping two pairs would make the edges cross. Its lower edge at y 0.62 overlaps
                // the face, which is why it follows the face.
                p.Polygon(P.Cobalt, 0.24f, 0.5f, 0.22f, 0.8f, 0.36f, 0.7f, 0.42f, 0.88f, 0.52f, 0.72f, 0.64f, 0.88f, 0.66f, 0.7f, 0.8f, 0.78f, 0.76f, 0.5f, 0.66f, 0.62f, 0.34f, 0.62f);
                foreach (var cx in new[] { 0.41f, 0.59f })
                {
                    // Two strokes crossing at (cx, 0.46) make one eye, so moving a cx value shifts
                    // the whole cross.
                    p.Line(cx - 0.05f, 0.5f, cx + 0.05f, 0.42f, 0.035f, P.Ink);
                    p.Line(cx - 0.05f, 0.42f, cx + 0.05f, 0.5f, 0.035f, P.Ink);
                }
                p.Line(0.42f, 0.3f, 0.58f, 0.3f, 0.025f, P.Ink);
                foreach (var x in new[] { 0.45f, 0.5f, 0.55f }) p.Line(x, 0.27f, x, 0.33f, 0.015f, P.Ink);
                break;
            case AdditionalCarNickIcon.Chameleon:
                Badge(p, P.Sunflower);
                p.Ring(0.42f, 0.36f, 0.08f, 0.15f, P.Lime);
                p.Ellipse(0.52f, 0.54f, 0.26f, 0.16f, P.Lime, 15);
                p.Polygon(P.Lime, 0.7f, 0.56f, 0.84f, 0.62f, 0.74f, 0.72f);
                p.Circle(0.66f, 0.64f, 0.08f, P.Moss);
                p.Circle(0.67f, 0.65f, 0.035f, P.Ink);
                p.Polyline(P.Cherry, 0.025f, 0.82f, 0.6f, 0.9f, 0.56f);
                p.Circle(0.91f, 0.56f, 0.03f, P.Cherry);
                // Gives spots at (0.38, 0.55), (0.48, 0.58) and (0.58, 0.61), a rising row on the
                // body ellipse.
                for (var i = 0; i < 3; i++) p.Circle(0.38f + i * 0.1f, 0.55f + i * 0.03f, 0.03f, P.Moss);
                break;
            case AdditionalCarNickIcon.Parrot:
                Badge(p, P.Sky);
                // Both crest feathers start inside the body ellipse drawn after them, so the body
                // hides their lower ends.
                p.Polygon(P.Sunflower, 0.4f, 0.7f, 0.34f, 0.9f, 0.48f, 0.74f);
                p.Polygon(P.Lime, 0.45f, 0.72f, 0.46f, 0.92f, 0.55f, 0.74f);
                p.Ellipse(0.48f, 0.45f, 0.24f, 0.28f, P.Cherry);
                p.Polygon(P.Sunflower, 0.62f, 0.56f, 0.84f, 0.46f, 0.66f, 0.36f);
                // Overlaps the lower part of the yellow beak, so it has to come after it to show
                // as the dark half.
                p.Polygon(P.Ink, 0.66f, 0.4f, 0.78f, 0.42f, 0.66f, 0.34f);
                p.Circle(0.55f, 0.56f, 0.06f, P.Snow);
                p.Circle(0.56f, 0.56f, 0.03f, P.Ink);
                p.Ellipse(0.36f, 0.32f, 0.1f, 0.14f, P.Cobalt, 30);
                break;
            case AdditionalCarNickIcon.Skull:
                Badge(p, P.Ink);
                p.Circle(0.5f, 0.55f, 0.26f, P.Snow);
                p.Rect(0.38f, 0.22f, 0.62f, 0.4f, P.Snow);
                p.Circle(0.41f, 0.53f, 0.07f, P.Ink);
                p.Circle(0.59f, 0.53f, 0.07f, P.Ink);
                p.Polygon(P.Ink, 0.5f, 0.45f, 0.46f, 0.37f, 0.54f, 0.37f);
                foreach (var x in new[] { 0.44f, 0.5f, 0.56f }) p.Line(x, 0.24f, x, 0.32f, 0.02f, P.Ink);
                break;
            case AdditionalCarNickIcon.Poop:
                Badge(p, P.Mint);
                p.Ellipse(0.5f, 0.28f, 0.3f, 0.1f, P.Chocolate);
                p.Ellipse(0.5f, 0.42f, 0.23f, 0.09f, P.Chocolate);
                p.Ellipse(0.5f, 0.55f, 0.16f, 0.08f, P.Chocolate);
                p.Polygon(P.Chocolate, 0.42f, 0.6f, 0.58f, 0.6f, 0.56f, 0.76f);
                p.Circle(0.42f, 0.42f, 0.05f, P.Snow);
                p.Circle(0.58f, 0.42f, 0.05f, P.Snow);
                p.Circle(0.43f, 0.42f, 0.022f, P.Ink);
                p.Circle(0.59f, 0.42f, 0.022f, P.Ink);
                // Angles are in degrees with 0 at the top and 180 at the bottom, so 110 to 250
                // keeps only the lower arc and reads as a smile; the other mouths drawn with Ring
                // work alike.
                p.Ring(0.5f, 0.32f, 0.06f, 0.085f, P.Snow, 110, 250);
                break;
            case AdditionalCarNickIcon.Burger:
                Badge(p, P.Tangerine);
                p.Ellipse(0.5f, 0.26f, 0.3f, 0.06f, P.Sand);
                p.Ellipse(0.5f, 0.36f, 0.32f, 0.06f, P.Chocolate);
                p.Polygon(P.Sunflower, 0.2f, 0.42f, 0.8f, 0.42f, 0.68f, 0.34f, 0.5f, 0.4f, 0.3f, 0.34f);
                p.Ellipse(0.5f, 0.44f, 0.33f, 0.04f, P.Lime);
                // With an inner radius of 0 the ring is a filled sector. Going from 270 through
                // 360 to 450 sweeps over the top and gives the upper half disc; the end is written
                // as 450, not 90, so that the range keeps rising.
                p.Ring(0.5f, 0.44f, 0f, 0.3f, P.Sand, 270, 450);
                foreach (var (x, y) in new[] { (0.4f, 0.6f), (0.52f, 0.66f), (0.62f, 0.58f), (0.32f, 0.52f), (0.68f, 0.5f) })
                    p.Ellipse(x, y, 0.02f, 0.012f, P.Cream, 20);
                break;
            case AdditionalCarNickIcon.Sushi:
                Badge(p, P.Navy);
                p.Ellipse(0.5f, 0.38f, 0.3f, 0.12f, P.Snow);
                p.Ellipse(0.5f, 0.5f, 0.32f, 0.12f, P.Tangerine);
                foreach (var x in new[] { 0.34f, 0.46f, 0.58f }) p.Line(x, 0.42f, x + 0.08f, 0.58f, 0.025f, P.Cream);
                // Drawn last so that the dark wrap crosses both the rice and the topping.
                p.Rect(0.44f, 0.28f, 0.56f, 0.6f, P.Ink);
                break;
            case AdditionalCarNickIcon.Racoon:
                Badge(p, P.Teal);
                p.Circle(0.28f, 0.72f, 0.09f, P.Steel);
                p.Circle(0.72f, 0.72f, 0.09f, P.Steel);
                p.Ellipse(0.5f, 0.5f, 0.3f, 0.25f, P.Silver);
                p.Ellipse(0.5f, 0.54f, 0.27f, 0.08f, P.Ink);
                p.Circle(0.39f, 0.54f, 0.045f, P.Snow);
                p.Circle(0.61f, 0.54f, 0.045f, P.Snow);
                p.Circle(0.39f, 0.54f, 0.02f, P.Ink);
                p.Circle(0.61f, 0.54f, 0.02f, P.Ink);
                p.Ellipse(0.5f, 0.36f, 0.12f, 0.08f, P.Snow);
                p.Ellipse(0.5f, 0.4f, 0.04f, 0.03f, P.Ink);
                break;
            case AdditionalCarNickIcon.Panda:
                Badge(p, P.Lime);
                p.Circle(0.28f, 0.72f, 0.1f, P.Ink);
                p.Circle(0.72f, 0.72f, 0.1f, P.Ink);
                p.Circle(0.5f, 0.48f, 0.3f, P.Snow);
                // The two eye patches use opposite angles so that they mirror each other about x
                // 0.5.
                p.Ellipse(0.38f, 0.52f, 0.08f, 0.06f, P.Ink, -30);
                p.Ellipse(0.62f, 0.52f, 0.08f, 0.06f, P.Ink, 30);
                p.Circle(0.39f, 0.53f, 0.025f, P.Snow);
                p.Circle(0.61f, 0.53f, 0.025f, P.Snow);
                p.Ellipse(0.5f, 0.38f, 0.05f, 0.035f, P.Ink);
                p.Ring(0.5f, 0.34f, 0.04f, 0.06f, P.Ink, 120, 240);
                break;
            case AdditionalCarNickIcon.Heart:
                Badge(p, P.Bubblegum);
                // The curve spans 16 units to each side, so a scale of 0.019 gives a half width of
                // 0.304 and the heart runs from x 0.196 to 0.804, inside the badge's 0.44 radius.
                // The tip lands at 0.52 - 17 * 0.019 = 0.197.
                var heart = RoofDetails.HeartOutline(0.019f, new System.Numerics.Vector2(0.5f, 0.52f));
                // Polygon takes a flat list of x, y pairs, so the 28 vectors become 56 numbers in
                // the same order.
                var pts = new float[heart.Length * 2];
                for (var i = 0; i < heart.Length; i++)
                {
                    pts[i * 2] = heart[i].X;
                    pts[i * 2 + 1] = heart[i].Y;
                }
                p.Polygon(P.Cherry, pts);
                p.Ellipse(0.38f, 0.6f, 0.05f, 0.03f, P.Lighter(P.Cherry, 0.6f), 40);
                break;
            case AdditionalCarNickIcon.AnimeFace:
                Badge(p, P.Sky);
                p.Circle(0.5f, 0.55f, 0.3f, P.Grape);
                p.Ellipse(0.5f, 0.45f, 0.23f, 0.25f, P.Skin);
                p.Polygon(P.Grape, 0.26f, 0.55f, 0.3f, 0.76f, 0.7f, 0.76f, 0.74f, 0.55f, 0.62f, 0.62f, 0.56f, 0.56f, 0.5f, 0.63f, 0.42f, 0.56f, 0.36f, 0.62f);
                foreach (var cx in new[] { 0.4f, 0.6f })
                {
                    p.Ellipse(cx, 0.45f, 0.055f, 0.08f, P.Ink);
                    p.Ellipse(cx, 0.43f, 0.04f, 0.05f, P.Cobalt);
                    p.Circle(cx - 0.015f, 0.48f, 0.02f, P.Snow);
                    // Pushes the cheek outwards from the centre line: the eye at 0.4 gets its
                    // cheek at 0.35, the one at 0.6 at 0.65. The eye highlight above is shifted
                    // the same way for both eyes instead.
                    p.Ellipse(cx + (cx < 0.5f ? -0.05f : 0.05f), 0.34f, 0.04f, 0.02f, P.Bubblegum);
                }
                p.Ring(0.5f, 0.33f, 0.02f, 0.035f, P.Cherry, 100, 260);
                break;
            case AdditionalCarNickIcon.Devil:
                Badge(p, P.Ink);
                // The horns come before the head circle, which then hides their roots.
                p.Polygon(P.Cream, 0.28f, 0.62f, 0.22f, 0.86f, 0.4f, 0.7f);
                p.Polygon(P.Cream, 0.72f, 0.62f, 0.78f, 0.86f, 0.6f, 0.7f);
                p.Circle(0.5f, 0.48f, 0.28f, P.Cherry);
                p.Line(0.34f, 0.6f, 0.45f, 0.54f, 0.035f, P.Ink);
                p.Line(0.66f, 0.6f, 0.55f, 0.54f, 0.035f, P.Ink);
                p.Circle(0.41f, 0.49f, 0.035f, P.Sunflower);
                p.Circle(0.59f, 0.49f, 0.035f, P.Sunflower);
                p.Ring(0.5f, 0.38f, 0.1f, 0.14f, P.Ink, 100, 260);
                p.Polygon(P.Snow, 0.42f, 0.29f, 0.46f, 0.29f, 0.44f, 0.24f);
                p.Polygon(P.Snow, 0.54f, 0.29f, 0.58f, 0.29f, 0.56f, 0.24f);
                break;
            case AdditionalCarNickIcon.Watermelon:
                Badge(p, P.Mint);
                // Three half discs, flat side up, share one centre. Radii of 0.36, 0.32 and 0.28
                // leave two rind bands 0.04 wide, provided the largest is painted first.
                p.Ring(0.5f, 0.56f, 0f, 0.36f, P.Moss, 90, 270);
                p.Ring(0.5f, 0.56f, 0f, 0.32f, P.Lime, 90, 270);
                p.Ring(0.5f, 0.56f, 0f, 0.28f, P.Cherry, 90, 270);
                foreach (var (x, y) in new[] { (0.38f, 0.45f), (0.5f, 0.38f), (0.62f, 0.45f), (0.44f, 0.5f), (0.56f, 0.5f) })
                    p.Ellipse(x, y, 0.018f, 0.03f, P.Ink);
                break;
            case AdditionalCarNickIcon.Bee:
                Badge(p, P.Sky);
                // The wings are slightly see-through and lie behind the body, which covers their
                // inner ends.
                p.Ellipse(0.4f, 0.66f, 0.12f, 0.08f, P.Snow.WithAlpha(0.85f), 30);
                p.Ellipse(0.58f, 0.68f, 0.12f, 0.08f, P.Snow.WithAlpha(0.85f), -30);
                p.Ellipse(0.5f, 0.46f, 0.26f, 0.18f, P.Sunflower);
                // Each stripe is a strip 0.06 wide, cut to the body's outline by the ellipse test.
                // The divisors are the body's squared radii, 0.26² = 0.0676 and 0.18² = 0.0324,
                // and the bounds 0.28 to 0.64 are 0.46 ± 0.18, so a change to the body ellipse
                // must be repeated here.
                foreach (var x in new[] { 0.42f, 0.54f })
                    p.Fill((fx, fy) => fx >= x && fx <= x + 0.06f && (fx - 0.5f) * (fx - 0.5f) / 0.0676f + (fy - 0.46f) * (fy - 0.46f) / 0.0324f <= 1, x, 0.28f, x + 0.06f, 0.64f, P.Ink);
                p.Circle(0.26f, 0.48f, 0.09f, P.Ink);
                p.Circle(0.23f, 0.5f, 0.025f, P.Snow);
                p.Polygon(P.Ink, 0.75f, 0.5f, 0.84f, 0.46f, 0.75f, 0.42f);
                break;
            case AdditionalCarNickIcon.Cthulhu:
                Badge(p, P.Navy);
                // Each tentacle starts at y 0.42, inside the head painted afterwards, and bends
                // away from the centre: x 0.36 goes through 0.32 and back to 0.36.
                foreach (var x in new[] { 0.36f, 0.45f, 0.55f, 0.64f })
                    p.Polyline(P.Teal, 0.06f, x, 0.42f, x + (x < 0.5f ? -0.04f : 0.04f), 0.28f, x, 0.18f);
                p.Ellipse(0.5f, 0.58f, 0.22f, 0.24f, P.Teal);
                p.Ellipse(0.41f, 0.58f, 0.05f, 0.035f, P.Sunflower);
                p.Ellipse(0.59f, 0.58f, 0.05f, 0.035f, P.Sunflower);
                // The slit pupils are 0.01 wide, about one pixel at this size, and are centred on
                // the eyes at 0.41 and 0.59.
                p.Rect(0.405f, 0.55f, 0.415f, 0.61f, P.Ink);
                p.Rect(0.585f, 0.55f, 0.595f, 0.61f, P.Ink);
                break;
            case AdditionalCarNickIcon.Dog:
                Badge(p, P.Sunflower);
                p.Ellipse(0.28f, 0.52f, 0.08f, 0.18f, P.Chocolate, -20);
                p.Ellipse(0.72f, 0.52f, 0.08f, 0.18f, P.Chocolate, 20);
                p.Circle(0.5f, 0.52f, 0.24f, P.Sand);
                p.Ellipse(0.5f, 0.4f, 0.13f, 0.09f, P.Cream);
                p.Ellipse(0.5f, 0.44f, 0.05f, 0.035f, P.Ink);
                p.Circle(0.41f, 0.57f, 0.035f, P.Ink);
                p.Circle(0.59f, 0.57f, 0.035f, P.Ink);
                p.Ellipse(0.5f, 0.32f, 0.035f, 0.05f, P.Cherry);
                break;
            // An id with no branch, including a number cast to the enum, throws here rather than
            // giving a blank badge.
            default:
                throw new ArgumentOutOfRangeException(nameof(id), id, "no nickname icon of that kind");
        }
        return p.ToTexture(name);
    }

    /// <summary>
    /// Call this before any other shape, since its discs cover nearly the whole picture. The dark
    /// disc sticks out by 0.04, close to 4 pixels, and forms the rim; with an Ink background the
    /// two merge and no separate rim shows. The corners beyond radius 0.48 stay unpainted.
    /// </summary>
    private static void Badge(PicturePainter p, Color background)
    {
        p.Circle(0.5f, 0.5f, 0.48f, P.Ink);
        p.Circle(0.5f, 0.5f, 0.44f, background);
    }
}
