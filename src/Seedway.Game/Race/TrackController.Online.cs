using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>The online half of the referee: the finish announced once, the countdown heard of, a seed when its sender is gone.</summary>
public partial class TrackController
{
    private bool finishAnnounced;
    private bool countdownStarted;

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
    /// This peer has just become the master client. If the seed never came (its sender left before sending it),
    /// nobody else would send one: the track comes from here. This peer never had the room's seed choice, so it draws.
    /// </summary>
    public void MasterClientSwitched(Player newMasterClient)
    {
        if (GameSettings.IsPlayingOffline() || !newMasterClient.IsLocal || seeded) return;
        Log.Info("race controller: the master client left before the seed came; sending one from here");
        UpdateSeedGlobally(DrawSeed());
    }
}
