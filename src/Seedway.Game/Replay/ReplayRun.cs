using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;

namespace Seedway.Game.Replay;

/// <summary>
/// Plays a recording through the real race scene once the main menu is up, and gives the race command's result of
/// the replayed race when it reaches the step its recording ended on. <see cref="Divergence"/> says whether it
/// parted from the recording.
/// </summary>
public sealed class ReplayRun : IRaceRun
{
    private readonly RaceRecording recording;
    private bool started;

    public ReplayRun(RaceRecording recording) => this.recording = recording;

    public RaceRunResult? Result { get; private set; }

    /// <summary>Where the replay parted from its recording; null when it did not (or has not ended).</summary>
    public string? Divergence { get; private set; }

    /// <summary>The replay ran to the step its recording ended on (it was not cut short).</summary>
    public bool ReachedEnd { get; private set; }


    public bool Step()
    {
        if (SceneManager.IsLoadPending) return false;
        if (!started)
        {
            if (SceneManager.ActiveSceneName != StaticVariables.MainMenuScene || !PlayerData.HasInstance) return false;
            ReplaySession.Start(recording, returnScene: null);
            started = true;
            return false;
        }
        if (Result == null && RaceRecorder.Current is { Ended: true } recorder && recorder.Playing == recording)
        {
            recorder.Finish();
            ReachedEnd = true;
            Divergence = recorder.Divergence;
            Result = MakeResult(finished: true);
        }
        return Result != null;
    }

    public RaceRunResult GiveUp()
    {
        if (Result != null) return Result;
        Divergence ??= "the replay did not reach the end of its recording";
        Result = MakeResult(finished: false);
        return Result;
    }

    private RaceRunResult MakeResult(bool finished)
    {
        RaceRecord? record = started ? RaceRecord.Last : null;
        string nick = recording.Look.NickName;
        bool placed = finished && record?.LocalPlace != null;
        // the recorded race's own fields, so the two compare as they stand; a replay grants nothing
        return new RaceRunResult
        {
            Mode = "offline",
            Seed = record?.Seed ?? recording.TrackSeed,
            Laps = record?.Laps ?? recording.Laps,
            Bots = record?.Bots ?? recording.Bots,
            Place = placed ? record!.LocalPlace : null,
            FinishOrder = record == null ? new List<string>() : placed ? record.FinishOrder(nick) : record.Finishes.ToList(),
            RaceSeconds = placed ? record!.RaceSeconds : null,
            Difficulty = record?.Difficulty ?? recording.Difficulty,
            Results = record?.Results ?? Array.Empty<RaceResultRow>(),
        };
    }
}
