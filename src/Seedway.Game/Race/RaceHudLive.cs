using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;

namespace Seedway.Game.Race;

/// <summary>
/// The race HUD's live read-outs beside the lap and checkpoint counters: the position, the race clock, the lap
/// being driven and the best lap, the speed, the arrow to the next checkpoint, the wrong-way and off-track
/// warnings, the finish banner, and the key hints while the touch controls are hidden.
/// </summary>
public sealed class RaceHudLive : Component
{
    /// <summary>Seconds of driving against the route before the warning shows.</summary>
    public const float WrongWayDelay = 1f;

    /// <summary>World units per second that still count as standing.</summary>
    public const float StandingSpeed = 2f;

    public Text? positionText;
    public Text? clockText;
    public Text? lapTimeText;
    public Text? bestLapText;
    public Text? speedText;
    public RectTransform? arrow;
    public GameObject? wrongWay;
    public GameObject? offTrack;
    public Text? offTrackText;
    public GameObject? finishBanner;
    public Text? finishText;
    public GameObject? hints;
    public Text? hintsText;

    private float wrongSince = float.NaN;
    private TouchControls? controls;
    private bool lookedForControls;

    /// <summary>The player drives against the route.</summary>
    public bool WrongWay => wrongWay != null && wrongWay.activeSelf;

    public override void Update()
    {
        CarController? car = CarController.Instance;
        RaceTimekeeper? keeper = RaceTimekeeper.Instance;
        RaceTimes? times = keeper?.Times;
        DriverTimes? me = times?.Player;
        float now = Time.time;

        if (positionText != null)
            positionText.text = me == null || times == null ? "-/-" : Count(times.PositionOf(me), times.Drivers.Count);
        // the race's times are stamped on its own step clock, which starts again with every race scene
        double raceNow = times?.Now ?? 0;
        float raceSeconds = me?.TotalSeconds ?? (times?.StartedAt is double start ? (float)(raceNow - start) : 0f);
        if (clockText != null) clockText.text = Clock(raceSeconds);
        if (lapTimeText != null) lapTimeText.text = me == null ? Clock(0) : Clock(me.Finished ? me.LapSeconds[^1] : me.CurrentLapSeconds(raceNow));
        if (bestLapText != null) bestLapText.text = me?.BestLapSeconds is float best ? Clock(best) : "-:--.-";
        if (speedText != null)
            speedText.text = (car == null ? 0 : (int)MathF.Round(car.rb.velocity.Length() * 3.6f)).ToString(CultureInfo.InvariantCulture);

        bool racing = car != null && times?.StartedAt != null && !car.IsFinishingRace;
        PointArrow(car, racing);
        WarnWrongWay(car, keeper, racing, now);

        OffTrackWatch? watch = TrackController.Instance?.GetComponent<OffTrackWatch>();
        bool off = racing && watch is { IsOffTrack: true };
        offTrack?.SetActive(off);
        if (off && offTrackText != null)
            offTrackText.text = "OFF TRACK  \u00b7  rescue in " + MathF.Ceiling(watch!.SecondsToRescue).ToString(CultureInfo.InvariantCulture);

        int? place = car is { IsFinishingRace: true } && TrackController.Instance is { } track ? me?.Place ?? track.FinishedPlace : null;
        if (place is int p)
        {
            if (finishBanner == null) (finishBanner, finishText) = RaceHudLayout.FinishBanner();
            finishText!.text = "FINISHED " + Places.Ordinal(p).ToUpperInvariant();
        }
        if (finishBanner != null && finishBanner.activeSelf != (place != null)) finishBanner.SetActive(place != null);

        ShowHints();
    }

    private void PointArrow(CarController? car, bool racing)
    {
        if (arrow == null) return;
        Checkpoint? next = racing ? RaceTimekeeper.Instance?.NextCheckpointFor(car!) : null;
        arrow.gameObject.SetActive(next != null);
        if (next == null || car == null) return;
        Vector3 to = next.transform.position - car.transform.position;
        Vector3 f = car.transform.forward;
        // signed yaw from the car's heading to the checkpoint, clockwise seen from above
        float angle = MathF.Atan2(to.X * f.Z - to.Z * f.X, to.X * f.X + to.Z * f.Z) * 180f / MathF.PI;
        // the picture points right: a quarter turn points it ahead
        arrow.angle = 90f - angle;
    }

    private void WarnWrongWay(CarController? car, RaceTimekeeper? keeper, bool racing, float now)
    {
        if (wrongWay == null) return;
        bool against = false;
        if (racing && keeper != null && car!.rb.velocity.Length() > StandingSpeed)
        {
            Vector3 along = keeper.RouteDirectionAt(car);
            against = along != Vector3.Zero && Vector3.Dot(along, car.rb.velocity) < -0.5f * car.rb.velocity.Length();
        }
        if (!against) wrongSince = float.NaN;
        else if (float.IsNaN(wrongSince)) wrongSince = now;
        bool show = against && now - wrongSince >= WrongWayDelay;
        if (wrongWay.activeSelf != show) wrongWay.SetActive(show);
    }

    private void ShowHints()
    {
        if (hints == null) return;
        if (!lookedForControls)
        {
            controls = EngineObject.FindObjectOfType<TouchControls>();
            lookedForControls = true;
        }
        // a replay's viewer has keys of its own, and the replayed car hears none
        bool show = (controls == null || !controls.Shown) && Replay.ReplaySession.Playing == null;
        if (hints.activeSelf != show) hints.SetActive(show);
        if (show && hintsText != null)
            hintsText.text = Input.gamepadConnected
                ? "Stick steer  \u00b7  A go/stop  \u00b7  Y rescue  \u00b7  Start menu"
                : "A/D steer  \u00b7  W go/stop  \u00b7  R rescue  \u00b7  Esc menu";
    }

    /// <summary>Minutes, seconds and tenths: 1:02.3.</summary>
    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        int tenths = (int)MathF.Floor(seconds * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private static string Count(int a, int b) => a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture);
}
