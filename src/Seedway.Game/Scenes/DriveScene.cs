/*
 * Builds a scene for driving one car on a seed's track and measures the drive. DriveScene.Build
 * sets the mode, an in-memory profile, the camera and the track controller, then makes a
 * DriveDirector that shares the controller's generator. The director waits until the generator has
 * a model, spawns the car behind the line and from then on adds up DriveStats in each physics step
 * in which the car is going forward. DriveHud sits on the director's object and reads the car, the
 * track and the director's options as it draws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Content.Track;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using Seedway.Game.Ui;

namespace Seedway.Game.Scenes;

/// <summary>What <c>seedway drive</c> puts on the track.</summary>
public sealed record DriveOptions
{
    public int Seed { get; init; }
    public CarId Car { get; init; } = CarId.StockCar;
    public int Skin { get; init; }

    /// <summary>The car drives off at once and steers itself round the route.</summary>
    public bool Autodrive { get; init; }
}

/// <summary>
/// One car alone on the track of a seed, behind the starting line, the chase camera following: W or the up
/// arrow drives and holds, A and D (or the arrows) steer, R rescues. Laps count on without end. The car is the
/// player's profile car with the model and skin asked for, and nothing is saved.
/// </summary>
public static class DriveScene
{
    public const string SceneName = "Drive";

    /// <summary>
    /// The builder keeps hold of these options, so a load of the scene under this name builds from
    /// them.
    /// </summary>
    public static void Register(DriveOptions options) => SceneManager.Register(SceneName, () => Build(options));

    private static void Build(DriveOptions options)
    {
        GameSettings.GameMode = GameMode.Offline;
        PlayerData.Instance = ProfileForDriving(options);

        Content.SceneLighting lighting = Content.SceneLighting.Drive;
        lighting.Apply();

        // The pattern is true for a missing instance and for one that is no longer alive, so each
        // of these three is made only when no living one exists.
        if (CarTuningController.Instance is not { IsAlive: true }) CarTuningController.Create();
        if (ScreenFader.Instance is not { IsAlive: true }) new GameObject("ScreenFader").AddComponent<ScreenFader>();
        if (Jukebox.Instance is not { IsAlive: true }) Jukebox.Create();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1400f;
        cam.backgroundColor = lighting.Sky;

        // the race controller builds the track of the offline seed when it starts
        TrackController.OfflineSeedOverride = options.Seed;
        var controller = new GameObject("TrackController").AddComponent<TrackController>();
        // A lap total that a drive does not reach, so the laps go on.
        controller.totalLaps = int.MaxValue;
        var world = TrackWorld.Create(TrackSettings.Load());
        // The controller and the director must hold the same generator: the director waits for the
        // model that appears on it.
        controller.generator = world.Generator;

        var director = new GameObject("DriveDirector").AddComponent<DriveDirector>();
        director.options = options;
        director.generator = world.Generator;
        director.gameObject.AddComponent<KeyboardDriving>();
        director.gameObject.AddComponent<DriveHud>();
    }

    /// <summary>The stored profile read as it is (never written back), or a fresh one, driving the car asked for.</summary>
    private static PlayerData ProfileForDriving(DriveOptions options)
    {
        PlayerData? data = null;
        if (PlayerDataSerializer.SaveExists())
        {
            try
            {
                // Read straight into a local object, so the car and skin set below change only
                // this copy in memory and not the save file. An I/O or access error leaves data
                // null, which leads to the fresh profile.
                data = PlayerDataSerializer.ReadFile(PlayerDataSerializer.SavePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"drive: the save file could not be read ({e.Message}); driving with a fresh profile");
            }
        }
        if (data == null)
        {
            var fresh = ProfileData.Load().playerDataInitializer;
            data = new PlayerData
            {
                PlayerNickName = fresh.defaultPlayerNickName,
                CameraSettings = fresh.defaultCameraSettings.Copy(),
                Level = 1,
            };
        }
        // A stored profile may carry no camera settings; a fresh one got its own copy above.
        data.CameraSettings ??= ProfileData.Load().playerDataInitializer.defaultCameraSettings.Copy();
        data.SelectedCar = options.Car;
        data.SelectedCarSkin = options.Skin;
        // the drive shows the car bare, as every car on the track is
        data.AdditionalCarNeons = AdditionalCarNeons.None;
        data.AdditionalCarTrails = AdditionalCarTrails.None;
        return data;
    }
}

/// <summary>Builds the track once the scene is awake and puts the car behind the starting line.</summary>
public sealed class DriveDirector : Component
{
    public DriveOptions options = new();
    public TrackGenerator? generator;

    public CarController? Car { get; private set; }

    /// <summary>Figures of the last drive, kept after its scene is gone.</summary>
    public static DriveStats? LastStats { get; private set; }

    /// <summary>
    /// Replaced once the car stands on the track; FixedUpdate does nothing before that, as Car is
    /// still null.
    /// </summary>
    private DriveStats stats = new();
    private bool wasBoosted;
    private Checkpoint? lastPassed;

    public override void Start() => StartCoroutine(PlaceTheCar());

    private IEnumerator PlaceTheCar()
    {
        // Without a generator there is no track to wait for; Car stays null, so no figures are
        // gathered and the HUD has no car from here.
        if (generator == null) yield break;
        while (generator.Model == null) yield return null;
        // Cleared as soon as the model exists, so that the seed does not carry over into a later
        // offline race.
        TrackController.OfflineSeedOverride = null;
        var model = generator.Model;
        var line = TrackController.Instance?.StartingLine;
        // A model can exist and still be incomplete, so its presence alone does not allow a car to
        // be placed.
        if (model == null || !model.IsComplete || line == null)
        {
            Log.Error($"drive: track {options.Seed} has no starting line ({model?.Failure.Describe() ?? "not built"})");
            yield break;
        }
        TrackScenery.Plant(model, generator.TrackPieceSize);
        PhysicsLayers.AssignTrackLayers();

        // Ten metres back along the line's own direction: a line at z = 50 facing +z puts the car
        // at z = 40.
        var at = line.transform.position - line.transform.forward * 10f;
        Car = CarTemplate.Spawn(CarTemplate.Player, at, line.transform.rotation);
        if (options.Autodrive)
        {
            // the autopilot drives by the bots' steering law, as the race's does
            Car.gameObject.AddComponent<AiCarController>().Apply(RaceSettings.Load().BotTemplate);
            // Stands in for the driver's W: it sets the car off and also lets FixedUpdate start
            // counting.
            Car.IsGoingForward = true;
        }
        if (ScreenFader.Instance is { IsAlive: true } fader) fader.FadeIn();
        stats = new DriveStats { Seed = options.Seed, Car = options.Car.ToString() };
        // The same object as stats, not a copy, so it grows during the drive and outlives the
        // scene through the static property.
        LastStats = stats;
    }

    public override void FixedUpdate()
    {
        // Holding stops the clock as well, so driving time, lap times and the grass time leave out
        // the pauses.
        if (Car == null || !Car.IsAlive || !Car.IsGoingForward) return;
        var v = Car.rb.velocity.Length();
        var dt = Time.deltaTime;
        stats.DrivingSeconds += dt;
        // Length of the path driven, from speed times step, so weaving adds to it.
        stats.Distance += v * dt;
        stats.TopSpeed = MathF.Max(stats.TopSpeed, v);
        if (Car.IsInGrass) stats.GrassSeconds += dt;
        var boosted = Car.turbopadSpeedMultiplier >= Car.turbopadSpeedBoost;
        // Counts only the step in which the multiplier reaches full boost; a pad taken while it is
        // still full adds nothing.
        if (boosted && !wasBoosted) stats.TurboPads++;
        wasBoosted = boosted;
        // Zero means "not reached yet", so only the first step at 10 m/s or more is stored; the
        // value stays 0 if the car does not get there.
        if (stats.SecondsToTenMetresPerSecond == 0 && v >= 10f) stats.SecondsToTenMetresPerSecond = stats.DrivingSeconds;
        var track = TrackController.Instance;
        // LastPassedCheckpoint keeps its value between steps, so a checkpoint counts only when it
        // differs from the one counted last.
        if (track?.LastPassedCheckpoint is { } passed && passed != lastPassed)
        {
            lastPassed = passed;
            stats.Checkpoints++;
        }
        if (track != null && track.lapsCompleted > stats.Laps)
        {
            stats.Laps = track.lapsCompleted;
            // The lap's time is the total less the laps already listed: with 40 s listed and 78 s
            // driven, 38 s is added. The first lap runs from the moment the car set off.
            stats.LapSeconds.Add(stats.DrivingSeconds - stats.LapSeconds.Sum());
        }
    }
}

/// <summary>What a drive measured, printed as one JSON line at its end.</summary>
public sealed class DriveStats
{
    public int Seed { get; set; }
    public string Car { get; set; } = "";
    public float DrivingSeconds { get; set; }
    /// <summary>
    /// In metres, with TopSpeed in metres per second; the HUD alone converts to km/h.
    /// </summary>
    public float Distance { get; set; }
    public float TopSpeed { get; set; }
    public float SecondsToTenMetresPerSecond { get; set; }
    public float GrassSeconds { get; set; }
    public int TurboPads { get; set; }
    public int Checkpoints { get; set; }
    public int Laps { get; set; }
    public List<float> LapSeconds { get; set; } = new();
}

/// <summary>The drive's few words on screen: track and car, speed, laps, keys.</summary>
public sealed class DriveHud : Component, IScreenDrawable
{
    public int SortOrder => 50;

    public void DrawScreen(IScreenDrawer drawer)
    {
        var car = CarController.Instance;
        var track = TrackController.Instance;
        var director = GetComponent<DriveDirector>();
        if (car == null || track == null || director == null) return;
        var inv = CultureInfo.InvariantCulture;
        var panel = new Color(0.05f, 0.07f, 0.1f, 0.6f);

        var title = $"Track {director.options.Seed.ToString(inv)}  ·  {director.options.Car}";
        // Shows the lap being driven, so none completed reads "lap 1". The total drops the
        // starting line because Passed skips it too; Math.Max keeps an empty track at 0 instead of
        // -1.
        var laps = $"lap {(track.lapsCompleted + 1).ToString(inv)}  ·  checkpoints {Passed(track).ToString(inv)}/{Math.Max(0, track.TotalCheckpoints - 1).ToString(inv)}";
        var a = drawer.MeasureText(title, 22, true);
        var b = drawer.MeasureText(laps, 16);
        var w = MathF.Max(a.X, b.X) + 28;
        // Screen y grows upwards, so this panel lies 14 below the top edge. Its width is the wider
        // text plus 14 on each side.
        drawer.DrawRoundedRect(new Rect(14, drawer.Height - 78, w, 64), 10, panel);
        drawer.DrawText(title, new Vector2(28, drawer.Height - 24), 22, Color.White, bold: true);
        drawer.DrawText(laps, new Vector2(28, drawer.Height - 52), 16, new Color(0.85f, 0.9f, 0.95f));

        var kmh = car.rb.velocity.Length() * 3.6f;
        var speed = kmh.ToString("0", inv);
        var sz = drawer.MeasureText(speed, 44, true);
        var right = drawer.Width - 24f;
        drawer.DrawRoundedRect(new Rect(right - 190, 14, 190, 86), 12, panel);
        // Subtracting the text's width keeps the number's right edge in place as digits come and
        // go.
        drawer.DrawText(speed, new Vector2(right - 70 - sz.X, 88), 44, Color.White, bold: true);
        drawer.DrawText("km/h", new Vector2(right - 62, 62), 18, new Color(0.8f, 0.85f, 0.9f));
        // Share of the boost left, from 0 at multiplier 1 to 1 at full: with a full boost of 1.5,
        // a multiplier of 1.25 gives 0.5 and a bar of 81 out of 162. The 0.01 floor avoids
        // dividing by zero when the boost is 1.
        var boost = (car.turbopadSpeedMultiplier - 1f) / MathF.Max(0.01f, car.turbopadSpeedBoost - 1f);
        if (boost > 0)
        {
            drawer.DrawRoundedRect(new Rect(right - 176, 24, 162, 8), 4, new Color(1, 1, 1, 0.15f));
            drawer.DrawRoundedRect(new Rect(right - 176, 24, 162 * boost, 8), 4, new Color(1f, 0.62f, 0.15f, 0.95f));
        }
        // The order sets what wins: holding hides grass, and grass hides turbo. An empty string
        // draws no panel.
        var state = !car.IsGoingForward ? "HOLDING  ·  press W to drive" : car.IsInGrass ? "GRASS" : boost > 0 ? "TURBO" : "";
        if (state.Length > 0)
        {
            var s = drawer.MeasureText(state, 18, true);
            // Compares the label texts themselves, so a label changed above must be changed here
            // too or it turns white.
            var tint = state == "TURBO" ? new Color(1f, 0.72f, 0.25f) : state == "GRASS" ? new Color(0.7f, 0.95f, 0.55f) : Color.White;
            drawer.DrawRoundedRect(new Rect(drawer.Width / 2f - s.X / 2 - 16, 64, s.X + 32, 34), 10, panel);
            drawer.DrawText(state, new Vector2(drawer.Width / 2f - s.X / 2, 64 + 17 + s.Y / 2), 18, tint, bold: true);
        }

        const string keys = "W / up: drive or hold   ·   A D / arrows: steer   ·   R: rescue";
        var k = drawer.MeasureText(keys, 15);
        drawer.DrawRoundedRect(new Rect(14, 14, k.X + 24, 30), 8, panel);
        drawer.DrawText(keys, new Vector2(26, 14 + 15 + k.Y / 2), 15, new Color(0.88f, 0.92f, 0.96f));
    }

    private static int Passed(TrackController track)
    {
        var n = 0;
        foreach (var c in track.CheckPoints)
            if (c.Completed && !c.IsStartingLine) n++;
        return n;
    }
}
