/*
 * Rewrites the six pager texts from the menu's current selection on every LateUpdate, keeping no
 * state of its own, so paging code need not notify it.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>The pagers' names: the model and skin, detail, icon, trail and neon the garage has on show.</summary>
public sealed class GarageLabels : Component
{
    public CarSelectionMenu menu = null!;
    public Text model = null!;
    public Text skin = null!;
    public Text detail = null!;
    public Text icon = null!;
    public Text trail = null!;
    public Text neon = null!;

    public override void LateUpdate()
    {
        model.text = ElementNames.Words(menu.currentlySelectedCar.ToString());
        var car = menu.carVisualsUpdater.GetCar(menu.currentlySelectedCar);
        var skins = car?.Car.CarSkins;
        var index = menu.currentlySelectedCarSkinIndex;
        // The index counts from zero but is shown from one: index 0 of 5 skins reads "(1/5)". An
        // index outside the list leaves the label blank.
        skin.text = skins != null && index >= 0 && index < skins.Count
            ? $"{ElementNames.Of(skins[index].name)}  ({index + 1}/{skins.Count})"
            : "";
        detail.text = Name(menu.currentlySelectedDetail);
        icon.text = Name(menu.currentlySelectedCarNickIcon);
        trail.text = Name(menu.currentlySelectedCarTrail);
        neon.text = Name(menu.currentlySelectedCarNeons);
    }

    /// <summary>
    /// Goes by the numeric value, so the zero member reads "None" whatever its own name is.
    /// </summary>
    private static string Name<T>(T value) where T : struct, Enum =>
        Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) == 0 ? "None" : ElementNames.Words(value.ToString());
}
