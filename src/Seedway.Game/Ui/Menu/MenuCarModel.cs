/*
 * Builds one low-poly car mesh from boxes, a wedge and wheels. Build takes the body colour from
 * PaintOf, mixes a darker shade of it for the roof and spoiler, and gives the other pieces fixed
 * colours. The pieces go one after another into a single MeshBuilder, which turns them into a mesh
 * named after the car and skin. Nothing is cached, so each call makes a new mesh.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// A stand-in car for the menu until the car content can build the player's real looks: a low-poly coupe
/// whose paint follows the selected car and skin. +z is forward, the wheels stand on y = 0.
/// </summary>
public static class MenuCarModel
{
    private static readonly Color[] Paints =
    {
        Color.FromHex("#E63946"), Color.FromHex("#F4842B"), Color.FromHex("#FFC93C"), Color.FromHex("#8BD346"),
        Color.FromHex("#1E9C9A"), Color.FromHex("#4CB4F5"), Color.FromHex("#2D5BD7"), Color.FromHex("#7B4FD0"),
        Color.FromHex("#FF7EB6"), Color.FromHex("#F7F7F2"), Color.FromHex("#6C7A89"), Color.FromHex("#2E3138"),
        Color.FromHex("#E8B931"), Color.FromHex("#A4512D"),
    };

    /// <summary>
    /// Maps car and skin onto the palette, each car starting three entries after the one before:
    /// car 5 with skin 2 gives 17 % 14 = 3, the fourth paint. Different pairs can share a paint, as
    /// car 0 with skin 3 and car 1 with skin 0 do. A negative skin counts as 0.
    /// </summary>
    public static Color PaintOf(CarId car, int skin)
    {
        var i = ((int)car * 3 + Math.Max(0, skin)) % Paints.Length;
        // In C# the remainder keeps the sign, so a negative i is lifted back into range: -3
        // becomes 11.
        return Paints[(i + Paints.Length) % Paints.Length];
    }

    public static Mesh Build(CarId car, int skin)
    {
        var paint = PaintOf(car, skin);
        var dark = new Color(paint.r * 0.62f, paint.g * 0.62f, paint.b * 0.62f);
        var glass = Color.FromHex("#2A3D52");
        var tyre = Color.FromHex("#25262B");
        var rim = Color.FromHex("#DDE3EA");
        var trim = Color.FromHex("#17181C");
        var b = new MeshBuilder();

        // Body: a low tub, a sloped nose and tail, the cabin set back.
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(1.86f, 0.46f, 4.1f), paint);
        b.Box(new Vector3(0, 0.34f, 0), new Vector3(1.9f, 0.14f, 4.16f), trim);
        // The wedge is built around the origin and moved by this pose; the reset after it keeps
        // the later pieces in car coordinates.
        b.WithTransform(MeshBuilder.Pose(new Vector3(0, 0.86f, 1.45f), Quaternion.Identity));
        b.Wedge(Vector3.Zero, new Vector3(1.8f, 0.18f, 1.1f), paint);
        b.ResetTransform();
        b.Box(new Vector3(0, 0.99f, -0.35f), new Vector3(1.56f, 0.42f, 1.9f), paint);
        // Slightly wider but shorter than the cabin box, so the glass shows only at the sides.
        b.Box(new Vector3(0, 1.02f, -0.35f), new Vector3(1.6f, 0.3f, 1.7f), glass);
        b.Box(new Vector3(0, 1.22f, -0.4f), new Vector3(1.5f, 0.05f, 1.6f), dark);
        // Racing stripe over the top.
        b.Box(new Vector3(0, 0.785f, 0.4f), new Vector3(0.42f, 0.02f, 3.2f), Color.FromHex("#F7F7F2"));
        b.Box(new Vector3(0, 1.25f, -0.4f), new Vector3(0.42f, 0.02f, 1.5f), Color.FromHex("#F7F7F2"));
        // Spoiler.
        b.Box(new Vector3(0, 1.16f, -1.95f), new Vector3(1.7f, 0.06f, 0.36f), dark);
        b.Box(new Vector3(-0.65f, 0.96f, -1.9f), new Vector3(0.08f, 0.36f, 0.16f), trim);
        b.Box(new Vector3(0.65f, 0.96f, -1.9f), new Vector3(0.08f, 0.36f, 0.16f), trim);
        // Lights.
        b.Box(new Vector3(-0.62f, 0.62f, 2.06f), new Vector3(0.42f, 0.14f, 0.04f), Color.FromHex("#FFF6C2"));
        b.Box(new Vector3(0.62f, 0.62f, 2.06f), new Vector3(0.42f, 0.14f, 0.04f), Color.FromHex("#FFF6C2"));
        b.Box(new Vector3(-0.66f, 0.64f, -2.06f), new Vector3(0.4f, 0.12f, 0.04f), Color.FromHex("#D7263D"));
        b.Box(new Vector3(0.66f, 0.64f, -2.06f), new Vector3(0.4f, 0.12f, 0.04f), Color.FromHex("#D7263D"));
        b.Box(new Vector3(0, 0.48f, 2.07f), new Vector3(0.9f, 0.12f, 0.03f), trim);

        foreach (var z in new[] { 1.32f, -1.3f })
        foreach (var x in new[] { -0.93f, 0.93f })
        {
            b.Wheel(new Vector3(x, 0.38f, z), 0.38f, 0.3f, tyre, 16);
            // The rim is as wide as the tyre, so it is pushed 2% outward to stand proud of the
            // tyre's face.
            b.Wheel(new Vector3(x * 1.02f, 0.38f, z), 0.22f, 0.3f, rim, 10);
        }
        return b.Build($"menu car {car} {skin}");
    }
}
