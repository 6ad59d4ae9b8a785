using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Sits on a car model's object, whose direct children are its skins in skin order; knows the model's
/// front wheels by name and the anchors its attachments are moved to.</summary>
public sealed class CarModelController : Component
{
    public Car car = new();
    public List<Transform> frontWheelNames = new();
    public Transform neonsPosition = null!;
    public Transform nicknameUiPosition = null!;
    public Transform trailsPosition = null!;
    public Transform iconDetailsPosition = null!;

    public Car Car => car;
    public List<Transform> FrontWheelNames => frontWheelNames;
    public Transform NeonsPosition => neonsPosition;
    public Transform NicknameUiPosition => nicknameUiPosition;
    public Transform TrailsPosition => trailsPosition;
    public Transform IconDetailsPosition => iconDetailsPosition;

    /// <summary>Shows exactly the skin <paramref name="skinId"/>.</summary>
    public void EnableModelVariant(int skinId)
    {
        DisableAllModels();
        car.CarSkins[skinId].SetActive(true);
    }

    public void DisableAllModels()
    {
        foreach (var skin in car.CarSkins) skin.SetActive(false);
    }

    /// <summary>Authoring aid: the skin list becomes the model object's direct children in order.</summary>
    public void InitModelsToSkinList()
    {
        car.CarSkins = new List<GameObject>();
        for (var i = 0; i < transform.childCount; i++) car.CarSkins.Add(transform.GetChild(i).gameObject);
    }
}
