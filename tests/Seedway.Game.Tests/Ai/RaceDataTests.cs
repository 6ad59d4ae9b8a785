using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

public class RaceDataTests
{
    private const string Bot = """
        "botTemplate": { "minDistanceToReachTarget": 20, "maxDistanceToReachTarget": 24, "minSteeringTrigger": 1.5, "maxSteeringTrigger": 3, "turningValue": 1 }
        """;

    [Fact]
    public void The_shipped_race_data_and_names_load()
    {
        RaceSettings race = RaceSettings.Load();
        Assert.InRange(race.NumberOfAiPlayers, 0, RaceSettings.MaxBots);
        Assert.True(race.TotalLaps >= 1);
        Assert.True(BotNamesFile.Load().Names.Count >= 30);
    }

    [Theory]
    [InlineData("""{ "totalLaps": 0, "numberOfAiPlayers": 3, BOT }""", "totalLaps")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 8, BOT }""", "numberOfAiPlayers")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": -1, BOT }""", "numberOfAiPlayers")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 3 }""", "botTemplate")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 3, "botTemplate": { "minDistanceToReachTarget": 20, "maxDistanceToReachTarget": 10, "minSteeringTrigger": 1, "maxSteeringTrigger": 2, "turningValue": 1 } }""", "maxDistanceToReachTarget")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 3, "botTemplate": { "minDistanceToReachTarget": 5, "maxDistanceToReachTarget": 10, "minSteeringTrigger": 1, "maxSteeringTrigger": 6, "turningValue": 1 } }""", "maxSteeringTrigger")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 3, "botTemplate": { "minDistanceToReachTarget": 5, "maxDistanceToReachTarget": 10, "minSteeringTrigger": 1, "maxSteeringTrigger": 2, "turningValue": 1.5 } }""", "turningValue")]
    [InlineData("""{ "totalLaps": 3, "numberOfAiPlayers": 3, "laps": 2, BOT }""", "laps")]
    public void Wrong_race_data_stops_the_start_naming_the_field(string json, string field)
    {
        var e = Assert.Throws<DesignerDataException>(() => RaceSettings.Parse(json.Replace("BOT", Bot)));
        Assert.Equal(RaceSettings.FileName, e.File);
        Assert.Contains(field, e.Field + " " + e.Problem);
    }

    [Theory]
    [InlineData("""{ "names": ["A", "B", "C", "D", "E", "F"] }""", "(list)")]
    [InlineData("""{ "names": ["A", "B", "C", "D", "E", "F", "A"] }""", "(name)")]
    [InlineData("""{ "names": ["A", "B", "C", "D", "E", "F", " "] }""", "(name)")]
    [InlineData("""{ "names": ["A", "B", "C", "D", "E", "F", "G "] }""", "(name)")]
    [InlineData("""{ "names": ["A", "B", "C", "D", "E", "F", "A name far too long to show"] }""", "(name)")]
    public void Bot_names_must_be_enough_and_distinct(string json, string field)
    {
        var e = Assert.Throws<DesignerDataException>(() => BotNamesFile.Parse(json));
        Assert.Equal(BotNamesFile.FileName, e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Seven_distinct_names_are_enough_for_a_full_grid()
    {
        BotNamesFile names = BotNamesFile.Parse("""{ "names": ["A", "B", "C", "D", "E", "F", "G"] }""");
        Assert.Equal(7, names.Names.Count);
    }

    /// <summary>
    /// Radius of the circle a car drives at full lock on the road: its force against the body's drag, turning
    /// <c>Turning</c> degrees a physics step.
    /// </summary>
    private static float FullLockRadius(CarParameters p, float forceFactor)
    {
        CarTemplateData body = CarsFile.Load().carTemplate;
        float k = MathF.Log(1 + Time.fixedDeltaTime * body.drag) / Time.fixedDeltaTime;
        float w = p.Turning / Time.fixedDeltaTime * Mathf.Deg2Rad;
        float accel = forceFactor * Time.fixedDeltaTime / body.mass;
        return accel / (w * MathF.Sqrt(k * k + w * w));
    }

    // A target inside the circle a car drives at full lock is reached on that circle when the reach is at least
    // the circle's radius; a target outside it can be turned onto. So a reach wider than every circle leaves no
    // target to circle for ever. (A turbo widens the circle only until it burns out, a few seconds.)
    [Fact]
    public void No_bot_can_circle_an_ordinary_target_for_ever()
    {
        BotTemplateSettings bot = RaceSettings.Load().BotTemplate;
        Assert.Equal(1f, bot.TurningValue);
        foreach (CarParameters p in CarsFile.Load().carParameters)
        {
            float road = FullLockRadius(p, p.MaxSpeed);
            Assert.True(bot.MinDistanceToReachTarget > road, $"{p.CarId} circles {road:0.0} m wide on the road, beyond the reach");
        }
    }

    [Fact]
    public void No_bot_can_circle_a_checkpoint_for_ever_from_the_grass()
    {
        // On a checkpoint the reach shrinks to 30 %; off the road the car is slow and turns tighter than that.
        BotTemplateSettings bot = RaceSettings.Load().BotTemplate;
        float reach = bot.MinDistanceToReachTarget * AiCarController.CheckpointMultiplier;
        foreach (CarParameters p in CarsFile.Load().carParameters)
        {
            float grass = FullLockRadius(p, p.Tyres);
            Assert.True(reach > grass, $"{p.CarId} circles {grass:0.0} m wide in the grass, beyond a checkpoint's reach of {reach:0.0} m");
        }
    }

    [Fact]
    public void The_steering_radius_estimate_matches_a_car_driving_at_full_lock()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8), Bots = 0 }).UntilSpawned().UntilGreenLight();
        CarController car = host.Player;
        car.ApplyCarStats(CarId.RacingTruck);
        car.transform.position = RaceHost.Nowhere;
        // Off the track: the ground under it is no grass, as on the road.
        car.TurningValue = 1;
        host.Loop.RunSeconds(6);
        var points = new List<Vector3>();
        // One whole turn, so the points' centre is the circle's.
        int frames = (int)MathF.Round(360f / (car.turningSpeed / Time.fixedDeltaTime) * 60f);
        for (int i = 0; i < frames; i++)
        {
            host.Frames();
            points.Add(car.transform.position);
        }
        Vector3 centre = points.Aggregate(Vector3.Zero, (a, b) => a + b) / points.Count;
        float radius = points.Average(p => Vector3.Distance(p, centre));
        float expected = FullLockRadius(CarsFile.Load().carParameters.First(p => p.CarId == CarId.RacingTruck), car.speed);
        Assert.InRange(radius, expected * 0.85f, expected * 1.15f);
    }
}
