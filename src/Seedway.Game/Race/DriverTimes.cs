using Seedway.Game.Profile;

namespace Seedway.Game.Race;

/// <summary>Who sits in a car of the race, as this peer sees it.</summary>
public enum DriverKind
{
    /// <summary>The player of this device.</summary>
    Player,

    /// <summary>A computer driver of an offline race.</summary>
    Bot,

    /// <summary>Another player's car of an online race, shown from its state stream.</summary>
    Remote,
}

/// <summary>
/// One driver's race: laps, the checkpoints of the lap being driven, the distance along the route in that lap,
/// the time of every completed lap, and the finish. Game times are seconds since the race's green light.
/// </summary>
public sealed class DriverTimes
{
    private readonly RaceTimes race;
    private readonly HashSet<int> passedThisLap = new();
    private readonly List<float> lapSeconds = new();
    private float lastLapEnd;

    internal DriverTimes(RaceTimes race, string name, DriverKind kind, CarId car, int joinOrder)
    {
        this.race = race;
        JoinOrder = joinOrder;
        Name = name;
        Kind = kind;
        Car = car;
    }

    public string Name { get; }

    /// <summary>Online: the actor number of the car's owner in the room; null offline.</summary>
    public int? Actor { get; internal set; }

    /// <summary>Place in the order of joining: the grid order that breaks ties.</summary>
    internal int JoinOrder { get; }

    public DriverKind Kind { get; }

    /// <summary>The model the driver races.</summary>
    public CarId Car { get; }

    public int LapsCompleted { get; private set; }

    /// <summary>Distinct checkpoints passed in the lap being driven; the starting line counts once crossed.</summary>
    public int CheckpointsPassed { get; private set; }

    /// <summary>Distance along the route from the starting line in the lap being driven, in world units.</summary>
    public float RouteDistance { get; internal set; }

    /// <summary>Seconds of each completed lap, in order.</summary>
    public IReadOnlyList<float> LapSeconds => lapSeconds;

    /// <summary>The fastest completed lap; null before the first.</summary>
    public float? BestLapSeconds => lapSeconds.Count == 0 ? null : lapSeconds.Min();

    /// <summary>Seconds from the green light to the end of the last lap; null until the driver has finished.</summary>
    public float? TotalSeconds { get; private set; }

    /// <summary>The finishing place the race controller gave; null until it has.</summary>
    public int? Place { get; private set; }

    /// <summary>The driver has completed every lap, or the room has heard of its finish.</summary>
    public bool Finished => TotalSeconds != null;

    /// <summary>Seconds into the lap being driven at <paramref name="now"/> (game time); 0 before the green light.</summary>
    public float CurrentLapSeconds(double now) => !Finished ? Math.Max(0f, Elapsed(now) - lastLapEnd) : 0f;

    /// <summary>A checkpoint of the registry (index 0 the starting line) was entered; true when this completed a lap.</summary>
    internal bool PassCheckpoint(int index, double now)
    {
        if (Finished || Kind == DriverKind.Remote) return false;
        passedThisLap.Add(index);
        CheckpointsPassed = passedThisLap.Count;
        if (index != 0 || passedThisLap.Count != race.TotalCheckpoints) return false;
        passedThisLap.Clear();
        CheckpointsPassed = 0;
        CompleteLap(now);
        return true;
    }

    /// <summary>A remote car's own count, from its state stream.</summary>
    internal void SetStreamedProgress(int laps, int checkpoints, double now)
    {
        if (Finished) return;
        laps = Math.Clamp(laps, 0, race.Laps);
        while (LapsCompleted < laps && !Finished) CompleteLap(now);
        CheckpointsPassed = Math.Clamp(checkpoints, 0, Math.Max(0, race.TotalCheckpoints));
    }

    internal void NoteFinish(int place, double now)
    {
        Place ??= place;
        TotalSeconds ??= Elapsed(now);
    }

    private void CompleteLap(double now)
    {
        float end = Elapsed(now);
        lapSeconds.Add(end - lastLapEnd);
        lastLapEnd = end;
        LapsCompleted++;
        if (LapsCompleted >= race.Laps) TotalSeconds = end;
    }

    private float Elapsed(double now) => race.StartedAt is double start ? (float)Math.Max(0, now - start) : 0f;
}
