using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Track;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// The race rules the local car relies on: passing checkpoints, completing laps, finishing, and where a rescued
/// car should look. Only the local player's car feeds these; bots count their own laps.
/// </summary>
public partial class TrackController
{
    public NetworkView? networkView;
    public int lapsCompleted;
    public int totalLaps = 3;
    public int positionToWin = 1;
    public TrackGenerator? generator;
    private Checkpoint? lastPassedCheckpoint;

    public bool FinishedRace => lapsCompleted == totalLaps;
    public int FinishedPlace => positionToWin;
    public TrackGenerator? TrackGenerator => generator;
    public int TotalLaps => totalLaps;
    public Checkpoint? LastPassedCheckpoint => lastPassedCheckpoint;

    /// <summary>The centre of the route piece after the last passed checkpoint's piece. Read only once a checkpoint was passed.</summary>
    public Vector3 RaceDirection
    {
        get
        {
            var g = generator ?? throw new InvalidOperationException("the race controller has no track generator");
            var p = (lastPassedCheckpoint ?? throw new InvalidOperationException("no checkpoint has been passed yet")).transform.position;
            var route = g.ConsequentTrackPieces;
            for (var i = 0; i < route.Count; i++)
            {
                if (Vector3.DistanceSquared(g.TrackPartPosInRealWorld(route[i]), p) >= 1e-10f) continue;
                var next = i + 1 >= route.Count ? 0 : i + 1;
                return g.TrackPartPosInRealWorld(route[next]);
            }
            throw new InvalidOperationException($"the checkpoint at {p} stands on no route piece");
        }
    }

    /// <summary>The local car entered a checkpoint's volume.</summary>
    public void CompleteCheckpoint(Checkpoint checkpoint)
    {
        Jukebox.Instance?.SingleShotSoundPlayer?.PlaySound(SoundIds.Checkpoint);
        checkpoint.MarkCheckPoint();
        RefreshCheckpointsOnHud();
        lastPassedCheckpoint = checkpoint;
    }

    public void RefreshCheckpointsOnHud() => ShowCheckpointsOnHud(CompletedCheckpoints(), checkPoints.Count - 1);

    private int CompletedCheckpoints()
    {
        var n = 0;
        foreach (var c in checkPoints)
            if (c.Completed && !c.IsStartingLine) n++;
        return n;
    }

    public void TryCompletingLap()
    {
        if (!LapCompleted()) return;
        Log.Info("lap completed!");
        foreach (var c in checkPoints) c.ClearCheckPoint();
        lapsCompleted += 1;
        ShowLapsOnHud(lapsCompleted, totalLaps);
        RefreshCheckpointsOnHud();
    }

    private bool LapCompleted()
    {
        foreach (var c in checkPoints)
            if (!c.Completed) return false;
        return true;
    }

    /// <summary>The local car's finish fade has ended: online every peer hears of it.</summary>
    public void CompleteRace()
    {
        if (GameSettings.IsPlayingOffline()) return;
        var nick = PlayerData.Instance.PlayerNickName ?? "";
        if (networkView == null)
        {
            Log.Error("the race controller has no network view to announce the finish through");
            return;
        }
        networkView.RPC(nameof(CompleteRaceRPC), nick);
    }

    [NetworkCallable]
    public void CompleteRaceRPC(string playerName)
    {
        Log.Info("driver " + playerName + " completed the race");
        NoticeOnHud(playerName, positionToWin);
        positionToWin += 1;
    }

    /// <summary>Offline, a bot finished.</summary>
    public void AiCompleteRace(string botName) => CompleteRaceRPC(botName);

    partial void ShowLapsOnHud(int completed, int total);

    partial void ShowCheckpointsOnHud(int completed, int total);

    partial void NoticeOnHud(string playerName, int place);
}
