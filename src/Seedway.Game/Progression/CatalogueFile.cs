using System.Text.Json.Serialization;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Content.Cars;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One group of elements in data/catalogue.json: a container of the car's looks and the settings its children share.</summary>
public sealed class CatalogueGroupData
{
    /// <summary>Path of the container below the car's looks object, such as "Models/DerbyCar" or "NeonsHolder".</summary>
    [JsonInclude, JsonRequired] public string container = "";
    [JsonInclude, JsonRequired] public UnlockableCategory category;
    [JsonInclude, JsonRequired] public UnlockableRarity baseRarity;

    /// <summary>Name of a badge picture (see <see cref="ElementPictures.BadgeNames"/>).</summary>
    [JsonInclude, JsonRequired] public string baseIcon = "";
    [JsonInclude, JsonRequired] public int baseUnlockPrice;
}

/// <summary>The settings every nickname icon gets.</summary>
public sealed class CatalogueIconSetupData
{
    [JsonInclude, JsonRequired] public UnlockableCategory category;
    [JsonInclude, JsonRequired] public UnlockableRarity baseRarity;
    [JsonInclude, JsonRequired] public string baseIcon = "";
    [JsonInclude, JsonRequired] public int baseUnlockPrice;
}

/// <summary>
/// data/catalogue.json: the groups the catalogue of unlockable elements is built from at start-up. Checked
/// against the car content when loaded: every element the garage can show has an entry, and every element a
/// new profile starts with is in the catalogue.
/// </summary>
public sealed class CatalogueFile : IDesignerData
{
    public const string FileName = "catalogue.json";

    /// <summary>Most cards an element may ask for; the garage shows the count as owned/required.</summary>
    public const int MaxRequiredCards = 999;

    public const string ModelsContainer = "Models";
    public const string DetailsContainer = "IconDetailsHolder";
    public const string NeonsContainer = "NeonsHolder";
    public const string TrailsContainer = "TrailsHolder";

    [JsonInclude, JsonRequired] public List<string> filteredIds = new();
    [JsonInclude, JsonRequired] public List<CatalogueGroupData> unlockablesCollections = new();
    [JsonInclude, JsonRequired] public CatalogueIconSetupData carIconsUnlockableSetup = new();

    /// <summary>Picture sets whose pictures replace the first picture of the element named like them (see <see cref="ElementPictures.SetNames"/>).</summary>
    [JsonInclude, JsonRequired] public List<string> spritesToAssign = new();

    public static CatalogueFile Load() => DesignerData.Load<CatalogueFile>(FileName);

    public void Validate(DataCheck check)
    {
        for (var i = 0; i < filteredIds.Count; i++)
            check.NotEmpty(filteredIds[i], $"{nameof(filteredIds)}[{i}]", "(name)");

        var content = CarContent.Shared;
        var containers = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < unlockablesCollections.Count; i++)
        {
            var g = unlockablesCollections[i];
            var entry = $"{nameof(unlockablesCollections)}[{i}]";
            check.Require(g != null, entry, "(group)", "must not be null");
            check.Require(ElementsOf(g!.container, content) != null, entry, nameof(g.container),
                $"\"{g.container}\" is no container of the car's looks (use {ModelsContainer}/<car model>, {DetailsContainer}, {NeonsContainer} or {TrailsContainer})");
            check.Require(containers.TryAdd(g.container, i), entry, nameof(g.container),
                $"\"{g.container}\" is listed again (first at {nameof(unlockablesCollections)}[{(containers.TryGetValue(g.container, out var first) ? first : 0)}]); its elements would be in the catalogue twice");
            CheckSettings(check, entry, g.category, g.baseRarity, g.baseIcon, g.baseUnlockPrice);
        }
        var icons = carIconsUnlockableSetup;
        check.Require(icons != null, nameof(carIconsUnlockableSetup), "(setup)", "must be given");
        CheckSettings(check, nameof(carIconsUnlockableSetup), icons!.category, icons.baseRarity, icons.baseIcon, icons.baseUnlockPrice);
        for (var i = 0; i < spritesToAssign.Count; i++)
            check.Require(ElementPictures.SetNames.Contains(spritesToAssign[i]), $"{nameof(spritesToAssign)}[{i}]", "(picture set)",
                $"\"{spritesToAssign[i]}\" is not a picture set (one of {string.Join(", ", ElementPictures.SetNames)})");

        // every element the garage can show must be in the catalogue, or asking for its cards fails
        var ids = new HashSet<string>(ExpectedIds(content), StringComparer.Ordinal);
        foreach (var element in content.ElementIds)
            check.Require(ids.Contains(element), nameof(unlockablesCollections), "(coverage)",
                $"the element \"{element}\" has no entry: list its container, and keep it out of {nameof(filteredIds)}");

        var profile = ProfileData.Load().playerDataInitializer;
        profile.ValidateElements(new DataCheck(ProfileData.FileName), nameof(ProfileData.playerDataInitializer), ids.Contains, content.Models[0].Skins[0].Name);
        check.Require(ids.Contains(profile.defaultUnlockedCar), nameof(unlockablesCollections), "(coverage)",
            $"the first element of a new profile, \"{profile.defaultUnlockedCar}\" ({ProfileData.FileName}), has no entry");
    }

    private static void CheckSettings(DataCheck check, string entry, UnlockableCategory category, UnlockableRarity rarity, string icon, int cards)
    {
        check.Require(Enum.IsDefined(category), entry, "category", $"{(int)category} is not a category");
        check.Require(Enum.IsDefined(rarity), entry, "baseRarity", $"{(int)rarity} is not a rarity");
        check.Require(ElementPictures.BadgeNames.Contains(icon), entry, "baseIcon",
            $"\"{icon}\" is not a badge picture (one of {string.Join(", ", ElementPictures.BadgeNames)})");
        check.InRange(cards, 1, MaxRequiredCards, entry, "baseUnlockPrice");
    }

    /// <summary>The element identifiers the catalogue holds, in build order, as <see cref="UnlockablesDatabaseController.InitList"/> makes them.</summary>
    public IEnumerable<string> ExpectedIds(CarContent content)
    {
        foreach (var g in unlockablesCollections)
            foreach (var id in ElementsOf(g.container, content) ?? Array.Empty<string>())
                if (!filteredIds.Contains(id, StringComparer.Ordinal)) yield return id;
        foreach (var icon in content.Icons) yield return icon.Picture.name;
    }

    /// <summary>Names of the children of a container of the car's looks, in child order; null for no such container.</summary>
    public static IReadOnlyList<string>? ElementsOf(string? path, CarContent content)
    {
        switch (path)
        {
            case DetailsContainer: return content.Details.Select(d => d.Name).ToList();
            case NeonsContainer: return content.Neons.Select(n => n.Name).ToList();
            case TrailsContainer: return content.Trails.Select(t => t.Name).ToList();
        }
        if (path == null || !path.StartsWith(ModelsContainer + "/", StringComparison.Ordinal)) return null;
        var model = content.Models.FirstOrDefault(m => m.Name == path[(ModelsContainer.Length + 1)..]);
        return model?.Skins.Select(s => s.Name).ToList();
    }

    /// <summary>The container at <paramref name="path"/> below a car's looks object, or null.</summary>
    public static GameObject? FindContainer(CarVisualsUpdater looks, string path)
    {
        var t = looks.transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t.gameObject;
    }
}
