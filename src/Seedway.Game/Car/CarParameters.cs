/*
 * Tuning data for the cars, read from JSON and checked before use. The load goes through
 * DesignerData, and Validate states the rules the values must meet: the template first, then each
 * model's record, then that no model is left out. CarTuningController.Create copies the loaded
 * records into its own table, where they are looked up by CarId, so their order in the list
 * carries no meaning.
 */
using System.Text.Json.Serialization;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>How one car model drives: road force, degrees of yaw per physics step at full steering, grass force.</summary>
public sealed class CarParameters
{
    [JsonInclude, JsonRequired] public CarId CarId;
    /// <summary>
    /// Not required in the JSON: a record that omits this, Turning or Tyres keeps the default
    /// written here, as do the records CarTuningController.Init makes.
    /// </summary>
    [JsonInclude] public float MaxSpeed = 900f;
    [JsonInclude] public float Turning = 1.7f;
    [JsonInclude] public float Tyres = 300f;
}

/// <summary>Rigid body and tyre-mark values of the car template.</summary>
public sealed class CarTemplateData
{
    [JsonInclude, JsonRequired] public float mass;
    [JsonInclude, JsonRequired] public float drag;
    [JsonInclude, JsonRequired] public float angularDrag;
    [JsonInclude, JsonRequired] public float valueToLeaveTyreTrails;
}

/// <summary>data/cars.json: the car template's values and the tuning of every model. Drag is linear:
/// each physics step the velocity loses drag × step length of itself, so top speed is MaxSpeed × step / (mass × drag).</summary>
public sealed class CarsFile : IDesignerData
{
    public const string FileName = "cars.json";

    [JsonInclude, JsonRequired] public CarTemplateData carTemplate = null!;
    [JsonInclude, JsonRequired] public List<CarParameters> carParameters = null!;

    public static CarsFile Load() => DesignerData.Load<CarsFile>(FileName);

    public void Validate(DataCheck check)
    {
        const string t = nameof(carTemplate);
        // The finite test matters because positive infinity would pass the comparison with 0.
        check.Require(float.IsFinite(carTemplate.mass) && carTemplate.mass > 0, t, nameof(carTemplate.mass), $"is {carTemplate.mass}, must be above 0");
        check.InRange(carTemplate.drag, 0, 50, t, nameof(carTemplate.drag));
        check.InRange(carTemplate.angularDrag, 0, 100, t, nameof(carTemplate.angularDrag));
        check.Require(float.IsFinite(carTemplate.valueToLeaveTyreTrails) && carTemplate.valueToLeaveTyreTrails >= 0 && carTemplate.valueToLeaveTyreTrails < 1,
            t, nameof(carTemplate.valueToLeaveTyreTrails), $"is {carTemplate.valueToLeaveTyreTrails}, must be at least 0 and below 1 (the steering range)");

        var seen = new Dictionary<CarId, int>();
        for (var i = 0; i < carParameters.Count; i++)
        {
            var p = carParameters[i];
            var entry = $"{nameof(carParameters)}[{i}]";
            check.Require(p != null, entry, "(entry)", "is null");
            check.Require(Enum.IsDefined(p!.CarId), entry, nameof(p.CarId), $"{(int)p.CarId} is not a car model");
            entry += $" ({p.CarId})";
            // TryAdd runs before the message is built and leaves an existing entry alone, so for a
            // CarId at indexes 0 and 3 the message at 3 points back to 0.
            check.Require(seen.TryAdd(p.CarId, i), entry, nameof(p.CarId), $"appears again (first at {nameof(carParameters)}[{(seen.TryGetValue(p.CarId, out var first) ? first : 0)}])");
            Within(check, p.MaxSpeed, CarTuningController.DefaultMaxSpeed, entry, nameof(p.MaxSpeed));
            Within(check, p.Turning, CarTuningController.DefaultMaxTurning, entry, nameof(p.Turning));
            Within(check, p.Tyres, CarTuningController.DefaultMaxTyres, entry, nameof(p.Tyres));
            for (var j = 0; j < i; j++)
            {
                var o = carParameters[j];
                // Compares with earlier records only, so each pair is met once. One differing
                // value is enough to pass.
                check.Require(o.MaxSpeed != p.MaxSpeed || o.Turning != p.Turning || o.Tyres != p.Tyres, entry, "(entry)",
                    $"drives exactly like {o.CarId}: every model must differ");
            }
        }
        // Runs after the loop because seen must be complete. A new CarId value therefore needs its
        // own record in the data.
        foreach (var id in Enum.GetValues<CarId>())
            check.Require(seen.ContainsKey(id), nameof(carParameters), nameof(CarParameters.CarId), $"has no record for {id}: every car model needs one");
    }

    /// <summary>
    /// Capping at the bar maximum keeps CarStatsUpdater.Ratio at 1 or below: a MaxSpeed of 900
    /// against 1500 gives 0.6, while 1501 is refused.
    /// </summary>
    private static void Within(DataCheck check, float value, float max, string entry, string field) =>
        check.Require(float.IsFinite(value) && value > 0 && value <= max, entry, field, $"is {value}, must be above 0 and at most the bar maximum {max}");
}
