namespace Seedway.Game.Ai;

/// <summary>The spread of the bots' drawn steering values over one batch of races; kept in memory only.</summary>
public sealed class RaceData
{
    public int raceNumber;
    public float lowestSteeringTrigger;
    public float highestSteeringTrigger;
    public float lowestDistanceToTarget;
    public float highestDistanceToTarget;
}
