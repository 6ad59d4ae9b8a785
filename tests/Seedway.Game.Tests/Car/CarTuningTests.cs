/*
 * Checks the path of the tuning figures, from the cars.json parser through the CarTuningController
 * singleton to the stat bars. CarStatsUpdater turns a record into target ratios, and a
 * BarRefresher moves its StatBar towards the target frame by frame. Tests that need frames build
 * their objects in BuildScene and read them after Start, when the scene exists. The file tests
 * check the shipped table first and then damaged copies, each of which must stop with a message
 * naming the faulty entry.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Cars;

public class CarTuningTests
{
    /// <summary>
    /// Wires the objects by hand: the local function puts a bar and its refresher on one child, and
    /// its out argument fills the matching field of the updater.
    /// </summary>
    private static (CarStatsUpdater stats, StatBar speed, StatBar handling, StatBar tyres) PlaceStats()
    {
        var go = new GameObject("Stats");
        var stats = go.AddComponent<CarStatsUpdater>();
        StatBar Bar(string name, out BarRefresher r)
        {
            var b = new GameObject(name, go.transform);
            var bar = b.AddComponent<StatBar>();
            r = b.AddComponent<BarRefresher>();
            r.bar = bar;
            return bar;
        }
        var s = Bar("Speed", out stats.speedBar);
        var h = Bar("Handling", out stats.handlingBar);
        var t = Bar("Tyres", out stats.tyresBar);
        return (stats, s, h, t);
    }

    [Fact]
    public void Stat_bar_targets_are_the_ratios_to_the_maxima_rounded_to_two_decimals()
    {
        using var host = new CarHost();
        var tuning = CarTuningController.Create();
        var (stats, _, _, _) = PlaceStats();
        // An untouched record holds 900, 1.7 and 300, as the Init test shows, and 0.6, 0.49 and
        // 0.43 are these figures divided by their maxima.
        stats.UpdateStats(new CarParameters { CarId = CarId.DerbyCar });
        Assert.Equal(0.6f, stats.speedBar.targetFill);
        Assert.Equal(0.49f, stats.handlingBar.targetFill);
        Assert.Equal(0.43f, stats.tyresBar.targetFill);
        stats.UpdateStats(tuning.GetParameters(CarId.MonsterTruck)!);
        Assert.Equal(0.93f, stats.tyresBar.targetFill);
        tuning.gameObject.SetActive(false);
        // Destroying the controller at once also clears the static Instance, so this test hands no
        // controller on to the next.
        EngineObject.DestroyImmediate(tuning.gameObject);
    }

    /// <summary>
    /// The rate is 0.01 a frame in both directions: 0.2 to 0.25 takes 5 frames, 0.6 down to 0.49
    /// takes 11, and 0 to 1 takes 100.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.25f, 5)]
    [InlineData(0.6f, 0.49f, 11)]
    [InlineData(0f, 1f, 100)]
    public void A_bar_steps_by_its_rate_each_frame_and_stops_on_its_target(float from, float to, int frames)
    {
        using var host = new CarHost();
        StatBar bar = null!;
        BarRefresher refresher = null!;
        host.BuildScene = () =>
        {
            var (_, s, _, _) = PlaceStats();
            bar = s;
            refresher = s.GetComponent<BarRefresher>()!;
        };
        host.Start();
        bar.fillAmount = from;
        refresher.UpdateValue(to);
        host.Loop.RunFrames(frames - 1);
        // One frame short the bar must not be there yet, which fixes the rate. The exact equality
        // after the next frame shows that the last step lands on the target without passing it.
        Assert.NotEqual(to, bar.fillAmount);
        host.Loop.Step();
        Assert.Equal(to, bar.fillAmount);
        host.Loop.RunFrames(10);
        Assert.Equal(to, bar.fillAmount);
    }

    [Fact]
    public void A_target_above_one_fills_the_bar_and_no_further()
    {
        using var host = new CarHost();
        StatBar bar = null!;
        host.BuildScene = () =>
        {
            var (_, s, _, _) = PlaceStats();
            bar = s;
            // From 0.95 a target of 1.2 is 25 frames away at 0.01 a frame, so after 30 frames a
            // bar without a limit would read more than 1.
            s.GetComponent<BarRefresher>()!.UpdateValue(1.2f);
            s.fillAmount = 0.95f;
        };
        host.Start();
        host.Loop.RunFrames(30);
        Assert.Equal(1f, bar.fillAmount);
    }

    [Fact]
    public void The_first_tuning_controller_serves_later_scenes_and_a_second_removes_itself()
    {
        using var host = new CarHost();
        CarTuningController? second = null;
        var first = CarTuningController.Create();
        Assert.Same(first, CarTuningController.Instance);
        // The second controller is created during a scene load, while the first, made before it,
        // has to survive that load.
        host.BuildScene = () => second = CarTuningController.Create();
        host.Start();
        // One more frame lets the second controller's removal take effect before IsAlive is read.
        host.Loop.Step();
        Assert.True(first.IsAlive);
        Assert.Same(first, CarTuningController.Instance);
        Assert.False(second!.IsAlive);
        Assert.NotNull(first.GetParameters(CarId.SprintCar));
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(CarTuningController.Instance);
    }

    [Fact]
    public void The_tuning_table_holds_every_model_within_the_bars_and_each_drives_differently()
    {
        var file = CarsFile.Load();
        // Comparing sorted lists requires exactly one record for each model but leaves their order
        // in the file free.
        Assert.Equal(Enum.GetValues<CarId>().Order(), file.carParameters.Select(p => p.CarId).Order());
        Assert.All(file.carParameters, p =>
        {
            Assert.InRange(p.MaxSpeed, 1, CarTuningController.DefaultMaxSpeed);
            Assert.InRange(p.Turning, 0.01f, CarTuningController.DefaultMaxTurning);
            Assert.InRange(p.Tyres, 1, CarTuningController.DefaultMaxTyres);
        });
        // A fixed count of distinct triples: adding a model with figures of its own breaks this
        // line until the number is raised.
        Assert.Equal(14, file.carParameters.Select(p => (p.MaxSpeed, p.Turning, p.Tyres)).Distinct().Count());
        // grass must be clearly slower than the road for every model
        Assert.All(file.carParameters, p => Assert.True(p.Tyres < p.MaxSpeed * 0.8f, p.CarId.ToString()));
        Assert.True(file.carTemplate.mass > 0);
    }

    [Fact]
    public void Init_appends_a_default_record_for_every_model()
    {
        using var host = new CarHost();
        var c = new GameObject("T").AddComponent<CarTuningController>();
        c.Init();
        // Compared without sorting, so Init must add the records in the order of the enum.
        Assert.Equal(Enum.GetValues<CarId>(), c.carParameters.Select(p => p.CarId));
        Assert.All(c.carParameters, p => Assert.Equal((900f, 1.7f, 300f), (p.MaxSpeed, p.Turning, p.Tyres)));
        EngineObject.DestroyImmediate(c.gameObject);
    }

    private const string Template = "\"carTemplate\": { \"mass\": 1, \"drag\": 1.5, \"angularDrag\": 6, \"valueToLeaveTyreTrails\": 0.55 }";

    private static string Table(Func<CarId, string> record) =>
        "[" + string.Join(",", Enum.GetValues<CarId>().Select(record)) + "]";

    /// <summary>
    /// The invariant culture keeps a decimal point in the speed on machines that write a comma,
    /// which would make the JSON invalid.
    /// </summary>
    private static string Rec(CarId id, float speed) => $"{{ \"CarId\": \"{id}\", \"MaxSpeed\": {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"Turning\": 2, \"Tyres\": 300 }}";

    /// <summary>
    /// Each row spoils one thing in an otherwise valid file and names the expected message. Speeds
    /// of 900 + id keep the models distinct, so the duplicate check stays quiet: the model with id
    /// 5 gets 905, and changing that to 1600 yields the error for carParameters[5]. The row with
    /// 900 for every model triggers the duplicate check on purpose.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{" + Template + ", \"carParameters\": " + Table(id => Rec(id, 900 + (int)id)).Replace("\"MaxSpeed\": 905", "\"MaxSpeed\": 1600") + "}", "carParameters[5] (MuscleSports): MaxSpeed: is 1600" },
        { "{" + Template + ", \"carParameters\": " + Table(id => id == CarId.QuadBike ? Rec(CarId.GoKart, 990) : Rec(id, 900 + (int)id)) + "}", "carParameters[7] (GoKart): CarId: appears again" },
        { "{" + Template + ", \"carParameters\": " + Table(id => Rec(id, 900)) + "}", "drives exactly like DerbyCar" },
        { "{" + Template + ", \"carParameters\": [" + Rec(CarId.DerbyCar, 900) + "]}", "has no record for F1Car" },
        { "{" + Template.Replace("0.55", "1.5") + ", \"carParameters\": " + Table(id => Rec(id, 900 + (int)id)) + "}", "carTemplate: valueToLeaveTyreTrails: is 1.5" },
        { "{" + Template + ", \"carParameters\": " + Table(id => Rec(id, 900 + (int)id)).Replace("\"GoKart\"", "\"Kart\"") + "}", "cars.json" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_wrong_tuning_file_stops_with_the_entry_and_field(string json, string message)
    {
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<CarsFile>(CarsFile.FileName, json));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("cars.json", e.Message);
    }
}
