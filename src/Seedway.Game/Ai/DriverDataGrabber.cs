using Seedway.Engine;

namespace Seedway.Game.Ai;

/// <summary>
/// Development aid: collects the spread of the bots' drawn steering values, thirty bots to a batch, and starts
/// the next batch race in the batch scene. Only that scene feeds it.
/// </summary>
public sealed class DriverDataGrabber : Component
{
    /// <summary>The development scene whose races feed the collector.</summary>
    public const string BatchScene = "GameplayOffline";

    /// <summary>Bots to a batch.</summary>
    public const int BatchSize = 30;

    private static readonly SingletonSlot<DriverDataGrabber> slot = new();

    public List<RaceData> raceData = new();
    public int raceNumber;
    public float lowestSteeringTrigger = 9999;
    public float highestSteeringTrigger = -9999;
    public float lowestDistanceToTarget = 9999;
    public float highestDistanceToTarget = -9999;
    public int racersCollected;

    public static DriverDataGrabber? Instance => slot.Alive;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public void AddDriverData(float steeringTrigger, float distanceToTarget)
    {
        racersCollected++;
        lowestSteeringTrigger = MathF.Min(lowestSteeringTrigger, steeringTrigger);
        highestSteeringTrigger = MathF.Max(highestSteeringTrigger, steeringTrigger);
        lowestDistanceToTarget = MathF.Min(lowestDistanceToTarget, distanceToTarget);
        highestDistanceToTarget = MathF.Max(highestDistanceToTarget, distanceToTarget);
        if (racersCollected < BatchSize) return;

        raceData.Add(new RaceData
        {
            raceNumber = raceNumber,
            lowestSteeringTrigger = lowestSteeringTrigger,
            highestSteeringTrigger = highestSteeringTrigger,
            lowestDistanceToTarget = lowestDistanceToTarget,
            highestDistanceToTarget = highestDistanceToTarget,
        });
        Log.Info($"driver data batch {raceNumber}: steering trigger {lowestSteeringTrigger:0.###} to {highestSteeringTrigger:0.###}, reach {lowestDistanceToTarget:0.###} to {highestDistanceToTarget:0.###}");
        racersCollected = 0;
        lowestSteeringTrigger = 9999;
        highestSteeringTrigger = -9999;
        lowestDistanceToTarget = 9999;
        highestDistanceToTarget = -9999;
        raceNumber += 1;
        SceneManager.LoadScene(BatchScene);
    }
}
