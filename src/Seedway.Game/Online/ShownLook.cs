/*
 * Reads a car's look back from its scene objects: active flags give the model, skin, detail, neon
 * and trail, while the nickname label gives the texts and icon, all packed into a record that
 * compares by value.
 */
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Online;

/// <summary>What one car on the track shows right now, read from its visible parts rather than from what was sent.</summary>
public readonly record struct ShownLook(
    int Actor,
    CarId? Car,
    int? Skin,
    AdditionalCarDetail Detail,
    AdditionalCarNickIcon NickIcon,
    string NickName,
    string Level,
    bool NeonShown,
    bool TrailShown)
{
    public static ShownLook Of(CarController car)
    {
        var v = car.carVisualsUpdater;
        CarId? model = null;
        int? skin = null;
        foreach (var c in v.Cars)
        {
            // A skin counts only under an active model; with no model active, Car and Skin both
            // stay null.
            if (!c.gameObject.activeSelf) continue;
            model = c.Car.CarId;
            var skins = c.Car.CarSkins;
            // Skin is the position in CarSkins: if only the third entry is active, it is 2.
            for (var i = 0; i < skins.Count; i++)
                if (skins[i].activeSelf) skin = i;
        }
        var detail = AdditionalCarDetail.None;
        foreach (var d in v.carDetails)
            if (d.DetailModel.activeSelf) detail = d.DetailId;
        var icon = AdditionalCarNickIcon.None;
        var label = v.nickNameUi;
        // The icon is identified by matching its sprite; a hidden image or an unlisted sprite
        // leaves None.
        if (label.iconImage.gameObject.activeSelf)
            foreach (var i in v.NicknameIcons)
                if (i.IconSprite == label.iconImage.sprite) icon = i.IconId;
        return new ShownLook(
            car.NetworkView?.OwnerActorNumber ?? 0,
            model,
            skin,
            detail,
            icon,
            label.nickName.text,
            label.level.text,
            v.carNeons.Exists(n => n.NeonObject.activeSelf),
            v.carTrails.Exists(t => t.TrailObject.activeSelf));
    }
}
