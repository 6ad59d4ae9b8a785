using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// The lootbox crate: a planked box with a frame, braces, corner plates and a star on each face, made of six
/// panels so it can break open. Colours are light greys so the crate's material tints it in its kind's colour.
/// Side panels stand on their bottom edge (local +z outward, 0 to <see cref="Size"/> up), so tipping one about
/// its own x axis lays it down outwards.
/// </summary>
public static class CrateModel
{
    public const float Size = 1.5f;
    public const float Half = Size / 2;
    public const float Thickness = 0.09f;

    private static readonly Color Plank = new(0.96f, 0.95f, 0.93f);
    private static readonly Color PlankB = new(0.86f, 0.85f, 0.83f);
    private static readonly Color Gap = new(0.28f, 0.27f, 0.27f);
    private static readonly Color Frame = new(0.62f, 0.61f, 0.6f);
    private static readonly Color Metal = new(0.42f, 0.43f, 0.46f);
    private static readonly Color Bolt = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Emblem = new(1f, 0.98f, 0.9f);

    private static readonly Lazy<Mesh> side = new(() => BuildSide("crate-side"));
    private static readonly Lazy<Mesh> lid = new(() => BuildLid("crate-lid"));

    /// <summary>A side panel (also the bottom, laid flat).</summary>
    public static Mesh Side => side.Value;

    /// <summary>The lid, 0 to <see cref="Thickness"/> above its object.</summary>
    public static Mesh Lid => lid.Value;

    /// <summary>Where each panel stands, in the crate's body: name, position and rotation.</summary>
    public static IReadOnlyList<(string name, Vector3 at, Vector3 euler, bool isLid)> Panels { get; } = new[]
    {
        ("Bottom", new Vector3(0, 0, -Half), new Vector3(90, 0, 0), false),
        ("Front", new Vector3(0, 0, Half), Vector3.Zero, false),
        ("Back", new Vector3(0, 0, -Half), new Vector3(0, 180, 0), false),
        ("Right", new Vector3(Half, 0, 0), new Vector3(0, 90, 0), false),
        ("Left", new Vector3(-Half, 0, 0), new Vector3(0, -90, 0), false),
        ("Lid", new Vector3(0, Size - Thickness, 0), Vector3.Zero, true),
    };

    /// <summary>The whole closed crate as one mesh (its pictures).</summary>
    public static IEnumerable<(Mesh mesh, Matrix4x4 pose)> Closed()
    {
        foreach (var (_, at, euler, isLid) in Panels)
            yield return (isLid ? Lid : Side, MeshBuilder.Pose(at, Quat.Euler(euler)));
    }

    private static Mesh BuildSide(string name)
    {
        var b = new MeshBuilder();
        const float t = Thickness;
        const float inner = Size - 0.24f;
        // the backing board closes the gaps between planks
        b.Box(new Vector3(0, Size / 2, -t * 0.75f), new Vector3(Size - 0.02f, Size - 0.02f, t * 0.5f), Gap);
        // four planks across
        const int planks = 4;
        var ph = inner / planks;
        for (var i = 0; i < planks; i++)
        {
            var y = 0.12f + ph * (i + 0.5f);
            b.Box(new Vector3(0, y, -t / 2), new Vector3(inner, ph - 0.03f, t * 0.55f), i % 2 == 0 ? Plank : PlankB);
        }
        // frame
        b.Box(new Vector3(0, 0.06f, -t / 2), new Vector3(Size, 0.12f, t), Frame);
        b.Box(new Vector3(0, Size - 0.06f, -t / 2), new Vector3(Size, 0.12f, t), Frame);
        b.Box(new Vector3(-Half + 0.06f, Size / 2, -t / 2), new Vector3(0.12f, Size, t), Frame);
        b.Box(new Vector3(Half - 0.06f, Size / 2, -t / 2), new Vector3(0.12f, Size, t), Frame);
        // a brace corner to corner
        var diagonal = MathF.Sqrt(2) * inner;
        b.WithTransform(MeshBuilder.Pose(new Vector3(0, Size / 2, -0.005f), Quat.Euler(0, 0, 45)));
        b.Box(Vector3.Zero, new Vector3(diagonal * 0.96f, 0.11f, t * 0.4f), Frame);
        b.ResetTransform();
        // corner plates with bolts
        foreach (var x in new[] { -1f, 1f })
        foreach (var y in new[] { 0.09f, Size - 0.09f })
        {
            var at = new Vector3(x * (Half - 0.09f), y, 0.005f);
            b.Box(at, new Vector3(0.2f, 0.2f, 0.03f), Metal);
            b.Box(at + new Vector3(0, 0, 0.02f), new Vector3(0.06f, 0.06f, 0.02f), Bolt);
        }
        // the star in the middle
        AddStar(b, new Vector3(0, Size / 2, 0.02f), 0.3f, 0.13f, Emblem);
        AddStar(b, new Vector3(0, Size / 2, 0.01f), 0.38f, 0.17f, Frame);
        return b.Build(name);
    }

    private static Mesh BuildLid(string name)
    {
        var b = new MeshBuilder();
        const float t = Thickness;
        b.Box(new Vector3(0, t / 2, 0), new Vector3(Size + 0.06f, t, Size + 0.06f), Frame);
        const int planks = 4;
        var w = (Size - 0.24f) / planks;
        for (var i = 0; i < planks; i++)
            b.Box(new Vector3(-Half + 0.12f + w * (i + 0.5f), t + 0.01f, 0), new Vector3(w - 0.03f, 0.03f, Size - 0.24f), i % 2 == 0 ? Plank : PlankB);
        foreach (var x in new[] { -1f, 1f })
        foreach (var z in new[] { -1f, 1f })
            b.Box(new Vector3(x * (Half - 0.06f), t + 0.02f, z * (Half - 0.06f)), new Vector3(0.22f, 0.05f, 0.22f), Metal);
        b.WithTransform(MeshBuilder.Pose(new Vector3(0, t + 0.035f, 0), Quat.Euler(-90, 0, 0)));
        AddStar(b, Vector3.Zero, 0.34f, 0.15f, Emblem);
        b.ResetTransform();
        return b.Build(name);
    }

    /// <summary>A five-pointed star facing +z, as a fan of thin wedges.</summary>
    private static void AddStar(MeshBuilder b, Vector3 centre, float outer, float inner, Color c)
    {
        var points = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
        }
        for (var i = 0; i < 10; i++)
            b.Triangle(centre, points[(i + 1) % 10], points[i], c, centre - Vector3.UnitZ);
    }
}
