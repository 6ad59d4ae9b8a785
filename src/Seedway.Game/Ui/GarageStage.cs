using Seedway.Engine;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Ui;

/// <summary>While the garage is open, its preview car stands in for the menu's own car, where the camera frames it.</summary>
public sealed class GarageStage : Component
{
    public GameObject preview = null!;

    private GameObject? hiddenCar;

    public override void OnEnable()
    {
        var backdrop = FindObjectOfType<MenuBackdrop>();
        if (backdrop != null && backdrop.Car != null)
        {
            preview.transform.position = backdrop.Car.position;
            preview.transform.rotation = backdrop.Car.rotation;
            hiddenCar = backdrop.Car.gameObject;
            hiddenCar.SetActive(false);
        }
        preview.SetActive(true);
    }

    public override void OnDisable()
    {
        if (preview.IsAlive) preview.SetActive(false);
        if (hiddenCar is { IsAlive: true }) hiddenCar.SetActive(true);
        hiddenCar = null;
    }
}
