/*
 * Names the numbers that a profile, its records and the race mode hold. PlayerDataJson writes a
 * defined profile value by its member name and an undefined one as a number, so renaming a member
 * changes that output. The explicit numbers keep values stable when members are inserted or
 * reordered.
 */
namespace Seedway.Game.Profile;

public enum CarId
{
    DerbyCar = 0,
    F1Car = 1,
    GoKart = 2,
    MonsterTruck = 3,
    MuscleCar = 4,
    MuscleSports = 5,
    OffroadTruck = 6,
    QuadBike = 7,
    RacingTruck = 8,
    RalleyCar = 9,
    SprintCar = 10,
    StockCar = 11,
    StreetCar = 12,
    SuperSports = 13,
}

/// <summary>
/// None is 0 here and in the next three enumerations, so a PlayerData with these fields unset
/// carries no extras.
/// </summary>
public enum AdditionalCarDetail
{
    None = 0,
    Axe = 1,
    Battery = 2,
    Bed = 3,
    Cup = 4,
    Coffee = 5,
    Crown = 6,
    Dollar = 7,
    ExclamationMark = 8,
    Food = 9,
    Gas = 10,
    Handgun = 11,
    HeartBeat = 12,
    Heart = 13,
    Knife = 14,
    Lightbulb = 15,
    Multiplier = 16,
    Music = 17,
    PaperClip = 18,
    Plane = 19,
    Power = 20,
    PowerUp = 21,
    Question = 22,
    Radiation = 23,
    Record = 24,
    Repair = 25,
    Rubbish = 26,
    Run = 27,
    Skull = 28,
    Smiley = 29,
    Star = 30,
    Stopwatch = 31,
    Target = 32,
    Toilet = 33,
    Wheelchair = 34,
    WineGlass = 35,
    YingYang = 36,
}

public enum AdditionalCarNeons
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 3,
}

public enum AdditionalCarTrails
{
    None = 0,
    Rainbow = 1,
    JungleNavy = 2,
    Water = 3,
}

public enum AdditionalCarNickIcon
{
    None = 0,
    EvilEye = 1,
    ZombieHooker = 2,
    TargetBoard = 3,
    Lady = 4,
    CatNinja = 5,
    AnimeXZombies = 6,
    Chameleon = 7,
    Parrot = 8,
    Skull = 9,
    Poop = 10,
    Burger = 11,
    Sushi = 12,
    Racoon = 13,
    Panda = 14,
    Heart = 15,
    AnimeFace = 16,
    Devil = 17,
    Watermelon = 18,
    Bee = 19,
    Cthulhu = 20,
    Dog = 21,
}

/// <summary>
/// Number 2 has no member. The default value 0 is RegularGolden, not NoCup, so a new record needs
/// its id set explicitly.
/// </summary>
public enum CupId
{
    RegularGolden = 0,
    RegularSilver = 1,
    RegularBronze = 3,
    AiGolden = 4,
    AiSilver = 5,
    AiBronze = 6,
    NoCup = 99,
}

public enum LootBoxId
{
    CommonLootbox = 0,
    LuckyLootbox = 1,
    EpicLootbox = 2,
}

public enum UnlockableRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}

public enum UnlockableCategory
{
    Car = 0,
    Neon = 1,
    Icon = 2,
    Trail = 3,
    Detail = 4,
}

/// <summary>
/// Numbering starts at 1, so a default value of 0 is neither mode, and
/// GameSettings.IsPlayingOffline returns false for it.
/// </summary>
public enum GameMode
{
    Online = 1,
    Offline = 2,
}

public enum SoundIds
{
    Confirm = 0,
    Cancel = 1,
    Checkpoint = 2,
}
