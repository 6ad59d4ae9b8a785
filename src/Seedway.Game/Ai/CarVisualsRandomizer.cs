using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Ai;

/// <summary>A bot's identity: its name, and a random model, skin, roof detail, icon and level, with that model's tuning.</summary>
public sealed class CarVisualsRandomizer : Component
{
    public CarController? carController;
    public int chanceForAdditionals = 30;
    public int maxLevel = 25;
    public string nickName = "";

    /// <summary>The race's difficulty: factors on the tuning of the model the bot shows.</summary>
    public BotDifficultySettings tuning = BotDifficultySettings.Full(RaceDifficulty.Normal);

    /// <summary>Skins a bot draws from (each model offers at least these).</summary>
    public const int SkinsToDrawFrom = 10;

    public string NickName => nickName;

    public void SetName(string name) => nickName = name;

    public override void Awake() => carController ??= GetComponent<CarController>();

    public override void Start()
    {
        CarId car = (CarId)EngineRandom.Range(0, Enum.GetValues<CarId>().Length);
        int skin = EngineRandom.Range(0, SkinsToDrawFrom);
        AdditionalCarDetail detail = CanHaveAddon() ? RandomEnumValue<AdditionalCarDetail>() : AdditionalCarDetail.None;
        int level = EngineRandom.Range(1, maxLevel + 1);
        AdditionalCarNickIcon icon = CanHaveAddon() ? RandomEnumValue<AdditionalCarNickIcon>() : AdditionalCarNickIcon.None;
        if (carController == null)
        {
            Log.Error($"{name}: no car to dress");
            return;
        }
        carController.UpdateVisualsRPC(car, skin, detail, AdditionalCarNeons.None, icon, nickName, level, AdditionalCarTrails.None);
        carController.ApplyCarStats(car);
        carController.speed *= tuning.MaxSpeed;
        carController.speedInGrass *= tuning.Tyres;
    }

    public bool CanHaveAddon() => EngineRandom.Range(0, 100) < chanceForAdditionals;

    public T RandomEnumValue<T>() where T : struct, Enum => (T)Enum.ToObject(typeof(T), EngineRandom.Range(0, Enum.GetValues<T>().Length));
}
