/*
 * Builds a scene in which one generated track can be viewed from above or flown through. Register
 * hands the scene manager a build step that creates the track world, a camera with a FreeCamera
 * and a director, and fills the director's fields. The director's Start then runs the generator,
 * frames the resulting grid and composes the caption that DrawScreen shows. FreeCamera moves the
 * camera in LateUpdate, either orbiting a target or flying: Overview switches to orbit, Chase and
 * the movement keys switch to flight.
 */
using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Track;

namespace Seedway.Game.Track;

/// <summary>Where the viewer's camera starts.</summary>
public enum TrackViewerCamera
{
    /// <summary>High above, the whole track in view, slowly circling.</summary>
    Overview,

    /// <summary>Behind the starting line at the height of a chase camera.</summary>
    Start,
}

/// <summary>A scene that shows one built track with a camera to fly and orbit (the <c>track --view</c> mode).</summary>
public static class TrackViewer
{
    public const string SceneName = "TrackView";

    public static void Register(int seed, TrackSettings settings, TrackViewerCamera camera) =>
        SceneManager.Register(SceneName, () => Build(seed, settings, camera));

    private static void Build(int seed, TrackSettings settings, TrackViewerCamera camera)
    {
        Content.SceneLighting lighting = Content.SceneLighting.TrackView;
        lighting.Apply();
        TrackWorldObjects world = TrackWorld.Create(settings);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = cameraObject.AddComponent<Camera>();
        cam.farClipPlane = 6000f;
        cam.nearClipPlane = 0.5f;
        cam.backgroundColor = lighting.Sky;
        var free = cameraObject.AddComponent<FreeCamera>();

        // The director first reads these fields in Start, so they can be filled after
        // AddComponent. Without a generator or a free camera Start returns early and the caption
        // stays empty.
        var director = new GameObject("TrackViewer").AddComponent<TrackViewerDirector>();
        director.seed = seed;
        director.generator = world.Generator;
        director.startingLine = world.StartingLine;
        director.freeCamera = free;
        director.startView = camera;
    }
}

/// <summary>Builds the track once the scene has woken and points the camera at it; draws a caption.</summary>
public sealed class TrackViewerDirector : Component, IScreenDrawable
{
    public int seed;
    public TrackGenerator? generator;
    public GameObject? startingLine;
    public FreeCamera? freeCamera;
    public TrackViewerCamera startView;

    private string caption = "";

    public int SortOrder => 100;

    public override void Start()
    {
        if (generator is null || freeCamera is null) return;
        // The run has to come first: planting, framing and the caption all work on the model it
        // leaves behind. A failed run that still has a model goes on from here, so its track can
        // be inspected.
        generator.RunGenerator(seed);
        TrackModel? model = generator.Model;
        if (model is null) return;
        TrackScenery.Plant(model, generator.TrackPieceSize);

        // Frame every cell that is not void: street and grass.
        TrackGrid g = model.Grid;
        // The bounds start inverted, so the first cell that is not void sets all four.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int x = g.MinX; x <= g.MaxX; x++)
        {
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                if (g[x, y] == TrackParts.Void) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        }
        float p = generator.TrackPieceSize;
        // With 20-unit pieces and columns 490 to 509 in use, the centre's X is 20 * 999 / 2 =
        // 9990. If that is also the longer side, the radius is 20 * 20 * 0.55 = 220, a little over
        // half the track's width.
        var centre = new Vector3(p * (minX + maxX) / 2f, 0, p * (minY + maxY) / 2f);
        float radius = p * MathF.Max(maxX - minX + 1, maxY - minY + 1) * 0.55f;
        // Called even when the view starts at the line, because it stores the centre and radius
        // that key 2 returns to.
        freeCamera.Overview(centre, radius);
        if (startView == TrackViewerCamera.Start && startingLine != null && model.IsComplete)
            freeCamera.Chase(startingLine.transform.position, startingLine.transform.forward);

        string state = model.Failure == TrackFailure.None
            ? string.Format(CultureInfo.InvariantCulture, "{0} pieces, {1} checkpoints, {2} turbo pads",
                model.Route.Count, model.Checkpoints.Count, model.TurboPads.Count)
            : model.Failure.Describe()!;
        caption = $"Track {seed.ToString(CultureInfo.InvariantCulture)}: {state}";
    }

    public override void Update()
    {
        // An incomplete track ignores the key, by the same rule as in Start.
        if (Input.GetKeyDown(Key.Alpha1) && startingLine != null && freeCamera != null && generator?.Model?.IsComplete == true)
            freeCamera.Chase(startingLine.transform.position, startingLine.transform.forward);
    }

    public void DrawScreen(IScreenDrawer drawer)
    {
        if (caption.Length == 0) return;
        const float size = 22f, small = 15f;
        const string keys = "drag/arrows orbit, wheel zoom, WASD QE fly, 1 start, 2 overview, O spin";
        Vector2 a = drawer.MeasureText(caption, size, bold: true), b = drawer.MeasureText(keys, small);
        // The extra 28 is a 14-unit margin on each side of the wider text, which is why both texts
        // start at 28 when the box starts at 14.
        float w = MathF.Max(a.X, b.X) + 28, h = size + small + 26;
        drawer.DrawRoundedRect(new Rect(14, drawer.Height - 14 - h, w, h), 10, new Color(0.05f, 0.07f, 0.1f, 0.62f));
        drawer.DrawText(caption, new Vector2(28, drawer.Height - 24), size, Color.White, bold: true);
        drawer.DrawText(keys, new Vector2(28, drawer.Height - 30 - size), small, new Color(0.85f, 0.9f, 0.95f));
    }
}

/// <summary>A camera that orbits a point (drag, arrows, wheel) or flies freely (WASD, Q and E).</summary>
public sealed class FreeCamera : Component
{
    /// <summary>The flying camera stays this far above the ground: from below, the ground is not drawn.</summary>
    public const float MinHeight = 0.5f;

    public float orbitSpeed = 90f;
    public float flySpeed = 60f;
    /// <summary>
    /// Chase, the movement keys and turning by hand clear this and O flips it. Overview leaves it
    /// alone, so after a flight the orbit stands still until O is pressed.
    /// </summary>
    public bool autoSpin = true;

    /// <summary>
    /// Orbit state, from which Apply computes the camera's pose. Flight works on the transform
    /// directly and leaves these values untouched.
    /// </summary>
    private Vector3 target;
    private float yaw = 35f, pitch = 48f, distance = 400f;
    private float overviewRadius = 200f;
    private Vector3 overviewCentre;
    private bool flying;

    public void Overview(Vector3 centre, float radius)
    {
        overviewCentre = centre;
        overviewRadius = radius;
        flying = false;
        target = centre;
        yaw = 35f;
        pitch = 52f;
        // The distance at which the radius spans 30 degrees from the view axis, shortened to 85
        // percent: a radius of 220 gives about 324.
        distance = radius / MathF.Tan(30f * Mathf.Deg2Rad) * 0.85f;
        Apply();
    }

    public void Chase(Vector3 linePosition, Vector3 forward)
    {
        flying = true;
        autoSpin = false;
        SetNearClip(0.5f);
        // Stands 26 units behind the line and 7 above it, aimed at a point 30 units past it.
        transform.position = linePosition - forward * 26f + new Vector3(0, 7f, 0);
        transform.LookAt(linePosition + forward * 30f);
    }

    public override void LateUpdate()
    {
        // Unscaled time keeps the camera's speed independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        if (Input.GetKeyDown(Key.Alpha2)) Overview(overviewCentre, overviewRadius);
        if (Input.GetKeyDown(Key.O)) autoSpin = !autoSpin;

        Vector3 move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += transform.forward;
        if (Input.GetKey(Key.S)) move -= transform.forward;
        if (Input.GetKey(Key.D)) move += transform.right;
        if (Input.GetKey(Key.A)) move -= transform.right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        // Opposite keys cancel to zero, which Normalize could not handle. Normalising also keeps
        // diagonal flight as fast as straight flight.
        if (move != Vector3.Zero)
        {
            if (!flying) BeginFlying();
            float speed = flySpeed * (Input.GetKey(Key.LeftShift) ? 4f : 1f);
            Vector3 to = transform.position + Vector3.Normalize(move) * speed * dt;
            transform.position = to with { Y = Math.Max(to.Y, MinHeight) };
        }

        float turnYaw = 0, turnPitch = 0;
        if (Input.GetKey(Key.LeftArrow)) turnYaw -= orbitSpeed * dt;
        if (Input.GetKey(Key.RightArrow)) turnYaw += orbitSpeed * dt;
        if (Input.GetKey(Key.UpArrow)) turnPitch += orbitSpeed * dt * 0.6f;
        if (Input.GetKey(Key.DownArrow)) turnPitch -= orbitSpeed * dt * 0.6f;
        // Only the first pressed pointer turns the camera, so several fingers do not add up.
        foreach (Pointer pointer in Input.pointers)
        {
            if (!pointer.isDown) continue;
            turnYaw += pointer.delta.X * 0.3f;
            turnPitch -= pointer.delta.Y * 0.3f;
            break;
        }
        // Tested before the automatic spin is added below, or the spin would switch itself off.
        if (turnYaw != 0 || turnPitch != 0) autoSpin = false;

        if (flying)
        {
            Vector3 e = transform.eulerAngles;
            // Angles above 180 are brought to the negative side so that the clamp works across the
            // horizon: 350 becomes -10, while clamping 350 itself would throw the view to 89.
            float pitchNow = e.X > 180 ? e.X - 360 : e.X;
            transform.rotation = Quat.Euler(Math.Clamp(pitchNow - turnPitch, -89f, 89f), e.Y + turnYaw, 0);
            return;
        }

        if (autoSpin) turnYaw += 6f * dt;
        yaw += turnYaw;
        // At 5 degrees or more the orbiting camera stays above its target, and below 90 it never
        // looks straight down.
        pitch = Math.Clamp(pitch + turnPitch, 5f, 89f);
        // Each wheel step scales the distance, so zooming feels even near and far: from 400, one
        // step in gives 360 and one step out about 444.
        if (Input.mouseScroll != 0) distance = Math.Clamp(distance * MathF.Pow(0.9f, Input.mouseScroll), 10f, 8000f);
        Apply();
    }

    private void BeginFlying()
    {
        flying = true;
        autoSpin = false;
        // Orbiting may have pushed the near plane out as far as 60, which would cut away
        // everything close to a flying camera.
        SetNearClip(0.5f);
    }

    // Far from the track the near plane moves out with the camera, to keep depth precision for thin layers.
    private void SetNearClip(float near)
    {
        if (GetComponent<Camera>() is Camera cam) cam.nearClipPlane = near;
    }

    private void Apply()
    {
        Quaternion q = Quat.Euler(pitch, yaw, 0);
        transform.position = target - Vector3.Transform(Vector3.UnitZ, q) * distance;
        transform.rotation = q;
        // A twentieth of the distance within limits: 324 gives about 16, and from 1200 on it stays
        // at 60.
        SetNearClip(Math.Clamp(distance * 0.05f, 0.5f, 60f));
    }
}
