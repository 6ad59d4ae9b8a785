using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;

namespace Seedway.Game.Race;

/// <summary>
/// A race of bots alone, watched from the first bot's chase camera. <see cref="AllFinished"/> turns true when
/// every bot has finished; the batch scene then starts its next race.
/// </summary>
public sealed class WatchedRace : Component
{
    public GameController? spawner;

    /// <summary>Start the next batch race once every bot has finished.</summary>
    public bool restartBatch;

    private bool following;

    public bool AllFinished { get; private set; }

    public override void Update()
    {
        if (spawner == null || spawner.Spawned.Count == 0 || AllFinished) return;
        if (!following)
        {
            spawner.Spawned[0].GetComponent<CameraWork>()?.OnStartFollowing();
            following = true;
        }
        foreach (GameObject car in spawner.Spawned)
            if (car.IsAlive && car.activeSelf) return;
        AllFinished = true;
        if (restartBatch && !SceneManager.IsLoadPending) SceneManager.LoadScene(DriverDataGrabber.BatchScene);
    }
}
