using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Replay;

/// <summary>
/// Records an offline race so it can be played again exactly, or plays a recording back. It seeds the race's random
/// draws, taps the player's car for its input in every physics step (changes only) and notes what happened on the
/// same steps: the green light, rescues, finishes, laps and the path of the car. Built first in the race scene, so
/// it is awake before the seed is drawn and its physics step comes before the cars'. A recorded race is written to the
/// replay folder when the scene ends; a replay drives the car from the recording, raises the green light on its
/// recorded step and ends on the step the recording ended.
/// </summary>
public sealed class RaceRecorder : Component, ICarInputTap
{
    /// <summary>Races longer than this (half an hour of physics steps) are not kept.</summary>
    public const int MaxSteps = 90_000;

    private readonly RaceRecording recording = new();
    private readonly List<GhostPose> path = new();
    private readonly List<(int Checkpoint, int Step)> passes = new();
    private RaceRecording? playing;
    private RaceRecording.Cursor? cursor;
    private CarController? tappedCar;
    private int steps;
    private CarInput lastInput;
    private bool anyInput;
    private bool rescueNext;
    private bool replayRescuing;
    private int finishesSeen;
    private int lapsSeen;
    private Checkpoint? lastCheckpoint;
    private bool listening;
    private bool tooLong;
    private bool finalized;

    /// <summary>The choices the race scene was built with.</summary>
    public OfflineRaceOptions? options;

    /// <summary>The race scene's recorder; null outside an offline race.</summary>
    public static RaceRecorder? Current { get; private set; }

    /// <summary>What this race has done so far (in a replay: what the replay did).</summary>
    public RaceRecording Recording => recording;

    /// <summary>The recording being played; null while recording a race.</summary>
    public RaceRecording? Playing => playing;

    /// <summary>Physics steps of the player's car so far.</summary>
    public int Steps => steps;

    public CarController? Car => tappedCar;

    /// <summary>A replay that has run to the step its recording ended on.</summary>
    public bool Ended => playing != null && steps >= playing.EndStep;

    /// <summary>Where the replay parted from its recording; null while it has not.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Where the last recording of a race was written; null when none was.</summary>
    public static string? LastSavedPath { get; private set; }

    private static RaceRecord? lastSavedRace;

    /// <summary>Where the recording of <paramref name="race"/> was written; null when it was not recorded.</summary>
    public static string? SavedPathOf(RaceRecord? race) => race != null && race == lastSavedRace ? LastSavedPath : null;

    public override void Awake()
    {
        Current = this;
        if (ReplaySession.Playing == null) LastSavedPath = null;
        playing = ReplaySession.Playing;
        cursor = playing != null ? new RaceRecording.Cursor(playing) : null;
        int raceSeed = playing?.RaceSeed ?? EngineRandom.Range(0, int.MaxValue);
        EngineRandom.InitState(raceSeed);
        OfflineRaceOptions chosen = options ?? OfflineRaceOptions.Next;
        recording.GameVersion = Application.version;
        recording.RecordedAt = PlatformClock.UtcNow;
        recording.StepSeconds = Time.fixedDeltaTime;
        recording.SeedChosen = chosen.Seed != null;
        recording.Autopilot = chosen.Autopilot;
        recording.RaceSeed = raceSeed;
    }

    public override void OnEnable()
    {
        if (listening) return;
        RaceCountdownStart.OnGreenLight += NoteGreenLight;
        listening = true;
    }

    public override void OnDisable()
    {
        if (!listening) return;
        RaceCountdownStart.OnGreenLight -= NoteGreenLight;
        listening = false;
    }

    public override void Start()
    {
        if (playing == null) return;
        if (RaceHudController.Instance?.countDown is { } countdown) countdown.holdGreenLight = true;
        // nothing steers a replayed car: the touch controls give way to the viewer's cameras
        foreach (TouchControls controls in FindObjectsOfType<TouchControls>()) controls.gameObject.SetActive(false);
        ReplayViewer.Create();
    }

    private void NoteGreenLight()
    {
        if (!IsAlive) return;
        if (recording.GreenLightStep < 0) recording.GreenLightStep = steps;
    }

    public override void FixedUpdate()
    {
        if (tappedCar != null || CarController.Instance is not { } player) return;
        tappedCar = player;
        player.inputTap = this;
        PlayerData profile = PlayerData.Instance;
        recording.Look = new CarLook(profile.SelectedCar, profile.SelectedCarSkin, profile.AdditionalCarDetail, profile.AdditionalCarNeons,
            profile.AdditionalCarNickIcon, profile.PlayerNickName ?? "", profile.Level, profile.AdditionalCarTrails);
        if (TrackController.Instance is { } track)
        {
            recording.TrackSeed = track.Record.Seed ?? 0;
            recording.Laps = track.TotalLaps;
            recording.Bots = track.Record.Bots;
            recording.Difficulty = track.Record.Difficulty;
        }
        if (playing != null)
        {
            if (recording.TrackSeed != playing.TrackSeed) Diverged($"the track seed came out {recording.TrackSeed}, the recording's is {playing.TrackSeed}");
            return;
        }
        GhostCar.TryCreate(this);
    }

    public override void Update()
    {
        if (!Ended) return;
        // what the last step did is heard only now, and the end's comparison comes with it
        Finish();
        if (ReplaySession.ReturnScene is not { } back || SceneManager.IsLoadPending) return;
        SceneManager.LoadScene(back);
    }

    public CarInput PhysicsStep(CarController car, CarInput live)
    {
        int i = steps;
        Observe(i);
        CarInput input = live;
        bool rescue = rescueNext;
        rescueNext = false;
        if (playing != null && cursor != null)
        {
            // The recorded green light came between two steps: raise it after this step's physics, before the next one.
            if (i + 1 == playing.GreenLightStep) StartCoroutine(GreenLightAfterThisStep());
            else if (i == 0 && playing.GreenLightStep == 0) RaceCountdownStart.RaiseGreenLight();
            rescue = cursor.MoveTo(i);
            if (rescue)
            {
                replayRescuing = true;
                car.Rescue();
                replayRescuing = false;
            }
            input = cursor.Current;
        }

        if (i >= MaxSteps)
        {
            if (!tooLong) Log.Warning($"the race has run {MaxSteps} physics steps; it is too long to keep as a recording");
            tooLong = true;
        }
        else
        {
            if (!anyInput || input != lastInput || rescue) recording.Inputs.Add(new InputChange(i, input, rescue));
            lastInput = input;
            anyInput = true;
            Transform t = car.transform;
            path.Add(new GhostPose(t.position.X, t.position.Z, Yaw(t.forward)));
        }
        steps = i + 1;
        return input;
    }

    private static IEnumerator<object?> GreenLightAfterThisStep()
    {
        yield return new WaitForFixedUpdate();
        RaceCountdownStart.RaiseGreenLight();
    }

    public bool Rescuing(CarController car)
    {
        if (playing != null) return replayRescuing;
        rescueNext = true;
        return true;
    }

    public bool LeavesAfterFinishing => playing == null;

    /// <summary>Notes what the last physics step did, on the step after it.</summary>
    private void Observe(int step)
    {
        if (TrackController.Instance is not { } track) return;
        RaceRecord record = track.Record;
        for (; finishesSeen < record.Finishes.Count; finishesSeen++)
            recording.Finishes.Add(new RecordedFinish(record.Finishes[finishesSeen], step));
        for (; lapsSeen < track.lapsCompleted; lapsSeen++) recording.LapEnds.Add(step);
        if (record.LocalPlace is int place && recording.Place == 0) recording.Place = place;
        Checkpoint? passed = track.LastPassedCheckpoint;
        if (passed != null && passed != lastCheckpoint)
        {
            lastCheckpoint = passed;
            int index = IndexOf(track.CheckPoints, passed);
            if (index >= 0) passes.Add((index, step));
        }
        if (playing != null && Divergence == null) Compare(step);
    }

    private static int IndexOf(IReadOnlyList<Checkpoint> list, Checkpoint c)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return -1;
    }

    /// <summary>Yaw in degrees of a forward direction: +90 faces +x.</summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>The replay's finishes and laps so far against the recording's.</summary>
    private void Compare(int step)
    {
        RaceRecording p = playing!;
        for (int i = 0; i < recording.Finishes.Count; i++)
        {
            if (i >= p.Finishes.Count) { Diverged($"{recording.Finishes[i].Name} finished on step {recording.Finishes[i].Step}, which the recording has not"); return; }
            if (recording.Finishes[i] != p.Finishes[i])
            {
                Diverged($"finish {i + 1} is {recording.Finishes[i].Name} on step {recording.Finishes[i].Step}; the recording has {p.Finishes[i].Name} on step {p.Finishes[i].Step}");
                return;
            }
        }
        for (int i = 0; i < recording.LapEnds.Count; i++)
        {
            if (i < p.LapEnds.Count && recording.LapEnds[i] == p.LapEnds[i]) continue;
            Diverged($"lap {i + 1} ended on step {recording.LapEnds[i]}; the recording's {(i < p.LapEnds.Count ? "on step " + p.LapEnds[i].ToString(System.Globalization.CultureInfo.InvariantCulture) : "never did")}");
            return;
        }
        if (recording.Place != 0 && recording.Place != p.Place) Diverged($"the player placed {recording.Place}; the recording has {p.Place}");
        if (step >= p.EndStep)
        {
            if (p.Finishes.Count > recording.Finishes.Count) Diverged($"{p.Finishes[recording.Finishes.Count].Name} finished in the recording but not in the replay");
            else if (p.LapEnds.Count > recording.LapEnds.Count) Diverged($"the recording completed {p.LapEnds.Count} laps, the replay {recording.LapEnds.Count}");
        }
    }

    private void Diverged(string what)
    {
        Divergence = what;
        Log.Warning("replay: " + what);
    }

    /// <summary>Closes the recording: its end, the player's place and the best lap's path for a ghost.</summary>
    public RaceRecording Finish()
    {
        if (finalized) return recording;
        finalized = true;
        if (TrackController.Instance is { } track) Observe(steps);
        recording.EndStep = steps;
        if (recording.Place > 0)
            while (recording.LapEnds.Count < recording.Laps) recording.LapEnds.Add(steps);
        PickGhostLap();
        return recording;
    }

    private void PickGhostLap()
    {
        int best = -1;
        for (int lap = 0; lap < recording.LapEnds.Count; lap++)
        {
            int length = recording.LapEnds[lap] - recording.LapStart(lap);
            if (best < 0 || length < recording.LapEnds[best] - recording.LapStart(best)) best = lap;
        }
        if (best < 0 || recording.GreenLightStep < 0) return;
        recording.GhostLap = best;
        int start = recording.LapStart(best), end = recording.LapEnds[best];
        for (int s = start; s <= end && s < path.Count; s += recording.GhostStride) recording.GhostPath.Add(path[s]);
        foreach ((int checkpoint, int step) in passes)
            if (step > start && step <= end) recording.GhostSplits.Add(new GhostSplit(checkpoint, step - start));
    }

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (tappedCar != null && tappedCar.inputTap == this) tappedCar.inputTap = null;
        if (playing != null)
        {
            ReplaySession.End();
            return;
        }
        if (recording.GreenLightStep < 0 || tooLong) return;
        Finish();
        try
        {
            LastSavedPath = ReplayLibrary.Save(recording);
            lastSavedRace = TrackController.Instance?.Record ?? RaceRecord.Last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            Log.Error("the race's recording could not be written: " + e.Message);
        }
    }
}
