using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Driving;

/// <summary>Every model, driven through the real physics, against what a good arcade racer feels like on
/// this game's track (pieces 20 units across, 16 of road, corners round a 10-unit middle line).</summary>
public class DrivingFeelTests
{
    public static TheoryData<CarId> Models() => new(Enum.GetValues<CarId>());

    /// <summary>Speed along open ground far from the track after driving straight for a while.</summary>
    private static List<float> Speeds(DrivingHost host, CarController car, int steps)
    {
        var rec = car.gameObject.AddComponent<StepRecorder>();
        rec.read = () => car.rb.velocity.Length();
        car.IsGoingForward = true;
        host.RunSteps(steps);
        car.IsGoingForward = false;
        host.RunSteps(1);
        EngineObject.Destroy(rec);
        return rec.values.Take(steps).ToList();
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_model_is_quick_off_the_line_corners_tightly_enough_and_is_clearly_slowed_by_grass(CarId model)
    {
        using var host = DrivingHost.Start();
        var open = new Vector3(-3000, 0, -3000);
        var car = host.SpawnBot(open, 0, model);

        var road = Speeds(host, car, 300);
        var top = road[^1];
        Assert.InRange(top, 14f, 32f);
        Assert.True(road[99] >= 0.95f * top, $"{model}: {road[99]:0.0} of {top:0.0} units/s after 2 s");

        // a full-lock circle at speed: its diameter from the widest spread of the path
        host.Place(car, open);
        car.IsGoingForward = true;
        host.RunSteps(150);
        car.TurningValue = 1;
        host.RunSteps(150);
        var path = new List<Vector3>();
        var rec = car.gameObject.AddComponent<StepRecorder>();
        rec.read = () =>
        {
            path.Add(car.transform.position);
            return 0;
        };
        host.RunSteps(400);
        var diameter = path.SelectMany(a => path, Vector3.Distance).Max();
        Assert.True(diameter / 2 <= 13f, $"{model} turns on a circle of radius {diameter / 2:0.0} at speed");
        EngineObject.Destroy(rec);
        car.IsGoingForward = false;
        car.TurningValue = 0;

        var grass = new GameObject("Field") { tag = StaticVariables.GrassPathTag, layer = PhysicsLayers.Grass };
        grass.transform.position = open + new Vector3(0, 0, 1000);
        var field = grass.AddComponent<BoxCollider>();
        field.isTrigger = true;
        field.size = new Vector3(600, 2, 600);
        host.Place(car, grass.transform.position);
        Assert.True(car.IsInGrass);
        var inGrass = Speeds(host, car, 300)[^1];
        Assert.True(inGrass <= 0.65f * top, $"{model}: {inGrass:0.0} units/s in grass against {top:0.0} on the road");
    }
}
