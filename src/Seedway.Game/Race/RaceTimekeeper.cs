using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Race;

/// <summary>
/// Keeps the race's <see cref="RaceTimes"/> up to date from the cars of the scene: every car joins when its looks
/// are applied, its checkpoints come from its trigger volume (a remote car's count from its state stream), and
/// its distance along the route is measured every frame. Sits beside the race controller.
/// </summary>
public sealed class RaceTimekeeper : Component
{
    private static readonly SingletonSlot<RaceTimekeeper> slot = new();
    private readonly List<(CarController Car, DriverTimes Driver, int Segment, Color Paint)> cars = new();
    private RouteMeasure? route;
    private float[]? checkpointDistances;

    public static RaceTimekeeper? Instance => slot.Alive;

    /// <summary>The times of this race; empty when the scene has no race controller.</summary>
    public RaceTimes Times => TrackController.Instance?.Record.Times ?? empty;
    private readonly RaceTimes empty = new();

    /// <summary>The route the distances are measured on; null until the track is built.</summary>
    public RouteMeasure? Route => route;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>Cars in the race, in the order they joined.</summary>
    public int Count => cars.Count;

    /// <summary>The i-th car to join, its driver and its body colour.</summary>
    public (CarController Car, DriverTimes Driver, Color Paint) this[int i] => (cars[i].Car, cars[i].Driver, cars[i].Paint);

    /// <summary>The direction the route runs where the car was last measured; zero before the first measure.</summary>
    public Vector3 RouteDirectionAt(CarController car)
    {
        foreach (var c in cars)
            if (c.Car == car && route != null && c.Segment >= 0) return route.Direction(c.Segment);
        return Vector3.Zero;
    }

    /// <summary>The driver of a car; null when it has not joined.</summary>
    public DriverTimes? DriverOf(CarController car)
    {
        foreach (var c in cars)
            if (c.Car == car) return c.Driver;
        return null;
    }

    /// <summary>A car's looks are on: it races from now on. A second call for the same car only takes its new colour.</summary>
    public DriverTimes Join(CarController car, string name, CarId model, Color paint)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            if (cars[i].Car != car) continue;
            cars[i] = (car, cars[i].Driver, cars[i].Segment, paint);
            return cars[i].Driver;
        }
        DriverKind kind = car.IsLocalPlayerCar ? DriverKind.Player : car.isAiControlled ? DriverKind.Bot : DriverKind.Remote;
        DriverTimes driver = Times.Join(name, kind, model);
        if (!GameSettings.IsPlayingOffline() && car.NetworkView != null) driver.Actor = car.NetworkView.OwnerActorNumber;
        cars.Add((car, driver, -1, paint));
        return driver;
    }

    /// <summary>A car entered a checkpoint's volume.</summary>
    public void Passed(CarController car, Checkpoint checkpoint)
    {
        if (TrackController.Instance is not { } track || DriverOf(car) is not { } driver) return;
        int index = track.checkPoints.IndexOf(checkpoint);
        Times.TotalCheckpoints = track.TotalCheckpoints;
        if (index >= 0) driver.PassCheckpoint(index, Times.Now);
    }

    /// <summary>
    /// The checkpoint the player's car should make for: the nearest one ahead along the route that it has not
    /// passed in this lap, the starting line once every other one is passed.
    /// </summary>
    public Checkpoint? NextCheckpointFor(CarController car)
    {
        if (TrackController.Instance is not { } track || route == null || DriverOf(car) is not { } driver) return null;
        List<Checkpoint> all = track.checkPoints;
        if (all.Count == 0) return null;
        checkpointDistances ??= all.Select(c => { int s = -1; return route.Measure(c.transform.position, ref s); }).ToArray();
        bool othersDone = all.All(c => c.IsStartingLine || c.Completed);
        Checkpoint? best = null;
        float bestAhead = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            Checkpoint c = all[i];
            if (c.IsStartingLine ? !othersDone : c.Completed) continue;
            float ahead = checkpointDistances[i] - driver.RouteDistance;
            if (ahead < 0) ahead += route.Length;
            if (ahead < bestAhead) (best, bestAhead) = (c, ahead);
        }
        return best;
    }

    /// <summary>A remote car's laps and checkpoints as its owner counted them.</summary>
    public void Streamed(CarController car, int laps, int checkpoints) => DriverOf(car)?.SetStreamedProgress(laps, checkpoints, Times.Now);

    public override void Update()
    {
        if (TrackController.Instance is not { } track) return;
        RaceTimes times = track.Record.Times;
        if (route == null)
        {
            if (track.TrackGenerator is not { Model.IsComplete: true } generator || track.StartingLine == null) return;
            route = new RouteMeasure(generator.ConsequentTrackPieces.Select(generator.TrackPartPosInRealWorld).ToList(), generator.TrackPieceSize);
        }
        times.TotalCheckpoints = track.TotalCheckpoints;
        times.Laps = track.TotalLaps;
        for (int i = 0; i < cars.Count; i++)
        {
            var (car, driver, segment, paint) = cars[i];
            if (!car.IsAlive || !car.gameObject.activeInHierarchy || driver.Finished) continue;
            driver.RouteDistance = route.Measure(car.transform.position, ref segment);
            cars[i] = (car, driver, segment, paint);
        }
    }
}
