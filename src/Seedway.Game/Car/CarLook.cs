using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>Everything that says how one car looks, as the looks announcement carries it.</summary>
public readonly record struct CarLook(
    CarId CarId,
    int Skin,
    AdditionalCarDetail Detail,
    AdditionalCarNeons Neon,
    AdditionalCarNickIcon NickIcon,
    string NickName,
    int Level,
    AdditionalCarTrails Trail)
{
    /// <summary>The same look with every value a car can show: a model that does not exist becomes the first
    /// model, a skin beyond the model's list skin 0, unknown attachments and icons the empty slot, a missing
    /// nickname the empty text. Looks from another peer or a damaged save pass through here.</summary>
    public CarLook Sanitized(CarVisualsUpdater visuals)
    {
        var carId = CarId;
        var model = visuals.GetCar(carId);
        if (model == null)
        {
            carId = visuals.Cars.Count > 0 ? visuals.Cars[0].Car.CarId : default;
            model = visuals.GetCar(carId);
        }
        var skin = model != null && Skin >= 0 && Skin < model.Car.CarSkins.Count ? Skin : 0;
        return new CarLook(
            carId,
            skin,
            Enum.IsDefined(Detail) ? Detail : AdditionalCarDetail.None,
            Enum.IsDefined(Neon) ? Neon : AdditionalCarNeons.None,
            Enum.IsDefined(NickIcon) ? NickIcon : AdditionalCarNickIcon.None,
            NickName ?? "",
            Level,
            Enum.IsDefined(Trail) ? Trail : AdditionalCarTrails.None);
    }

    /// <summary>The look the profile holds.</summary>
    public static CarLook FromProfile(PlayerData p) => new(
        p.SelectedCar, p.SelectedCarSkin, p.AdditionalCarDetail, p.AdditionalCarNeons, p.AdditionalCarNickIcon,
        p.PlayerNickName ?? "", p.Level, p.AdditionalCarTrails);
}
