using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;
using Seedway.Game.Track;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// The living scene behind the main menu: a small track grown from a seed, drawn from the track model alone
/// (a picture of it on the ground, trees around it), and the player's car turning on its starting line.
/// Nothing here is part of a race: no checkpoint, starting line or pool is created or registered.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Seeds tried in order until one grows a complete track; all of them are known to work.</summary>
    public static readonly int[] TrackSeeds = { 7, 2, 8, 1 };

    /// <summary>A short walk keeps the menu's track small enough to fit in one view.</summary>
    public const int GenerationLoops = 40;

    private static readonly Dictionary<int, (TrackModel model, Mesh track, Mesh trees, Rect area)> prepared = new();

    public TrackModel Model { get; private set; } = null!;
    public Transform Car { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    /// <summary>The world rectangle (x, z) the ground picture covers.</summary>
    public Rect GroundArea { get; private set; }

    /// <summary>Builds the backdrop into the scene being built.</summary>
    public static MenuBackdrop Build()
    {
        var (model, trackMesh, treesMesh, area) = Prepare(Settings());

        var root = new GameObject("Menu Backdrop");
        var backdrop = root.AddComponent<MenuBackdrop>();
        backdrop.Model = model;
        backdrop.GroundArea = area;

        Content.SceneLighting.MenuBackdrop.Apply();

        MeshRenderer.Create("Track", trackMesh, new Material(Color.White, "menu track"), root.transform);
        var field = new MeshBuilder().Plane(new Vector3(area.center.X, -0.05f, area.center.Y), new Vector2(2000, 2000), VoidGreen).Build("menu field");
        MeshRenderer.Create("Field", field, new Material(Color.White, "menu field"), root.transform);
        MeshRenderer.Create("Trees", treesMesh, new Material(Color.White, "menu trees"), root.transform);

        var start = model.StartingLineTrackPart!;
        var startPos = model.WorldPosition(start.PartPosition);
        var carObject = new GameObject("Menu Car", root.transform);
        carObject.transform.position = startPos + new Vector3(0, 0.02f, 0);
        carObject.transform.rotation = Quat.Euler(0, start.rotation + 140f, 0);
        carObject.AddComponent<MenuCar>();
        carObject.AddComponent<Turntable>();
        backdrop.Car = carObject.transform;

        backdrop.Camera = PlaceCamera(root.transform, model, startPos);
        return backdrop;
    }

    private static readonly Color VoidGreen = Color.FromBytes(40, 72, 46);

    private static TrackSettings Settings() => TrackSettings.Load() with { GenerationLoops = GenerationLoops };

    /// <summary>Grows the track and makes its meshes ahead of the first menu, beside the window's start; the menu
    /// waits for them only if it comes first.</summary>
    public static void WarmUp()
    {
        try
        {
            Prepare(Settings());
        }
        catch (Content.DesignerDataException)
        {
            // a wrong track file is reported by the designer data check that the start waits for
        }
    }

    /// <summary>Models and meshes are made once per run: the same seed always grows the same track.</summary>
    private static (TrackModel, Mesh, Mesh, Rect) Prepare(TrackSettings settings)
    {
        lock (prepared)
        {
            foreach (var seed in TrackSeeds)
            {
                if (prepared.TryGetValue(seed, out var hit) && hit.model.Settings == settings) return hit;
                var model = TrackModel.Generate(seed, settings);
                if (!model.IsComplete || model.StartingLineTrackPart == null) continue;
                var area = LandArea(model);
                var made = (model, MenuTrackMesh.Build(model), TreesMesh(model, area), area);
                prepared[seed] = made;
                return made;
            }
        }
        throw new InvalidOperationException("none of the menu's track seeds grows a complete track with these track settings");
    }

    /// <summary>The world rectangle (x, z) of every cell that is not empty land.</summary>
    private static Rect LandArea(TrackModel model)
    {
        var p = model.Settings.PieceSize;
        var g = model.Grid;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var x = g.MinX; x <= g.MaxX; x++)
        for (var y = g.MinY; y <= g.MaxY; y++)
        {
            if (g[x, y] == TrackParts.Void) continue;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        return new Rect((minX - 0.5f) * p, (minY - 0.5f) * p, (maxX - minX + 1) * p, (maxY - minY + 1) * p);
    }

    /// <summary>Trees on the empty land around the track, placed the same way every time.</summary>
    private static Mesh TreesMesh(TrackModel model, Rect area)
    {
        var p = model.Settings.PieceSize;
        var rng = new Random(model.Seed);
        var b = new MeshBuilder();
        var trunk = Color.FromBytes(96, 66, 44);
        Color[] leaves = { Color.FromBytes(46, 110, 58), Color.FromBytes(58, 128, 64), Color.FromBytes(36, 92, 52), Color.FromBytes(70, 134, 60) };
        var g = model.Grid;
        var ring = area;
        // A belt of trees from just outside the map to well beyond it.
        for (var i = 0; i < 520; i++)
        {
            var x = ring.xMin - 4 * p + (float)rng.NextDouble() * (ring.width + 8 * p);
            var z = ring.yMin - 4 * p + (float)rng.NextDouble() * (ring.height + 8 * p);
            var cx = (int)MathF.Round(x / p);
            var cz = (int)MathF.Round(z / p);
            if (!IsFarFromTrack(g, cx, cz)) continue;
            var size = 0.8f + (float)rng.NextDouble() * 0.7f;
            var leaf = leaves[rng.Next(leaves.Length)];
            var at = new Vector3(x, 0, z);
            b.Cylinder(at + new Vector3(0, 1.2f * size, 0), 0.35f * size, 2.4f * size, trunk, 6);
            b.Frustum(at + new Vector3(0, 4.2f * size, 0), 2.6f * size, 0, 4.4f * size, leaf, 8);
            b.Frustum(at + new Vector3(0, 6.4f * size, 0), 1.9f * size, 0, 3.4f * size, leaf, 8);
        }
        return b.Build("menu trees");
    }

    private static bool IsFarFromTrack(TrackGrid g, int cx, int cz)
    {
        for (var dx = -1; dx <= 1; dx++)
        for (var dz = -1; dz <= 1; dz++)
        {
            var x = cx + dx;
            var z = cz + dz;
            if (x < g.MinX || x > g.MaxX || z < g.MinY || z > g.MaxY) continue;
            if (g[x, z] != TrackParts.Void) return false;
        }
        return true;
    }

    /// <summary>The camera stands outside the track behind the car, looking across it, with the car right of centre.</summary>
    private static Camera PlaceCamera(Transform parent, TrackModel model, Vector3 carAt)
    {
        var centre = Vector3.Zero;
        foreach (var part in model.Route) centre += model.WorldPosition(part.PartPosition);
        centre /= Math.Max(1, model.Route.Count);
        var outward = carAt - centre;
        outward.Y = 0;
        outward = outward.LengthSquared() > 1 ? Vector3.Normalize(outward) : new Vector3(0, 0, -1);

        var go = new GameObject("Main Camera", parent) { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 34;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 900;
        camera.backgroundColor = Content.SceneLighting.MenuBackdrop.Sky;

        var eye = carAt + outward * 15f + new Vector3(0, 5.4f, 0);
        go.transform.position = eye;
        var towards = Vector3.Normalize(centre - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, towards));
        // Aim a little left of the car so it stands right of centre, clear of the menu column.
        go.transform.LookAt(carAt + new Vector3(0, 0.9f, 0) - right * 3.4f);
        return camera;
    }
}

/// <summary>
/// The player's car on the backdrop in the looks of the current profile: read once the profile start-up has run,
/// and again whenever the profile's looks change (the garage saves a new combination).
/// </summary>
public sealed class MenuCar : Component
{
    private CarVisualsUpdater? visuals;

    public CarLook Shown { get; private set; }

    public CarVisualsUpdater? Visuals => visuals;

    public override void Awake()
    {
        visuals = CarVisualsFactory.Create(transform, isOnlyPreview: true);
        Apply();
    }

    public override void Update()
    {
        if (PlayerData.HasInstance && CarLook.FromProfile(PlayerData.Instance) != Shown) Apply();
    }

    private void Apply()
    {
        if (visuals == null) return;
        Shown = PlayerData.HasInstance ? CarLook.FromProfile(PlayerData.Instance) : default;
        visuals.ApplyLook(Shown, withNeonAndTrail: true);
        // The player's card on the menu shows the name; a label over the car would only repeat it.
        visuals.nickNameUi.gameObject.SetActive(false);
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 22f;

    public override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}
