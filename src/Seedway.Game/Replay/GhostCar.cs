using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cars;
using Seedway.Game.Race;

namespace Seedway.Game.Replay;

/// <summary>
/// The best lap kept for this seed and car, driven again as a translucent car: it follows the recorded path from the
/// start of each of the player's laps, has no body or collider (nothing meets it), and at every checkpoint the HUD
/// shows the time gap to it (minus: the player is ahead).
/// </summary>
public sealed class GhostCar : Component
{
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    /// <summary>Seconds a gap stays on the HUD.</summary>
    public const float GapSeconds = 3f;

    private RaceRecorder recorder = null!;
    private RaceRecording best = null!;
    private GameObject model = null!;
    private Material glass = null!;
    private Text? gapText;
    private float gapUntil;
    private Checkpoint? lastCheckpoint;
    private int lapsSeen;

    /// <summary>The race's ghost; null when the race has none.</summary>
    public static GhostCar? Current { get; private set; }

    public RaceRecording Best => best;

    /// <summary>The last gap shown, in seconds (player's lap time minus the ghost's at the same checkpoint).</summary>
    public float? LastGap { get; private set; }

    public bool Shown => model.activeSelf;

    /// <summary>Puts the kept best lap of the race's seed and car on the track, unless ghosts are off or none is kept.</summary>
    public static GhostCar? TryCreate(RaceRecorder recorder)
    {
        if (!ReplayLibrary.GhostsOn) return null;
        RaceRecording rec = recorder.Recording;
        RaceRecording? best = ReplayLibrary.Best(rec.TrackSeed, rec.Look.CarId);
        if (best == null || best.GhostPath.Count < 2 || best.GhostLapSteps <= 0) return null;
        var root = new GameObject("GhostCar");
        var ghost = root.AddComponent<GhostCar>();
        ghost.recorder = recorder;
        ghost.best = best;
        ghost.glass = new Material(Tint, "Ghost") { emission = new Color(0.10f, 0.22f, 0.30f, 1f) };
        ghost.model = BuildModel(root.transform, best, ghost.glass);
        ghost.model.SetActive(false);
        ghost.gapText = BuildGapText();
        Current = ghost;
        return ghost;
    }

    private static GameObject BuildModel(Transform parent, RaceRecording best, Material glass)
    {
        var content = CarContent.Shared;
        CarModelAsset m = content.Models.FirstOrDefault(x => x.Id == best.Look.CarId) ?? content.Models[0];
        CarSkinAsset skin = m.Skins[Math.Clamp(best.Look.Skin, 0, m.Skins.Count - 1)];
        var holder = new GameObject("Model", parent);
        MeshRenderer.Create(CarVisualsFactory.BodyName, skin.Body, glass, holder.transform);
        MeshRenderer.Create(CarVisualsFactory.TrimName, m.Trim, glass, holder.transform);
        foreach ((Mesh mesh, Vector3 at) in new[] { (skin.RearWheel, m.RearLeft), (skin.RearWheel, m.RearRight), (skin.FrontWheel, m.FrontLeft), (skin.FrontWheel, m.FrontRight) })
            MeshRenderer.Create("Wheel", mesh, glass, holder.transform).transform.localPosition = at;
        return holder;
    }

    private static Text BuildGapText()
    {
        Canvas canvas = UiBuilder.Canvas("Ghost Gap", sortingOrder: 6);
        Text text = UiBuilder.Label(canvas, "", UiPlace.At(UiAnchor.Top, 0, 96, 360, 48), 34, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "Gap");
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        text.raycastTarget = false;
        return text;
    }

    public override void LateUpdate()
    {
        if (recorder == null || !recorder.IsAlive || TrackController.Instance is not { } track) return;
        // the race's own times (laps and the lap clock) say where in its lap the player is
        RaceTimes times = track.Record.Times;
        DriverTimes? player = times.Player;
        bool racing = player != null && times.StartedAt != null && !player.Finished;
        float inLap = racing ? player!.CurrentLapSeconds(times.Now) : -1;
        bool show = racing && inLap <= GhostLapSeconds;
        if (show)
        {
            Place(inLap);
            // thinner when it sits on the player's car, so it never hides it
            float near = recorder.Car is { } car ? Vector3.Distance(car.transform.position, transform.position) : 99f;
            glass.color = Tint.WithAlpha(Tint.a * Math.Clamp((near - 2f) / 6f, 0.35f, 1f));
        }
        if (model.activeSelf != show) model.SetActive(show);
        if (player != null) NoteCheckpoint(track, times, player);
        if (gapText != null && gapText.text.Length > 0 && Time.time > gapUntil) gapText.text = "";
    }

    private float GhostLapSeconds => (float)(best.GhostLapSteps * (double)best.StepSeconds);

    /// <summary>The ghost where the best lap had the car <paramref name="inLap"/> seconds into it, between two samples.</summary>
    private void Place(float inLap)
    {
        float at = inLap / (best.GhostStride * best.StepSeconds);
        int i = Math.Min((int)at, best.GhostPath.Count - 1);
        int j = Math.Min(i + 1, best.GhostPath.Count - 1);
        float f = Math.Clamp(at - i, 0f, 1f);
        GhostPose a = best.GhostPath[i], b = best.GhostPath[j];
        float yawGap = ((b.Yaw - a.Yaw + 540f) % 360f) - 180f;
        transform.position = new Vector3(a.X + (b.X - a.X) * f, 0, a.Z + (b.Z - a.Z) * f);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (a.Yaw + yawGap * f) * (MathF.PI / 180f));
    }

    private void NoteCheckpoint(TrackController track, RaceTimes times, DriverTimes player)
    {
        Checkpoint? passed = track.LastPassedCheckpoint;
        if (passed == null || passed == lastCheckpoint) return;
        lastCheckpoint = passed;
        float gap;
        if (passed.IsStartingLine && player.LapsCompleted > lapsSeen)
        {
            // the line ends a lap: the gap is the whole lap's
            lapsSeen = player.LapsCompleted;
            gap = player.LapSeconds[^1] - GhostLapSeconds;
        }
        else
        {
            int index = -1;
            for (int i = 0; i < track.CheckPoints.Count; i++)
                if (track.CheckPoints[i] == passed) index = i;
            GhostSplit? split = best.GhostSplits.Where(s => s.Checkpoint == index).Select(s => (GhostSplit?)s).FirstOrDefault();
            if (split == null) return;
            gap = player.CurrentLapSeconds(times.Now) - (float)(split.Value.Step * (double)best.StepSeconds);
        }
        LastGap = gap;
        if (gapText == null) return;
        gapText.text = (gap >= 0 ? "+" : "-") + Math.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture) + " GHOST";
        gapText.color = gap <= 0 ? UiTheme.Positive : UiTheme.Danger;
        gapUntil = Time.time + GapSeconds;
    }

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
