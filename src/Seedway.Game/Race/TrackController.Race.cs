using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Track;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>
/// The race rules of the referee: the seed every peer builds, the local player's checkpoints and laps, the
/// place the local player gets on finishing, the finishes heard of, the countdown start, and where a rescued
/// car looks.
/// </summary>
public partial class TrackController
{
    /// <summary>Online: the master client draws a random seed.</summary>
    public static bool useRandomSeed { get; set; }

    /// <summary>Online: the seed the master client uses when <see cref="useRandomSeed"/> is false.</summary>
    public static int predeterminedSeed { get; set; }

    /// <summary>Highest seed drawn plus one.</summary>
    public const int SeedRange = 99999;

    public NetworkView? networkView;
    public int lapsCompleted;
    public int totalLaps = 3;
    public int positionToWin = 1;
    public TrackGenerator? generator;
    private Checkpoint? lastPassedCheckpoint;

    /// <summary>Offline: how hard the bots are, for the record.</summary>
    public RaceDifficulty difficulty = RaceDifficulty.Normal;

    /// <summary>Offline: this seed instead of a drawn one.</summary>
    public int? offlineSeed;

    /// <summary>
    /// Offline: the seed for scenes that build their controller by hand (the drive scene, tests) when
    /// <see cref="offlineSeed"/> is not set. It stays until changed, so whoever sets it clears it.
    /// </summary>
    public static int? OfflineSeedOverride { get; set; }
    private bool seeded;
    private bool listeningForGreenLight;

    public bool FinishedRace => lapsCompleted == totalLaps;

    public int FinishedPlace => positionToWin;

    public TrackGenerator? TrackGenerator => generator;

    public int TotalLaps => totalLaps;

    public Checkpoint? LastPassedCheckpoint => lastPassedCheckpoint;

    /// <summary>What this race has seen so far; outlives the scene for the race summary and the race command.</summary>
    public RaceRecord Record { get; private set; } = new();

    /// <summary>Builds the track from the seed.</summary>
    public int Seed
    {
        set
        {
            if (generator == null)
            {
                Log.Error($"race controller: seed {value} given but the scene has no track generator");
                return;
            }
            seeded = true;
            Record.Seed = value;
            generator.RunGenerator(value);
        }
    }

    partial void AwakeRace()
    {
        if (slot.Registered != this) return;
        Record = new RaceRecord { Mode = GameSettings.GameMode, Laps = totalLaps };
        RaceRecord.Last = Record;
    }

    partial void OnDestroyRace()
    {
        StopListeningForGreenLight();
        StopAwaitingSummaryFade();
    }

    public override void OnEnable()
    {
        if (listeningForGreenLight) return;
        RaceCountdownStart.OnGreenLight += NoteGreenLight;
        listeningForGreenLight = true;
    }

    public override void OnDisable() => StopListeningForGreenLight();

    private void StopListeningForGreenLight()
    {
        if (!listeningForGreenLight) return;
        RaceCountdownStart.OnGreenLight -= NoteGreenLight;
        listeningForGreenLight = false;
    }

    private void NoteGreenLight() => Record.NoteGreenLight();

    public override void Start()
    {
        Record.Laps = totalLaps;
        Record.Difficulty = difficulty;
        Record.Times.Laps = totalLaps;
        if (GameSettings.IsPlayingOffline())
        {
            Seed = offlineSeed ?? OfflineSeedOverride ?? DrawSeed();
        }
        else if (Network.IsMasterClient)
        {
            UpdateSeedGlobally(useRandomSeed ? DrawSeed() : predeterminedSeed);
        }
        RaceHudController.Instance?.UpdateLapsDisplay(lapsCompleted, totalLaps);
        RefreshCheckpointsOnHud();
    }

    /// <summary>A random seed of 0 … 99998 whose track can be raced: a dead-end draw is drawn again.</summary>
    private int DrawSeed()
    {
        if (generator == null) return EngineRandom.Range(0, SeedRange);
        return TrackSeeds.DrawRaceableSeed(() => EngineRandom.Range(0, SeedRange), generator.Settings);
    }

    private void UpdateSeedGlobally(int seed)
    {
        if (networkView == null)
        {
            Log.Error("race controller: no networked object to send the seed with; building it here only");
            UpdateSeedGloballyRPC(seed);
            return;
        }
        networkView.RPC(nameof(UpdateSeedGloballyRPC), seed);
    }

    [NetworkCallable]
    public void UpdateSeedGloballyRPC(int seed)
    {
        if (!FromMasterClient(nameof(UpdateSeedGloballyRPC))) return;
        // A second seed would build a second track over the first.
        if (seeded)
        {
            Log.Warning($"race controller: seed {seed} arrived after the track was built; ignored");
            return;
        }
        Log.Info("got seed from master, updating!");
        Seed = seed;
        RaceHudController.Instance?.UpdateLapsDisplay(lapsCompleted, totalLaps);
        RefreshCheckpointsOnHud();
    }

    /// <summary>Seed and countdown calls count only from the room's master client (or from this peer outside a room).</summary>
    private static bool FromMasterClient(string call)
    {
        if (Network.RpcInfo is not { } info || !Network.InRoom) return true;
        int master = Network.CurrentRoom?.MasterClientActorNumber ?? 0;
        // A call sent by a master that has left since (this peer was still loading) still counts.
        if (info.SenderActorNumber == master || Online.RoomMasters.HasLed(info.SenderActorNumber)) return true;
        Online.RemoteCalls.Refused(call, info.SenderActorNumber, "not the master client");
        return false;
    }

    public void CompleteCheckpoint(Checkpoint checkpoint)
    {
        if (Jukebox.Instance is { IsAlive: true } jukebox) jukebox.SingleShotSoundPlayer?.PlaySound(SoundIds.Checkpoint);
        checkpoint.MarkCheckPoint();
        RefreshCheckpointsOnHud();
        lastPassedCheckpoint = checkpoint;
    }

    private void RefreshCheckpointsOnHud() =>
        RaceHudController.Instance?.RefreshCheckpointsOnHud(CompletedCheckpoints(), Math.Max(0, checkPoints.Count - 1));

    private int CompletedCheckpoints()
    {
        int n = 0;
        foreach (Checkpoint c in checkPoints)
            if (c.Completed && !c.IsStartingLine) n++;
        return n;
    }

    public void TryCompletingLap()
    {
        if (!LapCompleted()) return;
        Log.Info("lap completed!");
        foreach (Checkpoint c in checkPoints) c.ClearCheckPoint();
        lapsCompleted += 1;
        RaceHudController.Instance?.UpdateLapsDisplay(lapsCompleted, totalLaps);
        RefreshCheckpointsOnHud();
        if (!FinishedRace) return;
        Record.NoteLocalFinish(positionToWin);
        Record.Times.Player?.NoteFinish(positionToWin, Record.Times.Now);
        Record.NoteResultsAtLocalFinish();
    }

    private bool LapCompleted()
    {
        foreach (Checkpoint c in checkPoints)
            if (!c.Completed) return false;
        return true;
    }

    /// <summary>Announces the local player's finish to the other peers (online); offline nobody needs to hear it.</summary>
    public void CompleteRace()
    {
        if (GameSettings.IsPlayingOffline()) return;
        AnnounceFinish();
    }

    [NetworkCallable]
    public void CompleteRaceRPC(string playerName)
    {
        if (!BelieveFinish(ref playerName)) return;
        Log.Info("driver " + LogText.Visible(playerName) + " completed the race");
        RaceHudController.Instance?.opponentScoreNoticeController?.Notice(playerName, positionToWin);
        Record.NoteFinish(playerName);
        int? actor = Network.InRoom ? Network.RpcInfo?.SenderActorNumber : null;
        Record.Times.NoteFinish(playerName, actor, positionToWin, Record.Times.Now);
        positionToWin += 1;
    }

    /// <summary>A bot finished (offline): announced here only, as a local call.</summary>
    public void AiCompleteRace(string botName) => CompleteRaceRPC(botName);

    public void StartRaceCountDown()
    {
        if (GameSettings.IsPlayingOffline())
        {
            RaceHudController.Instance?.countDown?.StartCountDown();
            return;
        }
        if (networkView == null)
        {
            Log.Error("race controller: no networked object to start the countdown with");
            return;
        }
        networkView.RPC(nameof(StartRaceCountDownRPC));
    }

    [NetworkCallable]
    public void StartRaceCountDownRPC()
    {
        if (!FromMasterClient(nameof(StartRaceCountDownRPC))) return;
        countdownStarted = true;
        RaceHudController.Instance?.countDown?.StartCountDown();
    }

    /// <summary>The centre of the route piece after the last passed checkpoint: where a rescued car looks.</summary>
    public Vector3 RaceDirection
    {
        get
        {
            if (lastPassedCheckpoint == null) throw new InvalidOperationException("no checkpoint has been passed yet");
            if (generator == null) throw new InvalidOperationException("the race has no track generator");
            Vector3 p = lastPassedCheckpoint.transform.position;
            List<TrackPart> route = generator.ConsequentTrackPieces;
            for (int i = 0; i < route.Count; i++)
            {
                if (Vector3.DistanceSquared(generator.TrackPartPosInRealWorld(route[i]), p) >= 1e-10f) continue;
                int next = i + 1 > route.Count - 1 ? 0 : i + 1;
                return generator.TrackPartPosInRealWorld(route[next]);
            }
            throw new InvalidOperationException($"checkpoint at {p} stands on no route piece");
        }
    }
}
