using System.Collections.Concurrent;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// The pictures of the unlockable elements, each named by its element identifier: every car skin, roof detail,
/// neon and trail painted from its own model, and the nickname icons' own pictures; plus a badge per category
/// that a catalogue group may give its elements first. Painted once per run, on first use.
/// </summary>
public static class ElementPictures
{
    public const int Size = 128;

    public const string CarSkins = "CarSkins";
    public const string RoofDetails = "RoofDetails";
    public const string Neons = "Neons";
    public const string Trails = "Trails";
    public const string NicknameIcons = "NicknameIcons";

    public static IReadOnlyList<string> SetNames { get; } = new[] { CarSkins, RoofDetails, Neons, Trails, NicknameIcons };

    public static IReadOnlyList<string> BadgeNames { get; } = Enum.GetValues<UnlockableCategory>().Select(BadgeName).ToList();

    public static string BadgeName(UnlockableCategory category) => "Badge_" + category;

    // a three-quarter view from in front, above and to the right; attachments are seen from behind, as in a race
    private static readonly Vector3 FrontView = new(-0.8f, -0.5f, -1f);
    private static readonly Vector3 RearView = new(-0.7f, -0.45f, 1f);
    private static readonly Vector3 NeonView = new(-0.7f, -1.1f, -0.8f);

    private static readonly ConcurrentDictionary<string, Lazy<IReadOnlyList<Texture2D>>> sets = new();
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> badges = new();

    /// <summary>The pictures of a set, in the order of the content.</summary>
    public static IReadOnlyList<Texture2D> Set(string name) =>
        sets.GetOrAdd(name, n => new Lazy<IReadOnlyList<Texture2D>>(() => Paint(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Starts painting every badge and set on a worker thread, so the main menu finds them ready; a
    /// picture asked for before it is done waits for it.</summary>
    public static void WarmUp() => Task.Run(() =>
    {
        foreach (var badge in BadgeNames) Badge(badge);
        foreach (var set in SetNames) Set(set);
    });

    /// <summary>A category badge by name; null for a name that is not a badge.</summary>
    public static Texture2D? Badge(string name)
    {
        if (!BadgeNames.Contains(name)) return null;
        return badges.GetOrAdd(name, n => new Lazy<Texture2D>(() => PaintBadge(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static IReadOnlyList<Texture2D> Paint(string set)
    {
        var content = CarContent.Shared;
        switch (set)
        {
            case CarSkins:
            {
                var skins = content.Models.SelectMany(m => m.Skins.Select(s => (m, s))).ToArray();
                var pictures = new Texture2D[skins.Length];
                Parallel.For(0, skins.Length, i => pictures[i] = Car(skins[i].m, skins[i].s, skins[i].s.Name));
                return pictures;
            }
            case RoofDetails:
            {
                var details = content.Details.ToArray();
                var pictures = new Texture2D[details.Length];
                Parallel.For(0, details.Length, i =>
                    pictures[i] = new MeshPicture(Size).Add(details[i].Mesh, Vector3.Zero, Color.White).Render(details[i].Name, RearView, 0.12f));
                return pictures;
            }
            case Neons:
                return content.Neons.Select(n => WithCar(n.Name, n.Mesh, m => m.NeonAnchor, NeonView, 1.45f)).ToList();
            case Trails:
                return content.Trails.Select(t => Streak(t.Name, TrailStreamers.BandsOf(t.Id))).ToList();
            case NicknameIcons:
                return content.Icons.Select(i => i.Picture).ToList();
            default:
                throw new ArgumentException($"'{set}' is not a picture set (one of {string.Join(", ", SetNames)})", nameof(set));
        }
    }

    private static Texture2D Car(CarModelAsset model, CarSkinAsset skin, string name) =>
        AddCar(new MeshPicture(Size), model, skin, Color.White).Render(name, FrontView);

    private static MeshPicture AddCar(MeshPicture p, CarModelAsset model, CarSkinAsset skin, Color tint)
    {
        p.Add(skin.Body, Vector3.Zero, tint).Add(model.Trim, Vector3.Zero, tint);
        p.Add(skin.FrontWheel, model.FrontLeft, tint).Add(skin.FrontWheel, model.FrontRight, tint);
        return p.Add(skin.RearWheel, model.RearLeft, tint).Add(skin.RearWheel, model.RearRight, tint);
    }

    /// <summary>A glow seen on a dark car, so the picture reads as the car's neon or trail.</summary>
    private static Texture2D WithCar(string name, Mesh glow, Func<CarModelAsset, Vector3> anchor, Vector3 view, float glowScale)
    {
        var model = CarContent.Shared.Model(CarId.StreetCar);
        var p = AddCar(new MeshPicture(Size), model, model.Skins[0], new Color(0.3f, 0.32f, 0.38f));
        // drawn twice over, so the light stands out against the card as it does on the track at dusk
        var pose = Matrix4x4.CreateScale(glowScale, 1, glowScale) * Matrix4x4.CreateTranslation(anchor(model));
        p.Add(glow, pose, Color.White, unlit: true).Add(glow, pose * Matrix4x4.CreateTranslation(0, 0.01f, 0), Color.White, unlit: true);
        return p.Render(name, view, 0.06f);
    }

    /// <summary>A trail as a swoosh of its colour bands, thin and faint at its tail, full at its head.</summary>
    private static Texture2D Streak(string name, Color[] bands)
    {
        var painter = new PicturePainter(Size);
        const int steps = 48;
        var band = 0.34f / bands.Length;
        for (var b = 0; b < bands.Length; b++)
            for (var i = 0; i < steps; i++)
            {
                var t0 = (float)i / steps;
                var t1 = (float)(i + 1) / steps;
                float X(float t) => 0.1f + 0.8f * t;
                float Y(float t, float k) => 0.46f + 0.12f * MathF.Sin(t * 5.2f + 0.6f) * (1 - t * 0.4f) + (k - bands.Length / 2f + 0.5f) * band * (0.35f + 0.65f * t);
                var thickness = band * (0.4f + 0.75f * t1);
                painter.Line(X(t0), Y(t0, b), X(t1), Y(t1, b), thickness, bands[b].WithAlpha(0.15f + 0.85f * t1));
            }
        // a bright head where the car would be
        painter.Circle(0.9f, 0.46f + 0.12f * MathF.Sin(5.8f) * 0.6f, 0.05f, Color.White.WithAlpha(0.9f));
        return painter.ToTexture(name);
    }

    private static Texture2D PaintBadge(string name)
    {
        var painter = new PicturePainter(Size);
        var ring = UiColors.Of(name);
        painter.Circle(0.5f, 0.5f, 0.46f, ring);
        painter.Circle(0.5f, 0.5f, 0.38f, new Color(0.1f, 0.12f, 0.2f));
        painter.Fill((x, y) =>
        {
            // a question mark: an arc and a dot
            var dx = x - 0.5f;
            var dy = y - 0.6f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var onArc = d > 0.09f && d < 0.16f && !(dy < 0 && dx < 0);
            var stem = MathF.Abs(x - 0.5f) < 0.035f && y > 0.36f && y < 0.47f;
            var dot = (x - 0.5f) * (x - 0.5f) + (y - 0.27f) * (y - 0.27f) < 0.045f * 0.045f;
            return onArc || stem || dot;
        }, 0.3f, 0.2f, 0.7f, 0.8f, Color.White);
        return painter.ToTexture(name);
    }

    private static class UiColors
    {
        public static Color Of(string badge) => badge switch
        {
            "Badge_Car" => CarPalette.Tangerine,
            "Badge_Neon" => CarPalette.Bubblegum,
            "Badge_Icon" => CarPalette.Sunflower,
            "Badge_Trail" => CarPalette.Sky,
            _ => CarPalette.Lime,
        };
    }
}

/// <summary>The crate picture of each lootbox kind, painted in the kind's colour.</summary>
public static class CratePictures
{
    public const int Size = 160;

    private static readonly ConcurrentDictionary<(LootBoxId, Color), Lazy<Texture2D>> made = new();

    public static Texture2D Get(LootBoxId kind, Color colour) =>
        made.GetOrAdd((kind, colour), k => new Lazy<Texture2D>(() =>
        {
            var p = new MeshPicture(Size);
            foreach (var (mesh, pose) in CrateModel.Closed()) p.Add(mesh, pose, k.Item2.WithAlpha(1));
            return p.Render("Crate_" + k.Item1, new Vector3(-0.8f, -0.62f, -1f), 0.1f);
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}

/// <summary>The rarity star of the opening's item entries.</summary>
public static class StarPicture
{
    private static readonly Lazy<Texture2D> star = new(() =>
    {
        var p = new PicturePainter(64);
        float[] Star(float r0, float r1)
        {
            var xy = new float[20];
            for (var i = 0; i < 10; i++)
            {
                var a = MathF.PI / 2 + i * MathF.PI / 5;
                var rr = i % 2 == 0 ? r0 : r1;
                xy[i * 2] = 0.5f + MathF.Cos(a) * rr;
                xy[i * 2 + 1] = 0.47f + MathF.Sin(a) * rr;
            }
            return xy;
        }
        p.Polygon(Color.FromHex("#8A5A00"), Star(0.5f, 0.23f));
        p.Polygon(Color.FromHex("#FFC940"), Star(0.42f, 0.19f));
        p.Polygon(Color.FromHex("#FFE89A"), Star(0.2f, 0.09f));
        return p.ToTexture("Star");
    });

    public static Texture2D Get() => star.Value;
}
