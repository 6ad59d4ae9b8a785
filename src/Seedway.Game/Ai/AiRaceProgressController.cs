/*
 * Counts one bot's laps from its car's checkpoint events. Start reads the totals from the track
 * and subscribes, each event then runs CheckpointPassed, and OnDestroy unsubscribes. Completing
 * the last lap reports the finish and deactivates the bot's object.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Race;

namespace Seedway.Game.Ai;

/// <summary>A bot's own lap counter: distinct checkpoints per lap, a lap at the starting line, the finish reported.</summary>
public sealed class AiRaceProgressController : Component
{
    public CarController? carController;
    public CarVisualsRandomizer? visualsRandomizer;
    public int totalCheckpoints;
    public int totalLaps;
    public int actualCompletedLaps;
    public List<Checkpoint> completedCheckpoints = new();
    /// <summary>
    /// The car actually hooked in Start, so OnDestroy detaches from that one even if the public
    /// carController has been reassigned.
    /// </summary>
    private CarController? subscribed;

    public int ActualCompletedLaps => actualCompletedLaps;

    public override void Awake()
    {
        carController ??= GetComponent<CarController>();
        visualsRandomizer ??= GetComponent<CarVisualsRandomizer>();
    }

    public override void Start()
    {
        TrackController? track = TrackController.Instance;
        totalCheckpoints = track?.TotalCheckpoints ?? 0;
        totalLaps = track?.TotalLaps ?? 0;
        if (carController == null) return;
        carController.OnCheckpointPassedAi += CheckpointPassed;
        subscribed = carController;
    }

    public override void OnDestroy()
    {
        if (subscribed != null) subscribed.OnCheckpointPassedAi -= CheckpointPassed;
        subscribed = null;
    }

    /// <summary>Counts a checkpoint once per lap; the starting line with every checkpoint passed completes a lap.</summary>
    public void CheckpointPassed(Checkpoint checkpoint)
    {
        if (!completedCheckpoints.Contains(checkpoint)) completedCheckpoints.Add(checkpoint);
        if (!checkpoint.IsStartingLine) return;
        // The starting line is already in the list here and counts toward the total: with 4
        // checkpoints, a first crossing gives 1 and no lap, the crossing after the other three
        // gives 4.
        if (completedCheckpoints.Count != totalCheckpoints) return;

        completedCheckpoints.Clear();
        actualCompletedLaps++;
        // With no track the total is 0, which never matches because the counter is at least 1
        // here.
        if (actualCompletedLaps != totalLaps) return;

        string botName = visualsRandomizer?.NickName ?? name;
        TrackController.Instance?.AiCompleteRace(botName);
        if (SceneManager.ActiveSceneName == DriverDataGrabber.BatchScene && GetComponent<AiCarController>() is { } ai)
            DriverDataGrabber.Instance?.AddDriverData(ai.startSteeringTrigger, ai.distanceToReachTarget);
        gameObject.SetActive(false);
    }
}
