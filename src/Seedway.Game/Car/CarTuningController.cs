using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>The tuning table of the car models and the reference maxima of the stat bars. One instance serves
/// every scene: the first one created survives scene changes and later ones remove themselves.</summary>
public sealed class CarTuningController : Component
{
    public const float DefaultMaxSpeed = 1500f;
    public const float DefaultMaxTurning = 3.5f;
    public const float DefaultMaxTyres = 700f;

    private static readonly SingletonSlot<CarTuningController> slot = new();

    public List<CarParameters> carParameters = new();
    private float maxSpeed = DefaultMaxSpeed;
    private float maxTurning = DefaultMaxTurning;
    private float maxTyres = DefaultMaxTyres;

    public static CarTuningController? Instance => slot.Registered;
    public float MaxSpeed => maxSpeed;
    public float MaxTurning => maxTurning;
    public float MaxTyres => maxTyres;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public CarParameters? GetParameters(CarId carId) => carParameters.Find(p => p.CarId == carId);

    /// <summary>Authoring aid: appends a default record for every model.</summary>
    public void Init()
    {
        foreach (var id in Enum.GetValues<CarId>()) carParameters.Add(new CarParameters { CarId = id });
    }

    /// <summary>A tuning controller holding the table of data/cars.json, as a scene places it.</summary>
    public static CarTuningController Create()
    {
        var file = CarsFile.Load();
        using var scope = new BuildScope();
        var go = new GameObject("CarTuningController");
        var c = go.AddComponent<CarTuningController>();
        foreach (var p in file.carParameters)
            c.carParameters.Add(new CarParameters { CarId = p.CarId, MaxSpeed = p.MaxSpeed, Turning = p.Turning, Tyres = p.Tyres });
        return c;
    }
}
