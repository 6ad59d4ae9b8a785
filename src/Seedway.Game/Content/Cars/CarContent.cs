using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>One skin of a model: its painted body and its wheels.</summary>
public sealed class CarSkinAsset
{
    internal CarSkinAsset(string name, Mesh body, Mesh frontWheel, Mesh rearWheel)
    {
        Name = name;
        Body = body;
        FrontWheel = frontWheel;
        RearWheel = rearWheel;
    }

    /// <summary>Element identifier of the skin.</summary>
    public string Name { get; }
    public Mesh Body { get; }
    public Mesh FrontWheel { get; }
    public Mesh RearWheel { get; }
}

/// <summary>One car model: the trim its skins share, its skins, wheel places and attachment anchors (model space).</summary>
public sealed class CarModelAsset
{
    internal CarModelAsset(CarId id, Mesh trim, IReadOnlyList<CarSkinAsset> skins, CarDesign d)
    {
        Id = id;
        Trim = trim;
        Skins = skins;
        FrontLeft = new Vector3(-d.FrontX, d.FrontRadius, d.FrontZ);
        FrontRight = new Vector3(d.FrontX, d.FrontRadius, d.FrontZ);
        RearLeft = new Vector3(-d.RearX, d.RearRadius, d.RearZ);
        RearRight = new Vector3(d.RearX, d.RearRadius, d.RearZ);
        DetailAnchor = d.DetailAnchor;
        NicknameAnchor = d.NicknameAnchor;
        TrailAnchor = d.TrailAnchor;
        NeonAnchor = d.NeonAnchor;
    }

    public CarId Id { get; }
    public string Name => Id.ToString();
    public Mesh Trim { get; }
    public IReadOnlyList<CarSkinAsset> Skins { get; }
    public Vector3 FrontLeft { get; }
    public Vector3 FrontRight { get; }
    public Vector3 RearLeft { get; }
    public Vector3 RearRight { get; }
    public Vector3 DetailAnchor { get; }
    public Vector3 NicknameAnchor { get; }
    public Vector3 TrailAnchor { get; }
    public Vector3 NeonAnchor { get; }
}

/// <summary>A roof detail, neon or trail: its element identifier and its mesh.</summary>
public sealed record AttachmentAsset<TId>(TId Id, string Name, Mesh Mesh) where TId : struct, Enum;

/// <summary>The prepared car content: every model with its skins, the roof details, neons, trails and nickname
/// icons. Built once on first use and shared; placing it in a scene only makes objects that point at these meshes.
/// The names are element identifiers kept in save files: they never change once released.</summary>
public sealed class CarContent
{
    private static readonly Lazy<CarContent> shared = new(() => new CarContent(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static CarContent Shared => shared.Value;

    public const string SkinSeparator = "_";

    public static string SkinName(CarId car, SkinTheme theme) => car + SkinSeparator + theme.Name;
    public static string DetailName(AdditionalCarDetail id) => "Detail_" + id;
    public static string NeonName(AdditionalCarNeons id) => "Neon_" + id;
    public static string TrailName(AdditionalCarTrails id) => "Trail_" + id;
    public static string IconName(AdditionalCarNickIcon id) => "Icon_" + id;

    private CarContent()
    {
        Paint = new Material(Color.White, "car-paint");
        Glow = new Material(new Color(1, 1, 1, 0.99f), "car-glow") { unlit = true };
        // the models, skins and icons are independent: built side by side, kept in their order
        var wheels = new System.Collections.Concurrent.ConcurrentDictionary<(float, float, Color, bool), Lazy<Mesh>>();
        Mesh Wheel(float r, float w, Color rim, bool knobbly) =>
            wheels.GetOrAdd((r, w, rim, knobbly), k => new Lazy<Mesh>(() => BuildWheel(k.Item1, k.Item2, k.Item3, k.Item4))).Value;

        var ids = Enum.GetValues<CarId>();
        var models = new CarModelAsset[ids.Length];
        Parallel.For(0, ids.Length, m =>
        {
            var id = ids[m];
            var d = CarModels.Get(id);
            var trim = new Sculpt();
            d.Trim(trim);
            var skins = new CarSkinAsset[SkinTheme.All.Count];
            for (var i = 0; i < skins.Length; i++)
            {
                var theme = Livery.For(d, SkinTheme.All[i], i);
                var body = new Sculpt();
                d.Body(body, theme);
                Livery.Paint(body, d, theme);
                var name = SkinName(id, SkinTheme.All[i]);
                skins[i] = new CarSkinAsset(name, body.Build(name), Wheel(d.FrontRadius, d.FrontWidth, theme.Rim, d.Knobbly), Wheel(d.RearRadius, d.RearWidth, theme.Rim, d.Knobbly));
            }
            models[m] = new CarModelAsset(id, trim.Build(id + "-trim"), skins, d);
        });
        Models = models;

        Details = Enum.GetValues<AdditionalCarDetail>().Where(v => v != AdditionalCarDetail.None)
            .Select(v => new AttachmentAsset<AdditionalCarDetail>(v, DetailName(v), RoofDetails.Build(v))).ToList();
        Neons = Enum.GetValues<AdditionalCarNeons>().Where(v => v != AdditionalCarNeons.None)
            .Select(v => new AttachmentAsset<AdditionalCarNeons>(v, NeonName(v), NeonGlow.Build(v))).ToList();
        Trails = Enum.GetValues<AdditionalCarTrails>().Where(v => v != AdditionalCarTrails.None)
            .Select(v => new AttachmentAsset<AdditionalCarTrails>(v, TrailName(v), TrailStreamers.Build(v))).ToList();
        Icons = Enum.GetValues<AdditionalCarNickIcon>().Where(v => v != AdditionalCarNickIcon.None)
            .AsParallel().AsOrdered().Select(v => (v, NicknameIcons.Paint(v, IconName(v)))).ToList();
    }

    /// <summary>Lit, vertex-coloured material of every car part and roof detail.</summary>
    public Material Paint { get; }

    /// <summary>Unlit see-through material of neons and trails.</summary>
    public Material Glow { get; }

    public IReadOnlyList<CarModelAsset> Models { get; }
    public IReadOnlyList<AttachmentAsset<AdditionalCarDetail>> Details { get; }
    public IReadOnlyList<AttachmentAsset<AdditionalCarNeons>> Neons { get; }
    public IReadOnlyList<AttachmentAsset<AdditionalCarTrails>> Trails { get; }
    public IReadOnlyList<(AdditionalCarNickIcon Id, Texture2D Picture)> Icons { get; }

    public CarModelAsset Model(CarId id) => Models.First(m => m.Id == id);

    /// <summary>Every element identifier of the car content: skins, roof details, neons, trails, icons.</summary>
    public IEnumerable<string> ElementIds =>
        Models.SelectMany(m => m.Skins.Select(s => s.Name))
            .Concat(Details.Select(d => d.Name))
            .Concat(Neons.Select(n => n.Name))
            .Concat(Trails.Select(t => t.Name))
            .Concat(Icons.Select(i => i.Picture.name));

    private static Mesh BuildWheel(float r, float w, Color rim, bool knobbly)
    {
        var s = new Sculpt();
        s.CylinderX(Vector3.Zero, r, w, P.Tyre, 16);
        s.CylinderX(Vector3.Zero, r * 0.62f, w + 0.02f, rim, 12);
        s.CylinderX(Vector3.Zero, r * 0.22f, w + 0.05f, P.Darker(rim, 0.6f), 8);
        // spokes give the rim some sparkle
        for (var i = 0; i < 5; i++)
        {
            var a = i * 72f;
            foreach (var side in new[] { -1f, 1f })
                s.Box(new Vector3(side * (w / 2 + 0.015f), 0, 0), new Vector3(0.02f, r * 0.95f, r * 0.12f), P.Darker(rim, 0.82f), new Vector3(a, 0, 0));
        }
        if (knobbly)
        {
            const int blocks = 14;
            for (var i = 0; i < blocks; i++)
            {
                var a = i * 360f / blocks;
                var rad = a * Mathf.Deg2Rad;
                var at = new Vector3(0, MathF.Cos(rad) * r, MathF.Sin(rad) * r);
                s.Box(at, new Vector3(w * 0.92f, r * 0.16f, r * 0.22f), P.Tyre, new Vector3(a, 0, 0));
            }
        }
        return s.Build("wheel");
    }
}
