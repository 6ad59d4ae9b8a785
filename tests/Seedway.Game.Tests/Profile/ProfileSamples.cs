/*
 * Supplies two opposite profiles: Full sets everything to unusual values, Sparse leaves out as
 * much as it can. Each call builds new objects, so a test may change its profile without affecting
 * another. The JSON and decoder tests spell out many of these values, so a change here has to be
 * followed there.
 */
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

/// <summary>Profiles used across the save-file tests.</summary>
internal static class ProfileSamples
{
    /// <summary>A profile with every field set, values off the ordinary (negative, undefined enum numbers, zero counts, shared text).</summary>
    public static PlayerData Full()
    {
        // The same string object goes into a card and into the unlocked list, which lets the
        // decoder test check that shared text is stored once.
        var shared = "DerbyCar_Rust";
        // Capacity 8 with four entries leaves four unused slots, which show up as trailing nulls
        // when the list's backing array is stored.
        var unlocked = new List<string>(8) { shared, "Crown", "dull", "Räder ünd Ølje 🏁" };
        // The number 42 has no name in its enumeration, and float.Epsilon is the smallest positive
        // float, so rounding it through text or a narrower form would show.
        return new PlayerData
        {
            PlaceFinished = 3,
            CameraSettings = new CameraSettings(6.5f, 2.75f, -0.5f, 1.25f, float.Epsilon, 5f),
            PlayerNickName = "kotim",
            SelectedCar = CarId.SuperSports,
            SelectedCarSkin = 7,
            AdditionalCarDetail = AdditionalCarDetail.YingYang,
            AdditionalCarNickIcon = AdditionalCarNickIcon.Cthulhu,
            AdditionalCarTrails = AdditionalCarTrails.Water,
            AdditionalCarNeons = (AdditionalCarNeons)42,
            Money = -12345,
            OwnedCups = new List<CupsRecord>
            {
                new() { CupId = CupId.RegularBronze, OwnedAmount = 2 },
                new() { CupId = CupId.NoCup, OwnedAmount = 0 },
                new() { CupId = CupId.AiGolden, OwnedAmount = int.MaxValue },
            },
            OwnedLootboxes = new List<LootboxesRecord>
            {
                new() { LootboxId = LootBoxId.CommonLootbox, OwnedAmount = 0 },
                new() { LootboxId = LootBoxId.EpicLootbox, OwnedAmount = 4 },
            },
            OwnedCards = new List<CardStack>
            {
                new() { unlockableNameId = shared, OwnedAmount = 3 },
                new() { unlockableNameId = "Skull", OwnedAmount = 0 },
                new() { unlockableNameId = null, OwnedAmount = int.MinValue },
            },
            UnlockedcarsData = unlocked,
            Level = 12,
            Experience = 80,
            ExpGate = 1300,
        };
    }

    /// <summary>A profile with empty lists, one list never created and no camera record or nickname.</summary>
    public static PlayerData Sparse() => new()
    {
        OwnedCups = new List<CupsRecord>(),
        OwnedLootboxes = null,
        OwnedCards = new List<CardStack>(),
        UnlockedcarsData = new List<string>(),
    };
}
