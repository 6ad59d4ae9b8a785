using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>A flat area on top of a body (hood, roof, deck), centred on the car's centre line; its height is
/// <paramref name="Y"/> at <paramref name="Z0"/> and rises by <paramref name="Rise"/> towards <paramref name="Z1"/>.</summary>
public readonly record struct TopPanel(float Y, float Z0, float Z1, float HalfWidth, float Rise = 0)
{
    public float Length => MathF.Sqrt((Z1 - Z0) * (Z1 - Z0) + Rise * Rise);
    public float MidZ => (Z0 + Z1) / 2;
    public float MidY => Y + Rise / 2;

    /// <summary>A frame whose origin is the panel's middle, x across, y out of the panel, z along it.</summary>
    public System.Numerics.Matrix4x4 Frame()
    {
        var a = MathF.Atan2(Rise, Z1 - Z0);
        var (sin, cos) = MathF.SinCos(a);
        return new(1, 0, 0, 0, 0, cos, -sin, 0, 0, sin, cos, 0, 0, MidY, MidZ, 1);
    }
}

/// <summary>The flat flank of a body at x = ±X.</summary>
public readonly record struct SidePanel(float X, float Y0, float Y1, float Z0, float Z1)
{
    public float Height => Y1 - Y0;
    public float MidY => (Y0 + Y1) / 2;
    public float MidZ => (Z0 + Z1) / 2;
}

/// <summary>How one car model is built: its wheels, its body for a given paint scheme, its unpainted trim,
/// the surfaces a livery is laid on and where its attachments sit. Sizes are in metres, +z forward.</summary>
internal sealed class CarDesign
{
    public required CarId Id { get; init; }
    public required float FrontRadius { get; init; }
    public required float RearRadius { get; init; }
    public required float FrontWidth { get; init; }
    public required float RearWidth { get; init; }
    public required float FrontX { get; init; }
    public required float RearX { get; init; }
    public required float FrontZ { get; init; }
    public required float RearZ { get; init; }
    public bool Knobbly { get; init; }

    /// <summary>Racing numbers belong to this model's look: every skin wears one.</summary>
    public bool AlwaysNumbered { get; init; }

    /// <summary>Painted parts, built once per skin.</summary>
    public required Action<Sculpt, SkinTheme> Body { get; init; }

    /// <summary>Parts every skin shares (glass, lights, engine, driver), built once.</summary>
    public required Action<Sculpt> Trim { get; init; }

    /// <summary>The top surfaces front to back: bonnet, then roof, then boot where the body has them.</summary>
    public required TopPanel[] Spine { get; init; }

    /// <summary>The bonnet: the spine's first panel unless the model names another.</summary>
    public TopPanel Hood { get => hood ?? Spine[0]; init => hood = value; }

    /// <summary>The roof: the spine's second panel unless the model names another; none on an open top.</summary>
    public TopPanel? Roof { get => OpenTop ? null : roof ?? (Spine.Length > 1 ? Spine[1] : null); init => roof = value; }

    /// <summary>No roof: the spine's second panel is a deck behind the driver.</summary>
    public bool OpenTop { get; init; }

    private readonly TopPanel? hood;
    private readonly TopPanel? roof;
    public required SidePanel Side { get; init; }

    /// <summary>Highest point of the roof: the roof detail stands here.</summary>
    public required Vector3 DetailAnchor { get; init; }
    public required Vector3 NicknameAnchor { get; init; }
    public required Vector3 TrailAnchor { get; init; }
    public Vector3 NeonAnchor { get; init; } = new(0, 0.04f, 0);
}

/// <summary>Lays a scheme's marks (stripes, numbers, checkers, camouflage...) over a body's panels.</summary>
internal static class Livery
{
    private const float Lift = 0.014f;

    /// <summary>The scheme as this model wears it: numbered models get a number on every skin.</summary>
    public static SkinTheme For(CarDesign d, SkinTheme t, int skinIndex) =>
        d.AlwaysNumbered && !t.Marks.HasFlag(LiveryMarks.Number)
            ? t with { Marks = t.Marks | LiveryMarks.Number, Number = 3 + skinIndex * 9 % 89 }
            : t;

    public static void Paint(Sculpt s, CarDesign d, SkinTheme t)
    {
        var m = t.Marks;
        if (m.HasFlag(LiveryMarks.DoorPanel)) DoorPanels(s, d.Side, t.Roof);
        if (m.HasFlag(LiveryMarks.Stripes))
            foreach (var p in d.Spine) Stripes(s, p, t.Accent);
        if (m.HasFlag(LiveryMarks.SideStripe)) SideBand(s, d.Side, 0.45f, 0.3f, t.Accent);
        if (m.HasFlag(LiveryMarks.Pinstripe))
        {
            SideBand(s, d.Side, 0.72f, 0.05f, t.Accent);
            SideBand(s, d.Side, 0.6f, 0.05f, t.Accent);
        }
        if (m.HasFlag(LiveryMarks.CheckerBand)) CheckerBand(s, d.Side, t.Accent);
        if (m.HasFlag(LiveryMarks.Checker)) CheckerTop(s, d.Hood, t.Accent);
        if (m.HasFlag(LiveryMarks.Chevrons)) Chevrons(s, d.Hood, t.Accent);
        if (m.HasFlag(LiveryMarks.Camo)) Camo(s, d, t);
        if (m.HasFlag(LiveryMarks.Number)) Numbers(s, d, t);
        if (m.HasFlag(LiveryMarks.LightBar) && d.Roof is { } roof) LightBar(s, roof);
    }

    private static void DoorPanels(Sculpt s, SidePanel p, Color c)
    {
        var len = (p.Z1 - p.Z0) * 0.5f;
        foreach (var sx in Sides)
            s.Box(new Vector3(sx * (p.X + Lift / 2), p.MidY + p.Height * 0.05f, p.MidZ), new Vector3(Lift, p.Height * 0.8f, len), c);
    }

    private static void Stripes(Sculpt s, TopPanel p, Color c)
    {
        var w = MathF.Max(0.09f, p.HalfWidth * 0.16f);
        var gap = w * 0.55f;
        using (s.Push(p.Frame()))
            foreach (var sx in Sides)
                s.Box(new Vector3(sx * (gap + w / 2), Lift / 2, 0), new Vector3(w, Lift, p.Length * 0.98f), c);
    }

    private static void SideBand(Sculpt s, SidePanel p, float at, float thickness, Color c)
    {
        var y = p.Y0 + p.Height * at;
        foreach (var sx in Sides)
            s.Box(new Vector3(sx * (p.X + Lift / 2), y, p.MidZ), new Vector3(Lift, p.Height * thickness, (p.Z1 - p.Z0) * 0.96f), c);
    }

    private static void CheckerBand(Sculpt s, SidePanel p, Color c)
    {
        var cell = p.Height * 0.16f;
        var count = (int)((p.Z1 - p.Z0) * 0.9f / cell);
        var z0 = p.MidZ - count * cell / 2;
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < count; i++)
            {
                if ((i + row) % 2 != 0) continue;
                var y = p.Y0 + p.Height * 0.5f + (row - 0.5f) * cell;
                foreach (var sx in Sides)
                    s.Box(new Vector3(sx * (p.X + Lift / 2), y, z0 + (i + 0.5f) * cell), new Vector3(Lift, cell, cell), c);
            }
    }

    private static void CheckerTop(Sculpt s, TopPanel p, Color c)
    {
        const int across = 6;
        var cell = p.HalfWidth * 2 * 0.9f / across;
        var along = Math.Max(2, (int)(p.Length * 0.9f / cell));
        using (s.Push(p.Frame()))
            for (var i = 0; i < across; i++)
                for (var j = 0; j < along; j++)
                {
                    if ((i + j) % 2 != 0) continue;
                    var x = -across * cell / 2 + (i + 0.5f) * cell;
                    s.Box(new Vector3(x, Lift / 2, -along * cell / 2 + (j + 0.5f) * cell), new Vector3(cell, Lift, cell), c);
                }
    }

    private static void Chevrons(Sculpt s, TopPanel p, Color c)
    {
        var w = p.HalfWidth * 0.22f;
        var arm = p.HalfWidth * 0.75f;
        using (s.Push(p.Frame()))
        {
            for (var i = 0; i < 3; i++)
            {
                var z = p.Length * (-0.25f + 0.25f * i);
                foreach (var sx in Sides)
                    s.Box(new Vector3(sx * arm * 0.42f, Lift / 2, z - arm * 0.25f), new Vector3(arm, Lift, w), c, new Vector3(0, -sx * 32, 0));
            }
            foreach (var sx in Sides)
                s.Box(new Vector3(sx * (p.HalfWidth - 0.03f), Lift, 0), new Vector3(0.05f, Lift, p.Length * 0.9f), c);
        }
    }

    private static void Camo(Sculpt s, CarDesign d, SkinTheme t)
    {
        var rng = new Random(4242 + (int)d.Id);
        foreach (var p in d.Spine)
        {
            var spots = Math.Max(2, (int)(p.Length * p.HalfWidth * 3));
            using (s.Push(p.Frame()))
                for (var i = 0; i < spots; i++)
                {
                    var sx = p.HalfWidth * (float)(rng.NextDouble() * 1.2 - 0.6);
                    var sz = p.Length * (float)(rng.NextDouble() * 0.8 - 0.4);
                    var size = p.HalfWidth * (0.25f + (float)rng.NextDouble() * 0.3f);
                    s.Box(new Vector3(sx, Lift / 2 * (1 + i % 2), sz), new Vector3(size, Lift, size * 1.4f), i % 2 == 0 ? t.Roof : t.Accent, new Vector3(0, rng.Next(0, 90), 0));
                }
        }
        var side = d.Side;
        for (var i = 0; i < 5; i++)
        {
            var z = side.Z0 + (side.Z1 - side.Z0) * (0.12f + 0.19f * i);
            var y = side.Y0 + side.Height * (0.35f + 0.3f * (float)rng.NextDouble());
            var h = side.Height * 0.35f;
            foreach (var sx in Sides)
                s.Box(new Vector3(sx * (side.X + Lift / 2), y, z), new Vector3(Lift, h, h * 1.6f), i % 2 == 0 ? t.Roof : t.Accent);
        }
    }

    private static void Numbers(Sculpt s, CarDesign d, SkinTheme t)
    {
        var side = d.Side;
        var radius = MathF.Min(side.Height * 0.42f, (side.Z1 - side.Z0) * 0.16f);
        var roundel = t.Body == P.Snow ? P.Ink : P.Snow;
        var ink = t.Body == P.Snow ? t.Accent : P.Ink;
        foreach (var sx in Sides)
        {
            // a frame whose u runs along the car as seen from that side, v up, w out of the flank
            var u = new Vector3(0, 0, sx);
            var w = new Vector3(sx, 0, 0);
            var origin = new Vector3(sx * (side.X + Lift), side.MidY, side.MidZ);
            using (s.Push(Frame(u, Vector3.UnitY, w, origin)))
            {
                s.Disc(Vector2.Zero, radius, Lift, roundel);
                Digits(s, t.Number, radius * 1.1f, Lift * 1.5f, ink);
            }
        }
        if (d.Roof is { } roof)
        {
            var r = MathF.Min(roof.HalfWidth * 0.8f, roof.Length * 0.4f);
            using (s.Push(roof.Frame()))
            using (s.Push(Frame(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, new Vector3(0, Lift, 0))))
            {
                s.Disc(Vector2.Zero, r, Lift, roundel);
                Digits(s, t.Number, r * 1.1f, Lift * 1.5f, ink);
            }
        }
    }

    private static void LightBar(Sculpt s, TopPanel roof)
    {
        var half = roof.HalfWidth * 0.8f;
        using (s.Push(roof.Frame()))
        {
            s.Box(new Vector3(0, 0.04f, 0), new Vector3(half * 2 + 0.04f, 0.06f, 0.26f), P.Charcoal);
            s.Box(new Vector3(-half / 2, 0.11f, 0), new Vector3(half - 0.03f, 0.1f, 0.22f), P.Cherry);
            s.Box(new Vector3(half / 2, 0.11f, 0), new Vector3(half - 0.03f, 0.1f, 0.22f), P.Cobalt);
        }
    }

    /// <summary>Row-vector frame: local x along <paramref name="u"/>, y along <paramref name="v"/>, z along <paramref name="w"/>.</summary>
    public static Matrix4x4 Frame(Vector3 u, Vector3 v, Vector3 w, Vector3 origin) =>
        new(u.X, u.Y, u.Z, 0, v.X, v.Y, v.Z, 0, w.X, w.Y, w.Z, 0, origin.X, origin.Y, origin.Z, 1);

    private static readonly float[] Sides = { -1f, 1f };

    // segments a..g of a seven-segment digit
    private static readonly int[] Segments = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    /// <summary>A number of one or two seven-segment digits, centred, in the local x-y plane, standing out along z.</summary>
    public static void Digits(Sculpt s, int number, float height, float depth, Color c)
    {
        var text = Math.Clamp(number, 0, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var h = height;
        var w = h * 0.55f;
        var t = h * 0.16f;
        var spacing = w * 1.35f;
        var start = -(text.Length - 1) * spacing / 2;
        for (var i = 0; i < text.Length; i++)
            Digit(s, text[i] - '0', new Vector2(start + i * spacing, 0), w, h, t, depth, c);
    }

    private static void Digit(Sculpt s, int digit, Vector2 at, float w, float h, float t, float depth, Color c)
    {
        var m = Segments[digit];
        var hw = w / 2;
        var hh = h / 2;
        void Seg(int bit, Vector2 center, Vector2 size)
        {
            if ((m >> bit & 1) != 0) s.Box(new Vector3(at + center, depth / 2), new Vector3(size, depth), c);
        }
        Seg(0, new Vector2(0, hh - t / 2), new Vector2(w, t));
        Seg(1, new Vector2(hw - t / 2, hh / 2), new Vector2(t, hh));
        Seg(2, new Vector2(hw - t / 2, -hh / 2), new Vector2(t, hh));
        Seg(3, new Vector2(0, -hh + t / 2), new Vector2(w, t));
        Seg(4, new Vector2(-hw + t / 2, -hh / 2), new Vector2(t, hh));
        Seg(5, new Vector2(-hw + t / 2, hh / 2), new Vector2(t, hh));
        Seg(6, new Vector2(0, 0), new Vector2(w, t));
    }
}
