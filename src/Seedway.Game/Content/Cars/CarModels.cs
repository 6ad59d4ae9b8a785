/*
 * Builds the CarDesign for a CarId: wheel sizes and positions, two drawing callbacks, surface
 * panels and anchor points. Get picks one factory per id, and the factories only fill in data; the
 * shapes are emitted later, when Body or Trim is invoked with a Sculpt. Body also receives the
 * paint values, so repaintable parts and drivers are drawn there, while Trim gets only the Sculpt
 * and uses fixed CarPalette colours. All models share one space: x runs across the car from its
 * centre line, y up, z forward. Panels and anchors are typed separately from the shapes they lie
 * on, so moving a surface means updating them by hand too.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>The 14 car models, each drawn from primitives so its silhouette reads from the chase camera.</summary>
internal static class CarModels
{
    /// <summary>
    /// Each call runs the factory again and builds a new CarDesign with a new Spine array. An id
    /// with no arm, including a stray number cast to CarId, ends in ArgumentOutOfRangeException
    /// rather than a default car, so a new enum member needs an arm here as well as a factory.
    /// </summary>
    public static CarDesign Get(CarId id) => id switch
    {
        CarId.DerbyCar => Derby(),
        CarId.F1Car => F1(),
        CarId.GoKart => GoKart(),
        CarId.MonsterTruck => Monster(),
        CarId.MuscleCar => Muscle(),
        CarId.MuscleSports => MuscleSports(),
        CarId.OffroadTruck => Offroad(),
        CarId.QuadBike => Quad(),
        CarId.RacingTruck => RacingTruck(),
        CarId.RalleyCar => Rally(),
        CarId.SprintCar => Sprint(),
        CarId.StockCar => Stock(),
        CarId.StreetCar => Street(),
        CarId.SuperSports => Super(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no such car model"),
    };

    /// <summary>
    /// Turns a flat list of numbers into outline points, with z in X and y in Y of each Vector2.
    /// ZY(-2.3f, 0.32f, 2.3f, 0.32f, ...) therefore starts low at the tail and then goes low at the
    /// nose. The outlines here all begin at the low rear corner, run forward along the bottom and
    /// come back over the top; keep that order when editing one.
    /// </summary>
    private static Vector2[] ZY(params float[] v)
    {
        // Integer division sets the point count: 12 numbers give 6 points, no numbers give an
        // empty array, and an unpaired last number is left out without an error.
        var r = new Vector2[v.Length / 2];
        for (var i = 0; i < r.Length; i++) r[i] = new Vector2(v[i * 2], v[i * 2 + 1]);
        return r;
    }

    /// <summary>
    /// Multipliers for the two sides of a car: a loop over them draws a part at -x and then at +x.
    /// Parts that are turned also multiply their yaw or roll by sx so the pair stays mirrored;
    /// pitch is the same on both sides and is not multiplied. The drawing callbacks all share this
    /// array, so nothing may write to it.
    /// </summary>
    private static readonly float[] Sides = { -1f, 1f };

    /// <summary>
    /// Places four lamps as two mirrored pairs. x is the distance of a lamp's centre from the
    /// centre line, and zFront and zRear are the faces the lamps sit on. Both ends share x, w and h
    /// and only the height can differ, so a car with unlike front and rear lamps, such as Muscle,
    /// draws its own.
    /// </summary>
    private static void Lamps(Sculpt s, float zFront, float zRear, float y, float x, float w = 0.26f, float h = 0.12f, float yRear = float.NaN)
    {
        // NaN means "not given", because any ordinary number could be a real height, and IsNaN is
        // needed since NaN is unequal even to itself. Derby leaves it out and gets 0.72 at both
        // ends; Monster passes 2.1 and only its tail lamps move up.
        if (float.IsNaN(yRear)) yRear = y;
        foreach (var sx in Sides)
        {
            // The box is 0.04 deep and centred 0.015 beyond the face, so 0.005 stays inside the
            // body and 0.035 shows. With zFront at 2.32 it spans z 2.315 to 2.355.
            s.Box(new Vector3(sx * x, y, zFront + 0.015f), new Vector3(w, h, 0.04f), P.HeadLight);
            // The offset is subtracted here because outward at the tail means towards lower z.
            s.Box(new Vector3(sx * x, yRear, zRear - 0.015f), new Vector3(w, h, 0.04f), P.TailLight);
        }
    }

    /// <summary>
    /// halfWidth is on the same scale as the half-widths given to Profile, so a caller can pass its
    /// body's own number: Muscle's 0.98 gives bars 1.96 wide. Each bar is centred on the z passed
    /// and reaches 0.07 either way, so that z should lie close to the body's end face.
    /// </summary>
    private static void Bumpers(Sculpt s, float zFront, float zRear, float y, float halfWidth, Color c, float h = 0.16f)
    {
        s.Box(new Vector3(0, y, zFront), new Vector3(halfWidth * 2, h, 0.14f), c);
        s.Box(new Vector3(0, y, zRear), new Vector3(halfWidth * 2, h, 0.14f), c);
    }

    /// <summary>A seated driver: suit, helmet and a dark visor facing forward.</summary>
    private static void Driver(Sculpt s, Vector3 seat, Color suit, Color helmet, float scale = 1f, float lean = 0)
    {
        // The figure is drawn in a frame placed at the seat, and leaving the using block ends that
        // frame before the caller draws on. Lean is in degrees: positive tips forward, as Quad's
        // 14 does, and negative tips back, as GoKart's -8 does. Scale shrinks the offsets along
        // with the sizes, so at 0.85 the helmet top is about 0.62 above the seat instead of 0.73.
        using (s.At(seat, new Vector3(lean, 0, 0), new Vector3(scale)))
        {
            s.Box(new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.42f, 0.26f), suit);
            // The helmet's lowest point is at 0.39 and the torso ends at 0.41, so they overlap by
            // 0.02 and no gap shows at the neck.
            s.Ball(new Vector3(0, 0.56f, 0.02f), 0.17f, helmet);
            s.Box(new Vector3(0, 0.57f, 0.15f), new Vector3(0.24f, 0.08f, 0.06f), P.Ink);
        }
    }

    /// <summary>
    /// z is the middle of the pipe, not its end. Super's -2.3 gives a pipe from -2.38 to -2.22,
    /// with the front end hidden in the body and the rest showing behind it.
    /// </summary>
    private static void Exhaust(Sculpt s, float x, float y, float z, float r = 0.05f) =>
        s.CylinderZ(new Vector3(x, y, z), r, 0.16f, P.Chrome, 8);

    // ---------------------------------------------------------------- derby car: a battered old sedan with a push bar

    private static CarDesign Derby() => new()
    {
        Id = CarId.DerbyCar,
        FrontRadius = 0.37f, RearRadius = 0.38f, FrontWidth = 0.28f, RearWidth = 0.3f,
        FrontX = 0.82f, RearX = 0.82f, FrontZ = 1.45f, RearZ = -1.35f,
        AlwaysNumbered = true,
        Body = (s, t) =>
        {
            // After the side outline come the half-widths at the bottom and at the top, so this
            // hull is 1.92 wide low down and 1.90 at the top. Side uses 0.955, between the two, as
            // its x, and the hood and trunk panels in Spine repeat the top heights 0.9 and 0.92.
            // Reshaping the outline means changing those as well.
            s.Profile(ZY(-2.3f, 0.32f, 2.3f, 0.32f, 2.32f, 0.82f, 2.15f, 0.9f, -2.25f, 0.92f, -2.32f, 0.84f), 0.96f, 0.95f, t.Body);
            // A thickness of 0.05 around y 1.44 gives a slab from 1.415 to 1.465. The underside
            // dips 0.005 below the glass top at 1.42, which closes the seam, and the upper face is
            // the height of the roof panel in Spine.
            s.Box(new Vector3(0, 1.44f, -0.42f), new Vector3(1.56f, 0.05f, 1.56f), t.Roof);
            // mismatched, knocked-in panels
            s.Box(new Vector3(0.97f, 0.62f, 1.2f), new Vector3(0.03f, 0.34f, 0.8f), P.Darker(t.Body, 0.78f), new Vector3(0, 4, 3));
            // Centred at x -0.97 and 0.03 thick, the panel straddles the body side near -0.96. The
            // 5 degree yaw shifts its two ends about 0.03 in opposite directions, so one end sinks
            // in while the other stands out.
            s.Box(new Vector3(-0.97f, 0.6f, -1.5f), new Vector3(0.03f, 0.3f, 0.7f), P.Rust, new Vector3(0, -5, -4));
            s.Box(new Vector3(0.2f, 0.915f, 1.7f), new Vector3(0.8f, 0.03f, 0.55f), P.Darker(t.Body, 0.8f), new Vector3(3, 10, 0));
            // number sign on the roof
            s.Box(new Vector3(0, 1.67f, -0.42f), new Vector3(0.05f, 0.4f, 1.0f), t.Accent);
            // The number is drawn once on each face of the sign. sx flips both horizontal axes of
            // the frame together, so each copy faces outward. The origin at x 0.026 is just beyond
            // the sign's half thickness of 0.025, which keeps the digits on the face instead of
            // inside it; a thicker sign needs a larger offset.
            foreach (var sx in Sides)
                using (s.Push(Livery.Frame(new Vector3(0, 0, sx), Vector3.UnitY, new Vector3(sx, 0, 0), new Vector3(sx * 0.026f, 1.67f, -0.42f))))
                    Livery.Digits(s, t.Number, 0.3f, 0.012f, P.Ink);
        },
        Trim = s =>
        {
            // The windows are one tapered glass block under the roof slab. Its base runs from z
            // -1.3 to 0.85, and the trunk and hood panels in Spine stop at exactly those values,
            // which keeps them off the glass.
            s.Profile(ZY(-1.3f, 0.9f, 0.85f, 0.9f, 0.35f, 1.42f, -1.2f, 1.42f), 0.9f, 0.8f, P.Glass);
            foreach (var sx in Sides)
            {
                // The glass has narrowed to a half-width of about 0.85 at this height, so a pillar
                // from x 0.80 to 0.88 pokes through it and shows on the outside.
                s.Box(new Vector3(sx * 0.84f, 1.16f, -0.42f), new Vector3(0.08f, 0.5f, 0.1f), P.Charcoal);
                // hood stacks
                s.Cylinder(new Vector3(sx * 0.42f, 1.12f, 1.55f), 0.07f, 0.45f, P.Steel, 8);
                // The stack ends at y 1.12 + 0.225 = 1.345 and the cap starts at 1.34, so the
                // wider cap closes over the top without a gap.
                s.Cylinder(new Vector3(sx * 0.42f, 1.36f, 1.55f), 0.085f, 0.04f, P.Ink, 8);
            }
            // push bar of steel tubes
            s.Box(new Vector3(0, 0.55f, 2.42f), new Vector3(2.0f, 0.12f, 0.12f), P.Steel);
            s.Box(new Vector3(0, 0.32f, 2.42f), new Vector3(2.0f, 0.12f, 0.12f), P.Steel);
            // The uprights span y 0.26 to 0.62 and so cover both crossbars, whose outer edges are
            // at 0.26 and 0.61.
            foreach (var x in new[] { -0.6f, 0f, 0.6f }) s.Box(new Vector3(x, 0.44f, 2.42f), new Vector3(0.1f, 0.36f, 0.1f), P.Steel);
            s.Box(new Vector3(0, 0.42f, -2.37f), new Vector3(1.92f, 0.2f, 0.12f), P.Steel);
            Lamps(s, 2.32f, -2.32f, 0.72f, 0.62f);
            s.Box(new Vector3(0, 0.7f, 2.33f), new Vector3(0.7f, 0.16f, 0.03f), P.Charcoal);
        },
        Spine = new[] { new TopPanel(0.9f, 0.85f, 2.15f, 0.92f), new TopPanel(1.465f, -1.2f, 0.36f, 0.75f), new TopPanel(0.92f, -2.25f, -1.3f, 0.92f) },
        Side = new SidePanel(0.955f, 0.36f, 0.86f, -2.2f, 2.2f),
        DetailAnchor = new Vector3(0, 1.9f, -0.42f),
        NicknameAnchor = new Vector3(0, 2.9f, 0),
        TrailAnchor = new Vector3(0, 0.5f, -2.45f),
    };

    // ---------------------------------------------------------------- F1 car: needle nose, wings, open wheels

    private static CarDesign F1() => new()
    {
        Id = CarId.F1Car,
        FrontRadius = 0.33f, RearRadius = 0.36f, FrontWidth = 0.32f, RearWidth = 0.44f,
        FrontX = 0.8f, RearX = 0.78f, FrontZ = 1.55f, RearZ = -1.35f,
        Body = (s, t) =>
        {
            // Plan takes an outline seen from above, with x first and z second, unlike ZY, which
            // puts z first. The two numbers after it are the lower and upper heights. The nose
            // narrows from 0.6 wide at z 0.55 to 0.2 at z 2.3, and its top of 0.42 is repeated in
            // Spine.
            s.Plan(new[] { new Vector2(-0.3f, 0.55f), new Vector2(-0.1f, 2.3f), new Vector2(0.1f, 2.3f), new Vector2(0.3f, 0.55f) }, 0.15f, 0.42f, t.Body);
            // The tub ends at z 0.6 while the nose starts at 0.55. That overlap of 0.05 hides the
            // joint, so keep some of it if either piece is shortened.
            s.Profile(ZY(-0.95f, 0.14f, 0.6f, 0.14f, 0.6f, 0.5f, -0.05f, 0.66f, -0.95f, 0.7f), 0.4f, 0.33f, t.Body);
            // The outer wall of these pods, at x 0.76 from z -0.75 to 0.3, is the flat area that
            // Side describes. Side lies 0.005 further out, at 0.765, and stops a little short of
            // both corners, at -0.72 and 0.28.
            foreach (var sx in Sides)
                s.Plan(new[] { new Vector2(sx * 0.36f, -1.0f), new Vector2(sx * 0.76f, -0.75f), new Vector2(sx * 0.76f, 0.3f), new Vector2(sx * 0.36f, 0.5f) }, 0.12f, 0.5f, t.Body);
            // This piece starts at z -0.95, where the tub ends, and peaks at y 0.98. DetailAnchor
            // sits just above that peak, at y 1.0.
            s.Profile(ZY(-2.0f, 0.14f, -0.95f, 0.14f, -0.95f, 0.72f, -1.15f, 0.98f, -1.5f, 0.9f, -2.0f, 0.45f), 0.34f, 0.12f, t.Body);
            // front wing
            s.Box(new Vector3(0, 0.1f, 2.2f), new Vector3(1.95f, 0.05f, 0.5f), t.Accent);
            s.Box(new Vector3(0, 0.17f, 2.08f), new Vector3(1.7f, 0.04f, 0.22f), t.Accent, new Vector3(-12, 0, 0));
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.98f, 0.17f, 2.2f), new Vector3(0.04f, 0.22f, 0.56f), t.Body);
            // rear wing
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.56f, 0.72f, -2.05f), new Vector3(0.04f, 0.6f, 0.62f), t.Body);
            // The upper face is at y 0.99 from z -2.3 to -1.8, the same numbers as the second
            // panel in Spine, so the wing and that panel have to move together.
            s.Box(new Vector3(0, 0.96f, -2.05f), new Vector3(1.14f, 0.06f, 0.5f), t.Accent);
            s.Box(new Vector3(0, 0.82f, -2.2f), new Vector3(1.1f, 0.04f, 0.26f), t.Accent, new Vector3(-15, 0, 0));
            Driver(s, new Vector3(0, 0.26f, -0.22f), t.Roof, t.Accent, 0.85f);
        },
        Trim = s =>
        {
            // halo
            s.Strut(new Vector3(0, 0.62f, 0.42f), new Vector3(0, 0.86f, 0.12f), 0.06f, P.Charcoal);
            // Both arms start at (0, 0.86, 0.12), the point where the front post ends, so the
            // three struts form one joined Y. Moving that point means editing both calls.
            foreach (var sx in Sides) s.Strut(new Vector3(0, 0.86f, 0.12f), new Vector3(sx * 0.3f, 0.74f, -0.45f), 0.05f, P.Charcoal);
            // suspension arms
            foreach (var sx in Sides)
            {
                // The arms end inside the wheels so that no gap shows. With the wheel centred on
                // FrontX, its inner face is at 0.8 - 0.16 = 0.64 and the arm reaches 0.7; at the
                // rear the face is at 0.56 and the arm reaches 0.62.
                s.Strut(new Vector3(sx * 0.2f, 0.3f, 1.55f), new Vector3(sx * 0.7f, 0.33f, 1.55f), 0.04f, P.Ink);
                s.Strut(new Vector3(sx * 0.25f, 0.22f, 1.45f), new Vector3(sx * 0.7f, 0.26f, 1.58f), 0.04f, P.Ink);
                s.Strut(new Vector3(sx * 0.3f, 0.3f, -1.35f), new Vector3(sx * 0.62f, 0.34f, -1.35f), 0.04f, P.Ink);
                s.Box(new Vector3(sx * 0.56f, 0.3f, 0.48f), new Vector3(0.3f, 0.16f, 0.04f), P.Ink);
            }
            s.Box(new Vector3(0, 0.06f, -0.2f), new Vector3(1.3f, 0.04f, 3.2f), P.Ink);
            s.Box(new Vector3(0, 0.38f, -2.08f), new Vector3(0.12f, 0.08f, 0.05f), P.TailLight);
            s.CylinderZ(new Vector3(0, 0.42f, -2.02f), 0.06f, 0.12f, P.Steel, 8);
        },
        Spine = new[] { new TopPanel(0.42f, 0.7f, 2.2f, 0.13f), new TopPanel(0.99f, -2.3f, -1.8f, 0.56f) },
        OpenTop = true,
        Side = new SidePanel(0.765f, 0.14f, 0.5f, -0.72f, 0.28f),
        DetailAnchor = new Vector3(0, 1.0f, -1.2f),
        NicknameAnchor = new Vector3(0, 2.2f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.3f),
    };

    // ---------------------------------------------------------------- go-kart: a tray, four little wheels and a driver

    private static CarDesign GoKart() => new()
    {
        Id = CarId.GoKart,
        FrontRadius = 0.15f, RearRadius = 0.17f, FrontWidth = 0.17f, RearWidth = 0.24f,
        FrontX = 0.58f, RearX = 0.6f, FrontZ = 0.62f, RearZ = -0.6f,
        Body = (s, t) =>
        {
            s.Profile(ZY(0.45f, 0.07f, 1.0f, 0.07f, 1.02f, 0.2f, 0.45f, 0.26f), 0.42f, 0.38f, t.Body);
            s.Box(new Vector3(0, 0.3f, 0.55f), new Vector3(0.4f, 0.1f, 0.12f), t.Accent, new Vector3(-20, 0, 0));
            // The outer faces are at x 0.6 and y 0.10 to 0.24, which are exactly the numbers in
            // Side.
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.5f, 0.17f, -0.02f), new Vector3(0.2f, 0.14f, 0.62f), t.Body);
            s.Box(new Vector3(0, 0.14f, -0.92f), new Vector3(1.3f, 0.12f, 0.1f), t.Accent);
            // The seat height plus the scaled figure puts the helmet top at about 0.2 + 0.58 =
            // 0.78, the height used for DetailAnchor. A change of seat or scale shifts it.
            Driver(s, new Vector3(0, 0.2f, -0.28f), t.Roof, t.Body, 0.8f, -8);
        },
        Trim = s =>
        {
            s.Box(new Vector3(0, 0.08f, -0.05f), new Vector3(0.8f, 0.04f, 1.75f), P.Steel);
            s.Box(new Vector3(0, 0.24f, -0.36f), new Vector3(0.42f, 0.3f, 0.12f), P.Charcoal);
            s.Box(new Vector3(0, 0.14f, -0.28f), new Vector3(0.42f, 0.08f, 0.3f), P.Charcoal);
            s.Strut(new Vector3(0, 0.24f, 0.5f), new Vector3(0, 0.46f, 0.22f), 0.04f, P.Steel);
            s.CylinderZ(new Vector3(0, 0.48f, 0.2f), 0.13f, 0.03f, P.Ink, 10);
            foreach (var sx in Sides)
            {
                // The hand end, at x 0.11 and y 0.5, falls within the 0.13 radius of the steering
                // wheel centred at y 0.48. The arms are placed in car space and not in Driver's
                // frame, so they don't follow when the driver's seat, lean or scale changes.
                s.Strut(new Vector3(sx * 0.16f, 0.42f, -0.2f), new Vector3(sx * 0.11f, 0.5f, 0.18f), 0.07f, P.Charcoal);
                // Each stub covers x 0.175 to 0.525 and so ends just inside the wheel, whose inner
                // face is at 0.495 in front and 0.48 behind. The z values repeat FrontZ and RearZ.
                s.CylinderX(new Vector3(sx * 0.35f, 0.17f, 0.62f), 0.03f, 0.35f, P.Ink, 6);
                s.CylinderX(new Vector3(sx * 0.35f, 0.17f, -0.6f), 0.03f, 0.35f, P.Ink, 6);
            }
            s.Box(new Vector3(0.3f, 0.26f, -0.62f), new Vector3(0.22f, 0.22f, 0.22f), P.Steel);
            s.CylinderZ(new Vector3(0.3f, 0.24f, -0.8f), 0.05f, 0.2f, P.Chrome, 8);
        },
        Spine = new[] { new TopPanel(0.23f, 0.47f, 1.0f, 0.34f, -0.05f) },
        Side = new SidePanel(0.6f, 0.1f, 0.24f, -0.3f, 0.28f),
        DetailAnchor = new Vector3(0, 0.78f, -0.28f),
        NicknameAnchor = new Vector3(0, 1.7f, 0),
        TrailAnchor = new Vector3(0, 0.2f, -1.0f),
    };

    // ---------------------------------------------------------------- monster truck: a pickup on giant wheels

    private static CarDesign Monster() => new()
    {
        Id = CarId.MonsterTruck,
        FrontRadius = 0.85f, RearRadius = 0.85f, FrontWidth = 0.72f, RearWidth = 0.72f,
        FrontX = 1.22f, RearX = 1.22f, FrontZ = 1.4f, RearZ = -1.4f,
        Knobbly = true,
        Body = (s, t) =>
        {
            // The floor of the hull is as high as 1.35 to leave room below for the axles, chassis
            // beam and struts that Trim draws. Its top of 1.96 is shared by the base of the glass
            // and the hood panel in Spine.
            s.Profile(ZY(-2.05f, 1.35f, 2.1f, 1.35f, 2.15f, 1.86f, 1.3f, 1.96f, -2.05f, 1.96f), 1.0f, 1.0f, t.Body);
            s.Box(new Vector3(0, 2.58f, -0.12f), new Vector3(1.72f, 0.06f, 1.16f), t.Roof);
            // The bed walls start at y 1.95, which is 0.01 below the hull top, and their outer
            // faces at x 1.0 are flush with its side, so they read as one piece. Side ends at
            // 1.92, below that joint.
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.95f, 2.12f, -1.42f), new Vector3(0.1f, 0.34f, 1.26f), t.Body);
            s.Box(new Vector3(0, 2.12f, -2.0f), new Vector3(2.0f, 0.34f, 0.1f), t.Body);
            // flares over the wheels
            foreach (var sx in Sides)
                foreach (var z in new[] { 1.4f, -1.4f })
                    s.Box(new Vector3(sx * 1.08f, 1.88f, z), new Vector3(0.3f, 0.1f, 1.5f), t.Accent);
        },
        Trim = s =>
        {
            s.Profile(ZY(-0.7f, 1.96f, 0.78f, 1.96f, 0.45f, 2.56f, -0.66f, 2.56f), 0.92f, 0.86f, P.Glass);
            s.Box(new Vector3(0, 2.02f, -1.42f), new Vector3(1.8f, 0.04f, 1.18f), P.Charcoal);
            s.Box(new Vector3(0, 1.62f, 2.17f), new Vector3(1.2f, 0.34f, 0.06f), P.Chrome);
            // The tailgate spans y 1.95 to 2.29, so tail lamps centred at 2.1 fall well inside it.
            // In front, the lamps' inner edges at x 0.63 just clear the grille, which ends at 0.6.
            Lamps(s, 2.16f, -2.06f, 1.7f, 0.78f, 0.3f, 0.16f, 2.1f);
            foreach (var sx in Sides)
                foreach (var z in new[] { 1.4f, -1.4f })
                {
                    // The link starts just above the hull floor of 1.35 and drops to y 0.85, the
                    // axle height, which equals the wheel radius. The loop's z values repeat
                    // FrontZ and RearZ, so new wheel positions have to be entered here too.
                    s.Strut(new Vector3(sx * 0.5f, 1.36f, z), new Vector3(sx * 0.95f, 0.85f, z), 0.12f, P.Steel);
                    // This strut and the next start 0.35 ahead of and behind the axle and meet at
                    // the same point on it, which forms a V at each wheel.
                    s.Strut(new Vector3(sx * 0.35f, 1.3f, z + 0.35f), new Vector3(sx * 0.7f, 0.85f, z), 0.09f, P.Sunflower);
                    s.Strut(new Vector3(sx * 0.35f, 1.3f, z - 0.35f), new Vector3(sx * 0.7f, 0.85f, z), 0.09f, P.Sunflower);
                }
            // At 2.2 long the axle ends at x 1.1, well inside the tyre, whose inner face is at
            // 1.22 - 0.36 = 0.86.
            s.CylinderX(new Vector3(0, 0.85f, 1.4f), 0.12f, 2.2f, P.Steel, 8);
            s.CylinderX(new Vector3(0, 0.85f, -1.4f), 0.12f, 2.2f, P.Steel, 8);
            s.Box(new Vector3(0, 1.22f, 0), new Vector3(0.9f, 0.22f, 3.6f), P.Charcoal);
            // roof lights
            s.Box(new Vector3(0, 2.66f, 0.38f), new Vector3(1.3f, 0.08f, 0.1f), P.Charcoal);
            // The lamps reach down to y 2.66 and the bar's top is at 2.70, so they sit sunk into
            // it rather than floating. Their tops at 2.82 are just below DetailAnchor at 2.85.
            foreach (var x in new[] { -0.48f, -0.16f, 0.16f, 0.48f }) s.CylinderZ(new Vector3(x, 2.74f, 0.42f), 0.08f, 0.08f, P.HeadLight, 8);
        },
        Spine = new[] { new TopPanel(1.96f, 0.75f, 2.1f, 0.98f), new TopPanel(2.61f, -0.7f, 0.46f, 0.84f) },
        Side = new SidePanel(1.0f, 1.4f, 1.92f, -2.0f, 2.1f),
        DetailAnchor = new Vector3(0, 2.85f, -0.2f),
        NicknameAnchor = new Vector3(0, 4.0f, 0),
        TrailAnchor = new Vector3(0, 1.3f, -2.2f),
    };

    // ---------------------------------------------------------------- muscle car: long flat hood, scoop, fat rear tyres

    private static CarDesign Muscle() => new()
    {
        Id = CarId.MuscleCar,
        FrontRadius = 0.34f, RearRadius = 0.39f, FrontWidth = 0.26f, RearWidth = 0.38f,
        FrontX = 0.82f, RearX = 0.82f, FrontZ = 1.5f, RearZ = -1.4f,
        Body = (s, t) =>
        {
            // The top edge is level at y 0.8 from nose to tail, which is why the hood and trunk
            // panels in Spine share that height and need no slope value.
            s.Profile(ZY(-2.35f, 0.3f, 2.38f, 0.3f, 2.4f, 0.8f, -2.32f, 0.8f, -2.4f, 0.62f), 0.98f, 0.97f, t.Body);
            s.Box(new Vector3(0, 1.25f, -0.65f), new Vector3(1.52f, 0.05f, 1.0f), t.Roof);
            // The wedge fills the step between the cabin and the deck, from y 0.8 to 1.14 and z
            // -1.77 to -1.27. The trunk panel in Spine ends at -1.78, just behind it, so a longer
            // wedge would run into that panel.
            s.Wedge(new Vector3(0, 0.97f, -1.52f), new Vector3(1.6f, 0.34f, 0.5f), t.Roof, 180);
            s.Box(new Vector3(0, 0.87f, -2.25f), new Vector3(1.9f, 0.08f, 0.24f), t.Body, new Vector3(-8, 0, 0));
            s.Box(new Vector3(0, 0.88f, 1.35f), new Vector3(0.56f, 0.14f, 0.8f), t.Body);
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.52f, 0.8f, 0.5f, 0.8f, -0.12f, 1.23f, -1.15f, 1.23f), 0.9f, 0.77f, P.Glass);
            s.Box(new Vector3(0, 0.89f, 1.76f), new Vector3(0.4f, 0.09f, 0.04f), P.Ink);
            s.Box(new Vector3(0, 0.55f, 2.41f), new Vector3(1.2f, 0.2f, 0.03f), P.Ink);
            Bumpers(s, 2.44f, -2.42f, 0.4f, 0.98f, P.Chrome, 0.12f);
            foreach (var sx in Sides)
            {
                // Round lamps in front and wide boxes behind can't come from Lamps, which draws
                // equal boxes at both ends.
                s.CylinderZ(new Vector3(sx * 0.6f, 0.6f, 2.42f), 0.11f, 0.05f, P.HeadLight, 10);
                s.Box(new Vector3(sx * 0.55f, 0.64f, -2.41f), new Vector3(0.5f, 0.1f, 0.04f), P.TailLight);
                Exhaust(s, sx * 0.5f, 0.28f, -2.45f);
            }
        },
        Spine = new[] { new TopPanel(0.8f, 0.5f, 2.4f, 0.95f), new TopPanel(1.275f, -1.15f, -0.15f, 0.74f), new TopPanel(0.8f, -2.32f, -1.78f, 0.95f) },
        Side = new SidePanel(0.985f, 0.34f, 0.78f, -2.3f, 2.3f),
        DetailAnchor = new Vector3(0, 1.28f, -0.65f),
        NicknameAnchor = new Vector3(0, 2.6f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.5f),
    };

    // ---------------------------------------------------------------- modern muscle: low cabin, power bulge, spoiler

    private static CarDesign MuscleSports() => new()
    {
        Id = CarId.MuscleSports,
        FrontRadius = 0.37f, RearRadius = 0.39f, FrontWidth = 0.3f, RearWidth = 0.36f,
        FrontX = 0.85f, RearX = 0.85f, FrontZ = 1.45f, RearZ = -1.4f,
        Body = (s, t) =>
        {
            s.Profile(ZY(-2.3f, 0.26f, 2.3f, 0.26f, 2.36f, 0.74f, 0.9f, 0.86f, -2.25f, 0.88f, -2.33f, 0.68f), 1.0f, 0.98f, t.Body);
            s.Box(new Vector3(0, 1.2f, -0.5f), new Vector3(1.36f, 0.05f, 0.9f), t.Roof);
            // The hood panel in Spine follows this bulge and not the body under it: top at 0.83 +
            // 0.08 = 0.91, half-width 0.32, z from 0.95 to 2.15. Resizing the bulge means changing
            // that panel to match.
            s.Box(new Vector3(0, 0.83f, 1.55f), new Vector3(0.64f, 0.16f, 1.2f), t.Body);
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.7f, 1.0f, -2.1f), new Vector3(0.06f, 0.22f, 0.1f), P.Ink);
            s.Box(new Vector3(0, 1.13f, -2.12f), new Vector3(1.9f, 0.05f, 0.32f), t.Accent, new Vector3(-6, 0, 0));
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.4f, 0.86f, 0.6f, 0.86f, -0.05f, 1.18f, -0.95f, 1.18f), 0.9f, 0.7f, P.Glass);
            s.Box(new Vector3(0, 0.22f, 2.3f), new Vector3(1.9f, 0.06f, 0.2f), P.Ink);
            s.Box(new Vector3(0, 0.48f, 2.37f), new Vector3(1.1f, 0.2f, 0.03f), P.Ink);
            foreach (var sx in Sides)
            {
                // The roll is multiplied by sx, giving -8 on the +x side and 8 on the other, so
                // the two lamps tilt as mirror images.
                s.Box(new Vector3(sx * 0.7f, 0.68f, 2.36f), new Vector3(0.36f, 0.07f, 0.04f), P.HeadLight, new Vector3(0, 0, sx * -8));
                s.Box(new Vector3(sx * 0.6f, 0.72f, -2.34f), new Vector3(0.46f, 0.08f, 0.04f), P.TailLight);
                s.Box(new Vector3(sx * 1.0f, 0.5f, -0.6f), new Vector3(0.04f, 0.16f, 0.4f), P.Ink);
                // With a radius of 0.06, pipes centred at 0.35 and 0.5 leave a gap of 0.03, so
                // each side shows two separate tips.
                Exhaust(s, sx * 0.35f, 0.3f, -2.36f, 0.06f);
                Exhaust(s, sx * 0.5f, 0.3f, -2.36f, 0.06f);
            }
        },
        Spine = new[] { new TopPanel(0.91f, 0.95f, 2.15f, 0.32f), new TopPanel(1.225f, -0.95f, -0.05f, 0.67f), new TopPanel(0.88f, -2.25f, -1.4f, 0.95f) },
        Side = new SidePanel(1.0f, 0.3f, 0.76f, -2.25f, 2.25f),
        DetailAnchor = new Vector3(0, 1.23f, -0.5f),
        NicknameAnchor = new Vector3(0, 2.6f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.45f),
    };

    // ---------------------------------------------------------------- off-road truck: boxy, raised, roof rack, spare wheel

    private static CarDesign Offroad() => new()
    {
        Id = CarId.OffroadTruck,
        FrontRadius = 0.5f, RearRadius = 0.5f, FrontWidth = 0.4f, RearWidth = 0.4f,
        FrontX = 0.92f, RearX = 0.92f, FrontZ = 1.35f, RearZ = -1.35f,
        Knobbly = true,
        Body = (s, t) =>
        {
            // The top falls from 1.18 at the tail to 1.12 at the front, while the glass has a
            // level base at 1.14. The glass is thus sunk about 0.04 at the rear and nearly flush
            // at its front edge, and a lower hull top would open a gap under it.
            s.Profile(ZY(-2.05f, 0.58f, 2.05f, 0.58f, 2.1f, 1.12f, -2.05f, 1.18f), 1.0f, 1.0f, t.Body);
            s.Box(new Vector3(0, 1.83f, -0.75f), new Vector3(1.84f, 0.06f, 2.45f), t.Roof);
            foreach (var sx in Sides)
            {
                s.Box(new Vector3(sx * 0.93f, 1.46f, -1.9f), new Vector3(0.1f, 0.7f, 0.14f), t.Body);
                // The pitch of -14 leans the pillar back with the windscreen: the glass edge moves
                // back 0.17 over a height of 0.66, or about 14 degrees. Change the two together.
                s.Box(new Vector3(sx * 0.93f, 1.46f, 0.48f), new Vector3(0.1f, 0.66f, 0.1f), t.Body, new Vector3(-14, 0, 0));
            }
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.98f, 1.14f, 0.64f, 1.14f, 0.47f, 1.8f, -1.98f, 1.8f), 0.95f, 0.92f, P.Glass);
            // The undersides of these flares are at y 1.03, only 0.03 above the top of a wheel of
            // radius 0.5 standing on y 0. A larger wheel needs higher flares.
            foreach (var sx in Sides)
                foreach (var z in new[] { 1.35f, -1.35f })
                    s.Box(new Vector3(sx * 1.02f, 1.08f, z), new Vector3(0.18f, 0.1f, 1.22f), P.Charcoal);
            // roof rack and lights
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.8f, 1.95f, -0.75f), new Vector3(0.06f, 0.1f, 2.2f), P.Ink);
            // The bars are 1.66 wide and so end at the outer faces of the rails, at 0.8 + 0.03 =
            // 0.83. Their z values all lie within the rails' range of -1.85 to 0.35.
            foreach (var z in new[] { -1.7f, -0.9f, 0.2f }) s.Box(new Vector3(0, 1.98f, z), new Vector3(1.66f, 0.05f, 0.06f), P.Ink);
            foreach (var x in new[] { -0.6f, -0.2f, 0.2f, 0.6f }) s.CylinderZ(new Vector3(x, 2.06f, 0.3f), 0.1f, 0.1f, P.HeadLight, 8);
            // snorkel
            s.Strut(new Vector3(1.04f, 0.95f, 1.0f), new Vector3(1.04f, 1.82f, 0.62f), 0.12f, P.Ink);
            // The intake head starts at y 1.82, where the pipe below it ends. Both are on the +x
            // side only, so they stay outside the mirrored loops.
            s.Box(new Vector3(1.04f, 1.9f, 0.66f), new Vector3(0.14f, 0.16f, 0.22f), P.Ink);
            // bull bar, grille, spare wheel
            s.Box(new Vector3(0, 0.62f, 2.18f), new Vector3(1.7f, 0.14f, 0.14f), P.Ink);
            s.Box(new Vector3(0, 0.92f, 2.18f), new Vector3(1.1f, 0.1f, 0.1f), P.Ink);
            s.Box(new Vector3(0, 0.88f, 2.11f), new Vector3(0.9f, 0.3f, 0.03f), P.Charcoal);
            s.CylinderZ(new Vector3(0, 1.22f, -2.2f), 0.44f, 0.26f, P.Tyre, 14);
            // The hub spans z -2.36 to -2.32 and the tyre's rear face is at -2.33, so the hub is
            // anchored in the tyre and stands out by 0.03.
            s.CylinderZ(new Vector3(0, 1.22f, -2.34f), 0.24f, 0.04f, P.Steel, 10);
            Lamps(s, 2.1f, -2.05f, 0.92f, 0.7f, 0.22f, 0.18f, 0.85f);
        },
        Spine = new[] { new TopPanel(1.14f, 0.66f, 2.08f, 0.98f, -0.03f), new TopPanel(1.86f, -1.95f, 0.45f, 0.88f) },
        Side = new SidePanel(1.0f, 0.62f, 1.12f, -2.0f, 2.0f),
        DetailAnchor = new Vector3(0, 2.0f, -0.9f),
        NicknameAnchor = new Vector3(0, 3.2f, 0),
        TrailAnchor = new Vector3(0, 0.8f, -2.45f),
    };

    // ---------------------------------------------------------------- quad bike: fat knobbly wheels, racks and a rider

    private static CarDesign Quad() => new()
    {
        Id = CarId.QuadBike,
        FrontRadius = 0.3f, RearRadius = 0.32f, FrontWidth = 0.3f, RearWidth = 0.34f,
        FrontX = 0.46f, RearX = 0.48f, FrontZ = 0.7f, RearZ = -0.62f,
        Knobbly = true,
        Body = (s, t) =>
        {
            // The front and rear fenders are separate pieces with open space from z -0.28 to 0.3.
            // The narrow accent piece two calls down runs from -0.35 to 0.45, overlapping both and
            // joining them.
            s.Profile(ZY(0.3f, 0.5f, 1.0f, 0.5f, 1.05f, 0.6f, 0.3f, 0.7f), 0.64f, 0.6f, t.Body);
            s.Profile(ZY(-1.02f, 0.5f, -0.28f, 0.5f, -0.32f, 0.68f, -1.02f, 0.62f), 0.66f, 0.62f, t.Body);
            s.Profile(ZY(-0.35f, 0.34f, 0.45f, 0.34f, 0.35f, 0.78f, -0.15f, 0.8f), 0.22f, 0.18f, t.Accent);
            Driver(s, new Vector3(0, 0.82f, -0.3f), t.Roof, t.Body, 1f, 14);
        },
        Trim = s =>
        {
            s.Box(new Vector3(0, 0.84f, -0.5f), new Vector3(0.36f, 0.1f, 0.6f), P.Charcoal);
            s.Box(new Vector3(0, 0.3f, 0.05f), new Vector3(0.3f, 0.22f, 1.5f), P.Steel);
            s.Strut(new Vector3(0, 0.72f, 0.3f), new Vector3(0, 1.02f, 0.28f), 0.05f, P.Ink);
            s.Strut(new Vector3(-0.36f, 1.04f, 0.26f), new Vector3(0.36f, 1.04f, 0.26f), 0.05f, P.Ink);
            foreach (var sx in Sides)
            {
                // The hands end at x 0.34, y 1.05, right by the tips of the handlebar at x 0.36, y
                // 1.04. As on the kart, the arms are in car space, so a change of the rider's seat
                // or lean has to be carried over by hand.
                s.Strut(new Vector3(sx * 0.16f, 1.3f, -0.1f), new Vector3(sx * 0.34f, 1.05f, 0.24f), 0.08f, P.Charcoal);
                s.Box(new Vector3(sx * 0.22f, 0.7f, -0.15f), new Vector3(0.14f, 0.14f, 0.5f), P.Charcoal, new Vector3(25, 0, 0));
                s.CylinderZ(new Vector3(sx * 0.16f, 0.64f, 1.06f), 0.07f, 0.04f, P.HeadLight, 8);
                s.Box(new Vector3(sx * 0.5f, 0.66f, 0.7f), new Vector3(0.05f, 0.04f, 0.62f), P.Ink);
                s.Box(new Vector3(sx * 0.5f, 0.66f, -0.66f), new Vector3(0.05f, 0.04f, 0.66f), P.Ink);
            }
            s.Box(new Vector3(0, 0.6f, -1.03f), new Vector3(0.3f, 0.06f, 0.03f), P.TailLight);
            s.CylinderZ(new Vector3(0.22f, 0.42f, -0.95f), 0.05f, 0.24f, P.Chrome, 8);
        },
        Spine = new[] { new TopPanel(0.7f, 0.3f, 1.05f, 0.56f, -0.1f), new TopPanel(0.68f, -1.0f, -0.32f, 0.58f, 0.0f) },
        OpenTop = true,
        Side = new SidePanel(0.64f, 0.5f, 0.64f, -1.0f, -0.3f),
        DetailAnchor = new Vector3(0, 1.78f, -0.1f),
        NicknameAnchor = new Vector3(0, 2.6f, 0),
        TrailAnchor = new Vector3(0, 0.5f, -1.1f),
    };

    // ---------------------------------------------------------------- racing truck: a tall cab-over tractor with stacks

    private static CarDesign RacingTruck() => new()
    {
        Id = CarId.RacingTruck,
        FrontRadius = 0.52f, RearRadius = 0.52f, FrontWidth = 0.4f, RearWidth = 0.56f,
        FrontX = 1.0f, RearX = 0.96f, FrontZ = 1.55f, RearZ = -1.35f,
        Body = (s, t) =>
        {
            // Side covers only the lower part of this cab wall, from y 0.8 to 1.82, because the
            // side windows drawn in Trim begin at 1.95.
            s.Profile(ZY(0.85f, 0.72f, 2.55f, 0.72f, 2.6f, 2.3f, 2.4f, 2.85f, 0.85f, 2.88f), 1.16f, 1.1f, t.Body);
            // Three points make a ramp that climbs from y 2.88 at z 2.1 to 3.35 at the back of the
            // cab. Hood and Roof are both set by hand to the strip in front of it, up to z 2.4,
            // since this shape has no separate hood. A longer ramp would cover that strip.
            s.Profile(ZY(0.85f, 2.88f, 2.1f, 2.88f, 0.85f, 3.35f), 1.06f, 1.0f, t.Roof);
            // The underside is at y 1.06 and a rear wheel of radius 0.52 reaches 1.04, so only
            // 0.02 is left between them.
            foreach (var sx in Sides) s.Box(new Vector3(sx * 1.0f, 1.1f, -1.35f), new Vector3(0.64f, 0.08f, 1.4f), t.Accent);
            s.Box(new Vector3(0, 0.6f, 2.68f), new Vector3(2.3f, 0.3f, 0.18f), t.Accent);
        },
        Trim = s =>
        {
            s.Box(new Vector3(0, 2.05f, 2.575f), new Vector3(2.0f, 0.7f, 0.06f), P.Glass, new Vector3(-8, 0, 0));
            foreach (var sx in Sides)
            {
                s.Box(new Vector3(sx * 1.165f, 2.2f, 2.0f), new Vector3(0.03f, 0.5f, 0.8f), P.Glass);
                // The stacks run from y 1.4 to 4.0 and stand behind the cab, with their front edge
                // at z 0.8 against the cab's rear wall at 0.85. NicknameAnchor is at 4.6 to stay
                // above them.
                s.Cylinder(new Vector3(sx * 0.92f, 2.7f, 0.7f), 0.1f, 2.6f, P.Chrome, 10);
                s.CylinderZ(new Vector3(sx * 1.0f, 0.8f, 0.1f), 0.28f, 1.0f, P.Chrome, 12);
                s.Box(new Vector3(sx * 1.3f, 2.3f, 2.45f), new Vector3(0.08f, 0.3f, 0.1f), P.Ink);
            }
            s.Box(new Vector3(0, 1.2f, 2.6f), new Vector3(1.5f, 0.7f, 0.05f), P.Chrome);
            // The bars begin 0.01 inside the chrome plate, whose face is at z 2.625, and stand out
            // 0.02, so they show as separate lines.
            foreach (var y in new[] { 1.0f, 1.2f, 1.4f }) s.Box(new Vector3(0, y, 2.63f), new Vector3(1.4f, 0.05f, 0.03f), P.Charcoal);
            Lamps(s, 2.6f, -2.62f, 0.95f, 0.92f, 0.34f, 0.16f, 0.75f);
            s.Box(new Vector3(0, 0.72f, -1.0f), new Vector3(1.1f, 0.3f, 3.2f), P.Charcoal);
            s.CylinderX(new Vector3(0, 0.92f, -1.3f), 0.45f, 0.16f, P.Steel, 12);
            s.Box(new Vector3(0, 0.7f, -2.6f), new Vector3(2.1f, 0.16f, 0.1f), P.Ink);
        },
        Spine = new[] { new TopPanel(2.88f, 0.95f, 2.4f, 1.05f) },
        Hood = new TopPanel(2.88f, 1.95f, 2.4f, 1.0f),
        Roof = new TopPanel(2.88f, 2.05f, 2.4f, 1.0f),
        Side = new SidePanel(1.16f, 0.8f, 1.82f, 0.95f, 2.5f),
        DetailAnchor = new Vector3(0, 3.36f, 0.95f),
        NicknameAnchor = new Vector3(0, 4.6f, 0.5f),
        TrailAnchor = new Vector3(0, 0.8f, -2.7f),
    };

    // ---------------------------------------------------------------- rally car: hatchback, big wing, light pod, mud flaps

    private static CarDesign Rally() => new()
    {
        Id = CarId.RalleyCar,
        FrontRadius = 0.34f, RearRadius = 0.34f, FrontWidth = 0.28f, RearWidth = 0.28f,
        FrontX = 0.8f, RearX = 0.8f, FrontZ = 1.25f, RearZ = -1.2f,
        Body = (s, t) =>
        {
            // The hood drops from 0.84 at z 0.9 to 0.70 at z 2.05. The hood panel in Spine covers
            // 1.1 of that 1.15 length, which gives a fall of about 0.13, and its last value of
            // -0.13 matches. Change the slope in both places.
            s.Profile(ZY(-1.98f, 0.32f, 2.0f, 0.32f, 2.05f, 0.7f, 0.9f, 0.84f, -1.95f, 0.86f, -2.02f, 0.6f), 0.94f, 0.93f, t.Body);
            s.Box(new Vector3(0, 1.415f, -0.75f), new Vector3(1.5f, 0.05f, 1.7f), t.Roof);
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.62f, 1.32f, -1.85f), new Vector3(0.05f, 0.24f, 0.3f), t.Body);
            s.Box(new Vector3(0, 1.46f, -1.88f), new Vector3(1.72f, 0.05f, 0.42f), t.Accent, new Vector3(-6, 0, 0));
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.88f, 1.48f, -1.88f), new Vector3(0.04f, 0.14f, 0.46f), t.Accent);
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.78f, 0.85f, 0.75f, 0.85f, 0.1f, 1.39f, -1.6f, 1.39f), 0.88f, 0.76f, P.Glass);
            s.Box(new Vector3(0, 1.46f, -0.1f), new Vector3(0.36f, 0.08f, 0.4f), P.Charcoal);
            s.Box(new Vector3(0, 0.92f, 1.92f), new Vector3(1.4f, 0.08f, 0.08f), P.Ink);
            foreach (var x in new[] { -0.52f, -0.18f, 0.18f, 0.52f }) s.CylinderZ(new Vector3(x, 0.98f, 1.97f), 0.12f, 0.08f, P.HeadLight, 10);
            // Each flap hangs just behind its wheel: the wheels' rear edges are at z 1.25 - 0.34 =
            // 0.91 and -1.2 - 0.34 = -1.54, and the flaps are at 0.82 and -1.65. Larger or moved
            // wheels need these values shifted.
            foreach (var sx in Sides)
                foreach (var z in new[] { 0.82f, -1.65f })
                    s.Box(new Vector3(sx * 0.8f, 0.22f, z), new Vector3(0.3f, 0.28f, 0.03f), P.Charcoal);
            Lamps(s, 2.05f, -2.02f, 0.58f, 0.62f, 0.28f, 0.1f, 0.72f);
            Bumpers(s, 2.06f, -2.04f, 0.36f, 0.94f, P.Charcoal, 0.14f);
            Exhaust(s, 0.55f, 0.32f, -2.1f, 0.07f);
        },
        Spine = new[] { new TopPanel(0.84f, 0.9f, 2.0f, 0.9f, -0.13f), new TopPanel(1.44f, -1.6f, 0.1f, 0.74f) },
        Side = new SidePanel(0.94f, 0.36f, 0.82f, -1.95f, 1.95f),
        DetailAnchor = new Vector3(0, 1.45f, -0.9f),
        NicknameAnchor = new Vector3(0, 2.7f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.15f),
    };

    // ---------------------------------------------------------------- sprint car: skinny tub, staggered tyres, huge top wing

    private static CarDesign Sprint() => new()
    {
        Id = CarId.SprintCar,
        FrontRadius = 0.3f, RearRadius = 0.5f, FrontWidth = 0.22f, RearWidth = 0.52f,
        FrontX = 0.7f, RearX = 0.8f, FrontZ = 1.35f, RearZ = -0.9f,
        AlwaysNumbered = true,
        Body = (s, t) =>
        {
            s.Profile(ZY(-1.45f, 0.22f, 1.65f, 0.22f, 1.65f, 0.46f, 0.4f, 0.7f, -1.45f, 0.76f), 0.34f, 0.28f, t.Body);
            // top wing with its big sideboards
            s.Box(new Vector3(0, 1.72f, -0.3f), new Vector3(1.5f, 0.05f, 1.7f), t.Body, new Vector3(-4, 0, 0));
            // Side lies on these sideboards and not on the narrow tub: the outer face is at 0.76 +
            // 0.02 = 0.78, and the boards' range of y 1.38 to 1.94 contains the panel's 1.44 to
            // 1.92. Roof repeats the wing panel from Spine, so raising the wing means changing the
            // boards, Side, Spine, Roof and DetailAnchor together.
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.76f, 1.66f, -0.32f), new Vector3(0.04f, 0.56f, 1.8f), t.Accent);
            s.Box(new Vector3(0, 0.7f, 1.75f), new Vector3(0.9f, 0.04f, 0.5f), t.Accent, new Vector3(-6, 0, 0));
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.45f, 0.66f, 1.75f), new Vector3(0.03f, 0.16f, 0.52f), t.Body);
            // The helmet top comes to about 0.48 + 0.9 * 0.73 = 1.14, which leaves room under the
            // cage bars at y 1.25.
            Driver(s, new Vector3(0, 0.48f, -0.25f), t.Roof, t.Accent, 0.9f);
        },
        Trim = s =>
        {
            // roll cage holding the wing
            foreach (var sx in Sides)
            {
                s.Strut(new Vector3(sx * 0.3f, 0.7f, 0.35f), new Vector3(sx * 0.32f, 1.25f, 0.0f), 0.05f, P.Ink);
                s.Strut(new Vector3(sx * 0.3f, 0.74f, -0.75f), new Vector3(sx * 0.32f, 1.25f, -0.6f), 0.05f, P.Ink);
                s.Strut(new Vector3(sx * 0.32f, 1.25f, 0.0f), new Vector3(sx * 0.32f, 1.25f, -0.6f), 0.05f, P.Ink);
                s.Strut(new Vector3(sx * 0.32f, 1.25f, -0.2f), new Vector3(sx * 0.45f, 1.7f, -0.2f), 0.05f, P.Ink);
                // The wing's 4 degree tilt lowers it by about 0.04 at 0.6 behind its centre, so
                // this strut ends at 1.68 while the one nearer the centre ends at 1.7. A different
                // tilt needs new end heights.
                s.Strut(new Vector3(sx * 0.32f, 1.25f, -0.6f), new Vector3(sx * 0.45f, 1.68f, -0.9f), 0.05f, P.Ink);
                s.Strut(new Vector3(sx * 0.3f, 0.3f, 0.2f), new Vector3(sx * 0.72f, 0.3f, -0.3f), 0.05f, P.Steel);
            }
            // The heights of the two axles, 0.5 here and 0.3 in front, equal RearRadius and
            // FrontRadius, and their z values equal RearZ and FrontZ. They don't follow those
            // fields on their own.
            s.CylinderX(new Vector3(0, 0.5f, -0.9f), 0.07f, 1.4f, P.Steel, 8);
            s.CylinderX(new Vector3(0, 0.3f, 1.35f), 0.05f, 1.2f, P.Steel, 8);
            s.Strut(new Vector3(0.3f, 0.5f, 1.0f), new Vector3(0.55f, 0.42f, 0.0f), 0.07f, P.Chrome);
            s.CylinderZ(new Vector3(0, 0.5f, 1.67f), 0.12f, 0.05f, P.Charcoal, 10);
            s.Box(new Vector3(0, 0.45f, -1.48f), new Vector3(0.3f, 0.1f, 0.04f), P.TailLight);
        },
        Spine = new[] { new TopPanel(1.76f, -1.15f, 0.55f, 0.7f, 0.12f), new TopPanel(0.5f, 0.45f, 1.65f, 0.26f, -0.04f) },
        Roof = new TopPanel(1.76f, -1.15f, 0.55f, 0.7f, 0.12f),
        Side = new SidePanel(0.78f, 1.44f, 1.92f, -1.15f, 0.5f),
        DetailAnchor = new Vector3(0, 1.82f, -0.3f),
        NicknameAnchor = new Vector3(0, 2.9f, 0),
        TrailAnchor = new Vector3(0, 0.55f, -1.5f),
    };

    // ---------------------------------------------------------------- stock car: long low sedan with numbers and a blade spoiler

    private static CarDesign Stock() => new()
    {
        Id = CarId.StockCar,
        FrontRadius = 0.35f, RearRadius = 0.35f, FrontWidth = 0.3f, RearWidth = 0.3f,
        FrontX = 0.83f, RearX = 0.83f, FrontZ = 1.5f, RearZ = -1.45f,
        AlwaysNumbered = true,
        Body = (s, t) =>
        {
            s.Profile(ZY(-2.45f, 0.22f, 2.45f, 0.22f, 2.5f, 0.68f, 1.1f, 0.78f, -2.4f, 0.82f, -2.46f, 0.6f), 0.98f, 0.97f, t.Body);
            s.Box(new Vector3(0, 1.255f, -0.5f), new Vector3(1.38f, 0.05f, 1.25f), t.Roof);
            s.Box(new Vector3(0, 0.95f, -2.38f), new Vector3(1.9f, 0.26f, 0.04f), t.Accent, new Vector3(-25, 0, 0));
            foreach (var sx in Sides)
            {
                // The strip is 0.02 thick and starts at the hull side at x 0.98, so its whole
                // thickness stands out, in front of the plane used by Side.
                s.Box(new Vector3(sx * 0.99f, 0.52f, -1.9f), new Vector3(0.02f, 0.14f, 0.5f), t.Accent);
                s.Box(new Vector3(sx * 0.99f, 0.52f, 1.95f), new Vector3(0.02f, 0.12f, 0.4f), t.Accent);
            }
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.6f, 0.8f, 1.05f, 0.78f, 0.1f, 1.23f, -1.12f, 1.23f), 0.9f, 0.7f, P.Glass);
            s.Box(new Vector3(0, 0.2f, 2.45f), new Vector3(1.94f, 0.06f, 0.18f), P.Ink);
            s.Box(new Vector3(-0.86f, 1.0f, -0.15f), new Vector3(0.02f, 0.24f, 0.5f), P.Ink);
            foreach (var sx in Sides)
            {
                s.Box(new Vector3(sx * 0.68f, 0.6f, 2.49f), new Vector3(0.34f, 0.1f, 0.04f), P.HeadLight);
                s.Box(new Vector3(sx * 0.62f, 0.72f, -2.45f), new Vector3(0.4f, 0.08f, 0.04f), P.TailLight);
            }
            // This pipe leaves at the side and not at the tail. At x -0.99 it is about half sunk
            // in the hull side at -0.98, and it runs from z 0.32 to 0.48.
            Exhaust(s, -0.99f, 0.28f, 0.4f, 0.05f);
        },
        Spine = new[] { new TopPanel(0.78f, 1.1f, 2.48f, 0.95f, -0.1f), new TopPanel(1.28f, -1.12f, 0.12f, 0.69f), new TopPanel(0.82f, -2.4f, -1.6f, 0.95f) },
        Side = new SidePanel(0.98f, 0.26f, 0.76f, -2.4f, 2.4f),
        DetailAnchor = new Vector3(0, 1.29f, -0.5f),
        NicknameAnchor = new Vector3(0, 2.6f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.6f),
    };

    // ---------------------------------------------------------------- street car: a tuned compact with a GT wing and skirts

    private static CarDesign Street() => new()
    {
        Id = CarId.StreetCar,
        FrontRadius = 0.33f, RearRadius = 0.33f, FrontWidth = 0.26f, RearWidth = 0.28f,
        FrontX = 0.79f, RearX = 0.79f, FrontZ = 1.3f, RearZ = -1.3f,
        Body = (s, t) =>
        {
            s.Profile(ZY(-2.1f, 0.26f, 2.1f, 0.26f, 2.13f, 0.62f, 1.0f, 0.78f, -2.05f, 0.8f, -2.13f, 0.6f), 0.91f, 0.9f, t.Body);
            s.Box(new Vector3(0, 1.33f, -0.47f), new Vector3(1.42f, 0.05f, 1.4f), t.Roof);
            // The posts lean back and end at y 1.08, just above the wing's underside at 1.075, so
            // they touch it. Moving the wing means moving these end points.
            foreach (var sx in Sides) s.Strut(new Vector3(sx * 0.55f, 0.8f, -1.85f), new Vector3(sx * 0.55f, 1.08f, -1.95f), 0.05f, P.Ink);
            s.Box(new Vector3(0, 1.1f, -1.98f), new Vector3(1.76f, 0.05f, 0.36f), t.Accent, new Vector3(-5, 0, 0));
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.89f, 1.13f, -1.98f), new Vector3(0.03f, 0.16f, 0.42f), t.Accent);
        },
        Trim = s =>
        {
            // The base is 0.79 at the rear and 0.77 in front to follow the sloping body top, and
            // it stays about 0.01 below that surface so the lower edge of the glass is hidden.
            s.Profile(ZY(-1.65f, 0.79f, 0.98f, 0.77f, 0.25f, 1.31f, -1.22f, 1.31f), 0.87f, 0.72f, P.Glass);
            foreach (var sx in Sides)
            {
                s.Box(new Vector3(sx * 0.93f, 0.24f, 0), new Vector3(0.06f, 0.1f, 2.0f), P.Charcoal);
                s.Box(new Vector3(sx * 0.6f, 0.62f, 2.12f), new Vector3(0.34f, 0.09f, 0.04f), P.HeadLight, new Vector3(0, 0, sx * -6));
                s.Box(new Vector3(sx * 0.6f, 0.68f, -2.12f), new Vector3(0.34f, 0.1f, 0.04f), P.TailLight);
            }
            s.Box(new Vector3(0, 0.2f, 2.1f), new Vector3(1.82f, 0.06f, 0.2f), P.Charcoal);
            s.Box(new Vector3(0, 0.42f, 2.14f), new Vector3(0.9f, 0.16f, 0.03f), P.Ink);
            // Exhaust always uses 8 sides, so this wide single tip is drawn directly to get 10.
            s.CylinderZ(new Vector3(0.45f, 0.3f, -2.16f), 0.09f, 0.16f, P.Chrome, 10);
        },
        Spine = new[] { new TopPanel(0.78f, 1.0f, 2.1f, 0.86f, -0.14f), new TopPanel(1.355f, -1.17f, 0.23f, 0.71f), new TopPanel(0.8f, -2.05f, -1.65f, 0.86f) },
        Side = new SidePanel(0.91f, 0.3f, 0.74f, -2.05f, 2.05f),
        DetailAnchor = new Vector3(0, 1.36f, -0.47f),
        NicknameAnchor = new Vector3(0, 2.6f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.25f),
    };

    // ---------------------------------------------------------------- supercar: a low wedge with a forward canopy and intakes

    private static CarDesign Super() => new()
    {
        Id = CarId.SuperSports,
        FrontRadius = 0.34f, RearRadius = 0.37f, FrontWidth = 0.3f, RearWidth = 0.4f,
        FrontX = 0.87f, RearX = 0.87f, FrontZ = 1.45f, RearZ = -1.35f,
        Body = (s, t) =>
        {
            // The hood falls from 0.78 at z 0.6 to 0.42 at z 2.3. The first Spine panel starts at
            // z 0.7, where the surface is at 0.76, and reaches 2.15, where it is at 0.45, hence
            // its height of 0.76 and change of -0.31. The rear deck panel works the same way: 0.90
            // at -2.2, falling 0.04 by -1.15.
            s.Profile(ZY(-2.25f, 0.2f, 2.25f, 0.2f, 2.3f, 0.42f, 0.6f, 0.78f, -2.2f, 0.9f, -2.28f, 0.62f), 1.03f, 1.0f, t.Body);
            s.Box(new Vector3(0, 1.15f, -0.4f), new Vector3(1.22f, 0.05f, 0.8f), t.Roof, new Vector3(-1.5f, 0, 0));
            s.Box(new Vector3(0, 1.0f, -2.1f), new Vector3(1.9f, 0.05f, 0.32f), t.Accent, new Vector3(-4, 0, 0));
            foreach (var sx in Sides) s.Box(new Vector3(sx * 0.8f, 0.94f, -2.1f), new Vector3(0.05f, 0.12f, 0.3f), t.Accent);
        },
        Trim = s =>
        {
            s.Profile(ZY(-1.15f, 0.87f, 0.65f, 0.77f, 0.0f, 1.13f, -0.8f, 1.14f), 0.86f, 0.62f, P.Glass);
            foreach (var sx in Sides)
            {
                // The wedge spans x 0.95 to 1.05 and the hull side here is at about 1.015, so most
                // of it is buried and roughly 0.035 stands out.
                s.Wedge(new Vector3(sx * 1.0f, 0.55f, -0.8f), new Vector3(0.1f, 0.3f, 0.9f), P.Ink);
                // Only the yaw is multiplied by sx. The pitch of -12 has to be equal on both sides
                // for the lamps to mirror each other.
                s.Box(new Vector3(sx * 0.7f, 0.47f, 2.22f), new Vector3(0.4f, 0.05f, 0.2f), P.HeadLight, new Vector3(-12, sx * 10, 0));
                s.Box(new Vector3(sx * 0.6f, 0.72f, -2.27f), new Vector3(0.6f, 0.05f, 0.04f), P.TailLight);
            }
            foreach (var z in new[] { -1.3f, -1.5f, -1.7f, -1.9f }) s.Box(new Vector3(0, 0.9f, z), new Vector3(1.1f, 0.02f, 0.06f), P.Ink);
            s.Box(new Vector3(0, 0.26f, -2.27f), new Vector3(1.6f, 0.16f, 0.06f), P.Ink);
            s.Box(new Vector3(0, 0.18f, 2.28f), new Vector3(1.8f, 0.04f, 0.16f), P.Ink);
            // Pipes of radius 0.07 centred 0.12 either side of the middle leave a gap of 0.1
            // between them.
            Exhaust(s, -0.12f, 0.4f, -2.3f, 0.07f);
            Exhaust(s, 0.12f, 0.4f, -2.3f, 0.07f);
        },
        Spine = new[] { new TopPanel(0.76f, 0.7f, 2.15f, 0.96f, -0.31f), new TopPanel(1.18f, -0.78f, -0.02f, 0.6f), new TopPanel(0.9f, -2.2f, -1.15f, 0.96f, -0.04f) },
        Side = new SidePanel(1.025f, 0.24f, 0.7f, -2.2f, 2.2f),
        DetailAnchor = new Vector3(0, 1.19f, -0.4f),
        NicknameAnchor = new Vector3(0, 2.5f, 0),
        TrailAnchor = new Vector3(0, 0.45f, -2.4f),
    };
}
