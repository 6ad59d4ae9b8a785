using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Net;

namespace Seedway.Game.Race;

/// <summary>Development builds: releasing Space finishes the race at once, on the place the player holds now.</summary>
public sealed class RaceDebugger : Component
{
    public override void Update()
    {
        if (!Application.isDevelopmentBuild || !Input.GetKeyUp(Key.Space)) return;
        TrackController? track = TrackController.Instance;
        if (track == null || !PlayerData.HasInstance) return;
        // The real finish has begun: a second finish would load the summary twice.
        if (track.FinishedRace || CarController.Instance?.IsFinishingRace == true) return;

        PlayerData.Instance.PlaceFinished = track.FinishedPlace;
        track.CompleteRace();
        SceneManager.LoadScene(StaticVariables.RaceSummaryScene);
        Network.LeaveRoom(becomeInactive: true);
        Log.Info("finished race - leaving room");
        enabled = false;
    }
}
