using System.Text.Json.Serialization;
using Seedway.Game.Content;

namespace Seedway.Game.Profile;

/// <summary>What a new profile starts with; designer data of the profile start-up.</summary>
public sealed class NewProfileData
{
    [JsonInclude, JsonRequired] public CameraSettings defaultCameraSettings = new();
    [JsonInclude, JsonRequired] public string defaultPlayerNickName = "";
    [JsonInclude, JsonRequired] public string defaultUnlockedCar = "";
    [JsonInclude, JsonRequired] public List<string> unlockedCars = new();
    [JsonInclude, JsonRequired] public List<LootboxesRecord> defaultLootboxes = new();

    public void Validate(DataCheck check, string entry)
    {
        var cam = defaultCameraSettings;
        var camEntry = $"{entry}.{nameof(defaultCameraSettings)}";
        check.Require(cam != null, entry, nameof(defaultCameraSettings), "must be given");
        check.InRange(cam!.distance, 0.5, 100, camEntry, nameof(cam.distance));
        check.InRange(cam.height, -20, 100, camEntry, nameof(cam.height));
        check.InRange(cam.centerOffsetX, -20, 20, camEntry, nameof(cam.centerOffsetX));
        check.InRange(cam.centerOffsetY, -20, 20, camEntry, nameof(cam.centerOffsetY));
        check.InRange(cam.centerOffsetZ, -20, 20, camEntry, nameof(cam.centerOffsetZ));
        // The chase camera eases by smooth × step; above 50 per second it sits rigidly on the car.
        check.InRange(cam.smooth, 0.1, 50, camEntry, nameof(cam.smooth));

        check.NotEmpty(defaultPlayerNickName, entry, nameof(defaultPlayerNickName));
        check.Require(defaultPlayerNickName.Length <= NickNameData.MaxNickNameLength, entry, nameof(defaultPlayerNickName),
            $"must be at most {NickNameData.MaxNickNameLength} characters");
        check.NotEmpty(defaultUnlockedCar, entry, nameof(defaultUnlockedCar));
        for (var i = 0; i < unlockedCars.Count; i++)
            check.NotEmpty(unlockedCars[i], $"{entry}.{nameof(unlockedCars)}[{i}]", "(element identifier)");

        var kinds = new HashSet<LootBoxId>();
        for (var i = 0; i < defaultLootboxes.Count; i++)
        {
            var box = defaultLootboxes[i];
            var boxEntry = $"{entry}.{nameof(defaultLootboxes)}[{i}]";
            check.Require(box != null, boxEntry, "(record)", "must not be null");
            check.Require(Enum.IsDefined(box!.LootboxId), boxEntry, nameof(box.LootboxId), $"{(int)box.LootboxId} is not a lootbox kind");
            check.Require(kinds.Add(box.LootboxId), boxEntry, nameof(box.LootboxId), $"{box.LootboxId} is listed twice; a profile holds one record per kind");
            check.AtLeast(box.OwnedAmount, 0, boxEntry, nameof(box.OwnedAmount));
        }
    }

    /// <summary>
    /// Checks the element identifiers against the prepared content, once it exists: every unlocked element must be
    /// an element, and the first one must be the skin a new profile drives (skin 0 of <see cref="CarId.DerbyCar"/>).
    /// </summary>
    public void ValidateElements(DataCheck check, string entry, Func<string, bool> isElement, string derbyCarFirstSkin)
    {
        check.Require(defaultUnlockedCar == derbyCarFirstSkin, entry, nameof(defaultUnlockedCar),
            $"is \"{defaultUnlockedCar}\" but must be \"{derbyCarFirstSkin}\", the first skin of DerbyCar that a new profile drives");
        for (var i = 0; i < unlockedCars.Count; i++)
            check.Require(isElement(unlockedCars[i]), $"{entry}.{nameof(unlockedCars)}[{i}]", "(element identifier)",
                $"\"{unlockedCars[i]}\" names no element");
    }
}

/// <summary>Designer data of the nickname generator.</summary>
public sealed class NickNameData
{
    /// <summary>Longest nickname the data may ask for: it has to fit above a car.</summary>
    public const int MaxNickNameLength = 24;

    [JsonInclude, JsonRequired] public int minLength;
    [JsonInclude, JsonRequired] public int maxLength;
    [JsonInclude, JsonRequired] public int doubleLetterChance;

    public void Validate(DataCheck check, string entry)
    {
        check.InRange(minLength, 0, MaxNickNameLength, entry, nameof(minLength));
        check.InRange(maxLength, minLength, MaxNickNameLength, entry, nameof(maxLength));
        check.InRange(doubleLetterChance, 0, 100, entry, nameof(doubleLetterChance));
    }
}

/// <summary>data/profile.json: the profile start-up and the nickname generator.</summary>
public sealed class ProfileData : IDesignerData
{
    public const string FileName = "profile.json";

    [JsonInclude, JsonRequired] public NewProfileData playerDataInitializer = null!;
    [JsonInclude, JsonRequired] public NickNameData nickNameGenerator = null!;

    public void Validate(DataCheck check)
    {
        playerDataInitializer.Validate(check, nameof(playerDataInitializer));
        nickNameGenerator.Validate(check, nameof(nickNameGenerator));
    }

    public static ProfileData Load() => DesignerData.Load<ProfileData>(FileName);
}
