using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Content.Cars;

namespace Seedway.Game.Profile;

/// <summary>
/// Makes a loaded profile one every screen can use: a value the game does not know is set to the nearest sound
/// one, each with a log line naming the field. The save file's types are checked by its reader; this checks values.
/// </summary>
public static class ProfileRepair
{
    public const int MaxLevel = 10_000;
    public const int MaxMoney = 1_000_000_000;
    public const int MaxCount = 1_000_000;

    /// <summary>
    /// Most entries a loaded list keeps: half what a save holds, so what the game adds (and the list's growth) can
    /// always be saved again; a longer list left the race summary unable to save, and the player on it.
    /// </summary>
    public const int MaxListEntries = SaveFileLimits.MaxListLength / 2;

    /// <summary>The longest nickname the options take and the room server carries.</summary>
    public const int MaxNickName = Seedway.Net.Protocol.NetProtocol.MaxNicknameLength;

    // Room for a race's grant on top, so no counter can run over.
    public const int MaxExperience = int.MaxValue / 4;

    /// <summary>Repairs <paramref name="p"/> in place; returns what was repaired (empty for a sound profile).</summary>
    /// <param name="defaultCamera">Camera values of a new profile, for a missing or non-numeric camera record.</param>
    /// <param name="newNickName">Gives a generated nickname for a missing one.</param>
    public static List<string> Repair(PlayerData p, CameraSettings defaultCamera, Func<string> newNickName)
    {
        var fixes = new List<string>();
        void Fix(string field, string what) => fixes.Add($"{field}: {what}");

        if (p.CameraSettings is not { } cam)
        {
            p.CameraSettings = defaultCamera.Copy();
            Fix("cameraSettings", "missing; set to the defaults");
        }
        else if (!new[] { cam.distance, cam.height, cam.centerOffsetX, cam.centerOffsetY, cam.centerOffsetZ, cam.smooth }.All(float.IsFinite))
        {
            p.CameraSettings = defaultCamera.Copy();
            Fix("cameraSettings", "holds a value that is not a finite number; set to the defaults");
        }

        if (string.IsNullOrWhiteSpace(p.PlayerNickName))
        {
            p.PlayerNickName = newNickName();
            Fix("playerNickName", $"empty; generated '{p.PlayerNickName}'");
        }
        else if (p.PlayerNickName.Length > MaxNickName)
        {
            p.PlayerNickName = Seedway.Net.Protocol.NetProtocol.ClipNickname(p.PlayerNickName);
            Fix("playerNickName", $"longer than {MaxNickName} characters; cut to '{p.PlayerNickName}'");
        }

        if (!Enum.IsDefined(p.SelectedCar))
        {
            Fix("selectedCar", $"no car model {Num((int)p.SelectedCar)}; set to {CarId.DerbyCar} with skin 0");
            p.SelectedCar = CarId.DerbyCar;
            p.SelectedCarSkin = 0;
        }
        int skins = CarContent.Shared.Model(p.SelectedCar).Skins.Count;
        if (p.SelectedCarSkin < 0 || p.SelectedCarSkin >= skins)
        {
            Fix("selectedCarSkin", $"the {p.SelectedCar} has skins 0 to {skins - 1}, not {Num(p.SelectedCarSkin)}; set to 0");
            p.SelectedCarSkin = 0;
        }
        if (!Enum.IsDefined(p.AdditionalCarDetail)) { Fix("currentlySelectedDetail", $"unknown {Num((int)p.AdditionalCarDetail)}; set to None"); p.AdditionalCarDetail = AdditionalCarDetail.None; }
        if (!Enum.IsDefined(p.AdditionalCarNickIcon)) { Fix("currentlySelectedCarNickIcon", $"unknown {Num((int)p.AdditionalCarNickIcon)}; set to None"); p.AdditionalCarNickIcon = AdditionalCarNickIcon.None; }
        if (!Enum.IsDefined(p.AdditionalCarTrails)) { Fix("currentlySelectedCarTrail", $"unknown {Num((int)p.AdditionalCarTrails)}; set to None"); p.AdditionalCarTrails = AdditionalCarTrails.None; }
        if (!Enum.IsDefined(p.AdditionalCarNeons)) { Fix("currentlySelectedCarNeons", $"unknown {Num((int)p.AdditionalCarNeons)}; set to None"); p.AdditionalCarNeons = AdditionalCarNeons.None; }

        p.PlaceFinished = Clamp("placeFinished", p.PlaceFinished, 0, MaxCount, Fix);
        p.Money = Clamp("money", p.Money, 0, MaxMoney, Fix);
        p.Level = Clamp("level", p.Level, 1, MaxLevel, Fix);
        p.ExpGate = Clamp("expGate", p.ExpGate, 1, MaxExperience, Fix);
        p.Experience = Clamp("experience", p.Experience, 0, MaxExperience, Fix);

        // Cups and boxes of kinds this build does not have are kept (a later build may have them); the screens skip them.
        p.OwnedCups = Entries("ownedCups", p.OwnedCups, Fix);
        foreach (CupsRecord c in p.OwnedCups) c.OwnedAmount = Clamp($"ownedCups[{c.CupId}].OwnedAmount", c.OwnedAmount, 0, MaxCount, Fix);
        p.OwnedLootboxes = Entries("ownedLootboxes", p.OwnedLootboxes, Fix);
        foreach (LootboxesRecord b in p.OwnedLootboxes) b.OwnedAmount = Clamp($"ownedLootboxes[{b.LootboxId}].OwnedAmount", b.OwnedAmount, 0, MaxCount, Fix);
        p.OwnedCards = Entries("ownedCards", p.OwnedCards, Fix, (s => !string.IsNullOrEmpty(s.unlockableNameId), "a card stack without an element"));
        foreach (CardStack s in p.OwnedCards) s.OwnedAmount = Clamp($"ownedCards[{s.unlockableNameId}].OwnedAmount", s.OwnedAmount, 0, MaxCount, Fix);
        p.UnlockedcarsData = Entries("unlockedCarsData", p.UnlockedcarsData, Fix, (s => s.Length > 0, "an empty identifier"));
        if (!p.UnlockedcarsData.Contains(StaticVariables.DullElementId, StringComparer.Ordinal))
        {
            p.UnlockedcarsData.Add(StaticVariables.DullElementId);
            Fix("unlockedCarsData", $"lacked \"{StaticVariables.DullElementId}\"; added");
        }
        return fixes;
    }

    /// <summary>Repairs the current profile and logs each repair with <paramref name="source"/>.</summary>
    public static void RepairCurrent(string source, CameraSettings defaultCamera, Func<string> newNickName)
    {
        foreach (string fix in Repair(PlayerData.Instance, defaultCamera, newNickName))
            Log.Warning($"{source}: repaired {fix}");
    }

    private static int Clamp(string field, int value, int min, int max, Action<string, string> fix)
    {
        if (value >= min && value <= max) return value;
        int set = Math.Clamp(value, min, max);
        fix(field, $"{Num(value)} is outside {Num(min)} to {Num(max)}; set to {Num(set)}");
        return set;
    }

    /// <summary>The list without its empty entries (and, with <paramref name="unusable"/>, without the entries it refuses).</summary>
    private static List<T> Entries<T>(string field, List<T>? list, Action<string, string> fix, (Func<T, bool> usable, string what)? unusable = null)
        where T : class
    {
        if (list == null)
        {
            fix(field, "missing; set to an empty list");
            return new List<T>();
        }
        int nulls = list.RemoveAll(e => e == null);
        if (nulls > 0) fix(field, $"dropped {Num(nulls)} empty entr{(nulls == 1 ? "y" : "ies")}");
        if (unusable is { } refuse)
        {
            int bad = list.RemoveAll(e => !refuse.usable(e));
            if (bad > 0) fix(field, $"dropped {refuse.what} ({Num(bad)})");
        }
        if (list.Count > MaxListEntries)
        {
            fix(field, $"{Num(list.Count)} entries, more than {Num(MaxListEntries)}; dropped the last {Num(list.Count - MaxListEntries)}");
            list = list.Take(MaxListEntries).ToList();
        }
        return list;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
