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
    private readonly List<(CarController Car, DriverTimes Driver, int Segment)> cars = new();
    private RouteMeasure? route;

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

    /// <summary>The cars in the race with their drivers, in the order they joined.</summary>
    public IEnumerable<(CarController Car, DriverTimes Driver)> Cars => cars.Select(c => (c.Car, c.Driver));

    /// <summary>The driver of a car; null when it has not joined.</summary>
    public DriverTimes? DriverOf(CarController car)
    {
        foreach (var c in cars)
            if (c.Car == car) return c.Driver;
        return null;
    }

    /// <summary>A car's looks are on: it races from now on. A second call for the same car changes nothing.</summary>
    public DriverTimes Join(CarController car, string name, CarId model)
    {
        if (DriverOf(car) is { } known) return known;
        DriverKind kind = car.IsLocalPlayerCar ? DriverKind.Player : car.isAiControlled ? DriverKind.Bot : DriverKind.Remote;
        DriverTimes driver = Times.Join(name, kind, model);
        if (!GameSettings.IsPlayingOffline() && car.NetworkView != null) driver.Actor = car.NetworkView.OwnerActorNumber;
        cars.Add((car, driver, -1));
        return driver;
    }

    /// <summary>A car entered a checkpoint's volume.</summary>
    public void Passed(CarController car, Checkpoint checkpoint)
    {
        if (TrackController.Instance is not { } track || DriverOf(car) is not { } driver) return;
        int index = track.checkPoints.IndexOf(checkpoint);
        Times.TotalCheckpoints = track.TotalCheckpoints;
        if (index >= 0) driver.PassCheckpoint(index, Time.time);
    }

    /// <summary>A remote car's laps and checkpoints as its owner counted them.</summary>
    public void Streamed(CarController car, int laps, int checkpoints) => DriverOf(car)?.SetStreamedProgress(laps, checkpoints, Time.time);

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
            var (car, driver, segment) = cars[i];
            if (!car.IsAlive || !car.gameObject.activeInHierarchy || driver.Finished) continue;
            driver.RouteDistance = route.Measure(car.transform.position, ref segment);
            cars[i] = (car, driver, segment);
        }
    }
}
