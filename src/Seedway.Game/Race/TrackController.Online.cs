using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Ui;
using Seedway.Game.Profile;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>The online half of the referee: the finish announced once, the countdown heard of, a seed when its sender is gone.</summary>
public partial class TrackController
{
    private bool finishAnnounced;
    private bool countdownStarted;
    private readonly HashSet<int> finishedActors = new();

    /// <summary>The master client's countdown call has arrived here (online).</summary>
    public bool CountdownStarted => countdownStarted;

    /// <summary>The local player's finish has been announced to the room.</summary>
    public bool FinishAnnounced => finishAnnounced;

    /// <summary>
    /// Tells every peer that the local player has finished, once. The car announces it as it crosses the line, not
    /// after its fade: a finish heard of a second late would give the next finisher the same place.
    /// </summary>
    public void AnnounceFinish()
    {
        if (GameSettings.IsPlayingOffline() || finishAnnounced) return;
        if (networkView == null)
        {
            Log.Error("race controller: no networked object to announce the finish with");
            return;
        }
        finishAnnounced = true;
        var name = PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "";
        networkView.RPC(nameof(CompleteRaceRPC), name);
    }

    /// <summary>
    /// A finish counts once per actor of the race, from a player who is or was in the room, under the nickname the
    /// room knows that player by: the name in the call is the sender's own word and is not taken.
    /// </summary>
    private bool BelieveFinish(ref string playerName)
    {
        if (Network.RpcInfo is not { } info || !Network.InRoom) return true;
        int actor = info.SenderActorNumber;
        if (Online.RemoteCalls.NickNameOf(actor) is not { } nick)
        {
            Online.RemoteCalls.Refused(nameof(CompleteRaceRPC), actor, "not a player of this room");
            return false;
        }
        if (finishedActors.Contains(actor))
        {
            Online.RemoteCalls.Refused(nameof(CompleteRaceRPC), actor, "this player's finish has been counted already");
            return false;
        }
        if (Online.RemoteCalls.IsRemote(out _) && RaceDistanceMissing(actor) is { } why)
        {
            Online.RemoteCalls.Refused(nameof(CompleteRaceRPC), actor, why);
            return false;
        }
        finishedActors.Add(actor);
        playerName = nick;
        return true;
    }

    /// <summary>
    /// Why another player's finish cannot be true here: its car is not in this race, or this peer saw it cover less
    /// than half the race's length since the green light (copies lag their owners a little, never by half a race).
    /// </summary>
    private string? RaceDistanceMissing(int actor)
    {
        CarController? car = null;
        foreach (var c in EngineObject.FindObjectsOfType<CarController>())
            if (c.NetworkView?.OwnerActorNumber == actor) car = c;
        if (car == null) return "this player has no car in the race";
        float length = generator == null ? 0 : generator.ConsequentTrackPieces.Count * generator.TrackPieceSize * totalLaps;
        if (car.DistanceSinceGreenLight >= length / 2) return null;
        return FormattableString.Invariant($"its car has gone {car.DistanceSinceGreenLight:0} m of the race's {length:0} m since the green light");
    }

    /// <summary>
    /// This peer has just become the master client. If the seed never came (its sender left before sending it),
    /// nobody else would send one: the track comes from here, from the room's seed choice as the launcher heard it
    /// in the main menu (a random seed when none was heard).
    /// </summary>
    public void MasterClientSwitched(Player newMasterClient)
    {
        if (GameSettings.IsPlayingOffline() || !newMasterClient.IsLocal || seeded) return;
        Log.Info("race controller: the master client left before the seed came; sending one from here");
        UpdateSeedGlobally(useRandomSeed ? DrawSeed() : predeterminedSeed);
    }

    private ScreenFader? summaryFade;

    /// <summary>
    /// Takes over a finished car's way to the race summary when the car goes before its fade ends (a lost connection
    /// takes the room's networked cars with it): the summary, and with it the race's rewards, come all the same.
    /// </summary>
    public void LeaveForSummaryAfterFade(ScreenFader fader)
    {
        if (!IsAlive || summaryFade != null) return;
        summaryFade = fader;
        fader.OnFadeComplete += LeaveForSummary;
    }

    private void LeaveForSummary()
    {
        StopAwaitingSummaryFade();
        CompleteRace();
        SceneManager.LoadScene(StaticVariables.RaceSummaryScene);
        if (!GameSettings.IsPlayingOffline() && Network.InRoom) Network.LeaveRoom(becomeInactive: true);
        Log.Info("finished race - leaving room");
    }

    private void StopAwaitingSummaryFade()
    {
        if (summaryFade != null) summaryFade.OnFadeComplete -= LeaveForSummary;
        summaryFade = null;
    }

    /// <summary>The local car has crossed the line for the last time and is on its way to the summary.</summary>
    public bool LocalCarFinishing => FinishedRace && (summaryFade != null || CarController.Instance is { IsFinishingRace: true });
}
