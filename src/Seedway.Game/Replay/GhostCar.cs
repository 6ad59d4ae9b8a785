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
    private Text? gapText;
    private float gapUntil;
    private Checkpoint? lastCheckpoint;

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
        ghost.model = BuildModel(root.transform, best);
        ghost.model.SetActive(false);
        ghost.gapText = BuildGapText();
        Current = ghost;
        return ghost;
    }

    private static GameObject BuildModel(Transform parent, RaceRecording best)
    {
        var content = CarContent.Shared;
        CarModelAsset m = content.Models.FirstOrDefault(x => x.Id == best.Look.CarId) ?? content.Models[0];
        CarSkinAsset skin = m.Skins[Math.Clamp(best.Look.Skin, 0, m.Skins.Count - 1)];
        var glass = new Material(Tint, "Ghost") { emission = new Color(0.10f, 0.22f, 0.30f, 1f) };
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
        if (recorder == null || !recorder.IsAlive) return;
        RaceRecording now = recorder.Recording;
        int lap = now.LapEnds.Count;
        bool racing = now.GreenLightStep >= 0 && lap < now.Laps;
        int inLap = racing ? recorder.Steps - now.LapStart(lap) : -1;
        bool show = racing && inLap >= 0 && inLap <= best.GhostLapSteps;
        if (show) Place(inLap);
        if (model.activeSelf != show) model.SetActive(show);
        NoteCheckpoint(now, inLap);
        if (gapText != null && gapText.text.Length > 0 && Time.time > gapUntil) gapText.text = "";
    }

    /// <summary>The ghost where the best lap had the car <paramref name="inLap"/> steps into it, between two samples.</summary>
    private void Place(int inLap)
    {
        float at = inLap / (float)best.GhostStride;
        int i = Math.Min((int)at, best.GhostPath.Count - 1);
        int j = Math.Min(i + 1, best.GhostPath.Count - 1);
        float f = Math.Clamp(at - i, 0f, 1f);
        GhostPose a = best.GhostPath[i], b = best.GhostPath[j];
        float yawGap = ((b.Yaw - a.Yaw + 540f) % 360f) - 180f;
        transform.position = new Vector3(a.X + (b.X - a.X) * f, 0, a.Z + (b.Z - a.Z) * f);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (a.Yaw + yawGap * f) * (MathF.PI / 180f));
    }

    private void NoteCheckpoint(RaceRecording now, int inLap)
    {
        if (TrackController.Instance is not { } track) return;
        Checkpoint? passed = track.LastPassedCheckpoint;
        if (passed == null || passed == lastCheckpoint) return;
        lastCheckpoint = passed;
        int index = -1;
        for (int i = 0; i < track.CheckPoints.Count; i++)
            if (track.CheckPoints[i] == passed) index = i;
        // the line ends a lap: the gap is the whole lap's
        int lapSteps;
        int ghostSteps;
        if (passed.IsStartingLine && now.LapEnds.Count > 0 && now.LapEnds[^1] >= recorder.Steps - 1)
        {
            int lap = now.LapEnds.Count - 1;
            lapSteps = now.LapEnds[lap] - now.LapStart(lap);
            ghostSteps = best.GhostLapSteps;
        }
        else
        {
            GhostSplit? split = best.GhostSplits.Where(s => s.Checkpoint == index).Select(s => (GhostSplit?)s).FirstOrDefault();
            if (split == null || inLap < 0) return;
            lapSteps = inLap;
            ghostSteps = split.Value.Step;
        }
        float gap = (float)((lapSteps - ghostSteps) * (double)now.StepSeconds);
        LastGap = gap;
        if (gapText == null) return;
        gapText.text = (gap >= 0 ? "+" : "\u2212") + Math.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture) + " GHOST";
        gapText.color = gap <= 0 ? UiTheme.Positive : UiTheme.Danger;
        gapUntil = Time.time + GapSeconds;
    }

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
