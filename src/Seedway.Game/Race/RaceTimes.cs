using Seedway.Game.Profile;

namespace Seedway.Game.Race;

/// <summary>
/// The times and positions of every driver of one race: the player, the bots and the remote cars. It outlives
/// the race scene inside its <see cref="RaceRecord"/>, for the summary and the race command.
/// </summary>
public sealed class RaceTimes
{
    private readonly List<DriverTimes> drivers = new();
    private readonly List<DriverTimes> standings = new();
    private readonly Func<double> clock;

    /// <param name="clock">
    /// The race clock every time is stamped with (the race record's, counted in physics steps). It is in doubles so
    /// that a time since the green light rounds the same however far into the clock the green light fell.
    /// </param>
    public RaceTimes(Func<double>? clock = null) => this.clock = clock ?? (() => Seedway.Engine.Time.time);

    /// <summary>The race clock now: pass it to <see cref="DriverTimes.CurrentLapSeconds"/>.</summary>
    public double Now => clock();

    /// <summary>Laps of the race.</summary>
    public int Laps { get; internal set; } = 1;

    /// <summary>Checkpoints of the track, the starting line included.</summary>
    public int TotalCheckpoints { get; internal set; }

    /// <summary>Race-clock time of the green light; null before it.</summary>
    public double? StartedAt { get; internal set; }

    /// <summary>Every driver, in the order they joined the race.</summary>
    public IReadOnlyList<DriverTimes> Drivers => drivers;

    /// <summary>This device's player; null in a race of bots alone.</summary>
    public DriverTimes? Player => drivers.Find(d => d.Kind == DriverKind.Player);

    public DriverTimes Join(string name, DriverKind kind, CarId car)
    {
        var d = new DriverTimes(this, name, kind, car, drivers.Count);
        drivers.Add(d);
        return d;
    }

    /// <summary>
    /// The drivers from first to last: placed ones by place, then those done with their laps by time, then the
    /// rest by laps, checkpoints of the lap and distance along the route. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<DriverTimes> Standings()
    {
        standings.Clear();
        standings.AddRange(drivers);
        standings.Sort(Compare);
        return standings;
    }

    /// <summary>The driver's live position, 1 for the leader.</summary>
    public int PositionOf(DriverTimes driver)
    {
        int ahead = 0;
        foreach (DriverTimes d in drivers)
            if (d != driver && Compare(d, driver) < 0) ahead++;
        return ahead + 1;
    }

    /// <summary>
    /// The race controller gave a place at game time <paramref name="now"/>: to the driver of that room actor when
    /// one is given, otherwise to the first driver of that name without a place (one done with its laps first).
    /// </summary>
    public DriverTimes? NoteFinish(string name, int? actor, int place, double now)
    {
        DriverTimes? d = actor != null
            ? drivers.Find(x => x.Actor == actor)
            : drivers.Find(x => x.Place == null && x.Finished && x.Name == name) ?? drivers.Find(x => x.Place == null && x.Name == name);
        d?.NoteFinish(place, now);
        return d;
    }

    private static int Compare(DriverTimes a, DriverTimes b)
    {
        if (a == b) return 0;
        if (a.Place is int pa && b.Place is int pb && pa != pb) return pa.CompareTo(pb);
        if ((a.Place == null) != (b.Place == null)) return a.Place != null ? -1 : 1;
        if (a.Finished != b.Finished) return a.Finished ? -1 : 1;
        int c = a.Finished ? Nullable.Compare(a.TotalSeconds, b.TotalSeconds) : 0;
        if (c == 0) c = b.LapsCompleted.CompareTo(a.LapsCompleted);
        if (c == 0) c = b.CheckpointsPassed.CompareTo(a.CheckpointsPassed);
        if (c == 0) c = b.RouteDistance.CompareTo(a.RouteDistance);
        return c != 0 ? c : a.JoinOrder.CompareTo(b.JoinOrder);
    }
}
