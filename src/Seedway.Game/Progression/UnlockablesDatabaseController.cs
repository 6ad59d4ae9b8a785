using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>
/// The catalogue of unlockable elements, and the questions the garage and the lootboxes ask of it: is an element
/// unlocked, how many cards it needs, which elements are still locked, what an identifier's entry is. The lock
/// state lives in the profile only; the catalogue does not change while the game runs.
/// </summary>
public sealed class UnlockablesDatabaseController : Component
{
    private static readonly SingletonSlot<UnlockablesDatabaseController> slot = new();

    /// <summary>Pictures that replace an element's first picture when their name equals its identifier.</summary>
    public List<Texture2D> spritesToAssign = new();

    /// <summary>Names of container children that are not elements.</summary>
    public List<string> filteredIds = new();

    public List<UnlockablesBaseCollection> unlockablesCollections = new();

    /// <summary>Source of the nickname icons.</summary>
    public CarVisualsUpdater? carIcons;

    /// <summary>Category, rarity, first picture and card requirement of every nickname icon (its container is not used).</summary>
    public UnlockablesBaseCollection carIconsUnlockableSetup = new();

    public List<Unlockable> unlockables = new();

    public static UnlockablesDatabaseController? Instance => slot.Alive;

    public List<Unlockable> Unlockables => unlockables;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>True for "dull" and for every identifier in the profile's unlocked list (exact comparison).</summary>
    public bool IsUnlocked(string elementName)
    {
        if (elementName == StaticVariables.DullElementId) return true;
        return UnlockedList().Contains(elementName, StringComparer.Ordinal);
    }

    /// <summary>Card requirement of the first entry with this identifier; the identifier must be in the catalogue.</summary>
    public int GetCardsRequiredToUnlock(string elementName) =>
        GetItem(elementName)?.UnlockableRequiredCards
        ?? throw new InvalidOperationException($"'{elementName}' is not in the catalogue of unlockable elements");

    /// <summary>A new list of the entries, in catalogue order, whose identifier is not in the unlocked list.</summary>
    public List<Unlockable> GetAvailableToUnlock()
    {
        var unlocked = new HashSet<string>(UnlockedList(), StringComparer.Ordinal);
        var available = new List<Unlockable>();
        foreach (var u in unlockables)
            if (!unlocked.Contains(u.UnlockableNameId)) available.Add(u);
        return available;
    }

    /// <summary>The first entry with this identifier, or null.</summary>
    public Unlockable? GetItem(string itemId)
    {
        foreach (var u in unlockables)
            if (string.Equals(u.UnlockableNameId, itemId, StringComparison.Ordinal)) return u;
        return null;
    }

    /// <summary>The identifier of an entry chosen uniformly; null for an empty catalogue.</summary>
    public string? GetRandomItem() =>
        unlockables.Count == 0 ? null : unlockables[EngineRandom.Range(0, unlockables.Count)].UnlockableNameId;

    /// <summary>Appends an entry for every element of every group, then one for every nickname icon.</summary>
    public void InitList()
    {
        foreach (var group in unlockablesCollections)
        {
            if (group.container == null) continue;
            var t = group.container.transform;
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).name;
                if (filteredIds.Contains(child, StringComparer.Ordinal)) continue;
                AddUnlockable(child, group);
            }
        }
        if (carIcons == null) return;
        foreach (var icon in carIcons.NicknameIcons) AddUnlockable(icon.IconSprite.name, carIconsUnlockableSetup);
    }

    /// <summary>Gives each picture of <see cref="spritesToAssign"/> to the first entry named like it.</summary>
    public void AssignSprites()
    {
        foreach (var sprite in spritesToAssign)
        {
            var entry = GetItem(sprite.name);
            if (entry != null) entry.unlockableSprite = sprite;
        }
    }

    private void AddUnlockable(string id, UnlockablesBaseCollection group) => unlockables.Add(new Unlockable
    {
        UnlockableNameId = id,
        category = group.category,
        rarity = group.baseRarity,
        unlockableSprite = group.baseIcon,
        UnlockableRequiredCards = group.baseUnlockPrice,
    });

    private static List<string> UnlockedList() =>
        PlayerData.HasInstance && PlayerData.Instance.UnlockedcarsData is { } list ? list : new List<string>();

    /// <summary>
    /// The catalogue of data/catalogue.json, built from the elements of <paramref name="source"/> (a car's looks
    /// holding every model and attachment) with <see cref="InitList"/> and <see cref="AssignSprites"/>.
    /// </summary>
    public static UnlockablesDatabaseController Create(CatalogueFile data, CarVisualsUpdater source, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("UnlockablesDatabase", parent);
        var db = go.AddComponent<UnlockablesDatabaseController>();
        db.filteredIds.AddRange(data.filteredIds);
        for (var i = 0; i < data.unlockablesCollections.Count; i++)
        {
            var g = data.unlockablesCollections[i];
            db.unlockablesCollections.Add(new UnlockablesBaseCollection
            {
                container = CatalogueFile.FindContainer(source, g.container)
                    ?? throw new DesignerDataException(CatalogueFile.FileName, $"{nameof(data.unlockablesCollections)}[{i}]", nameof(g.container), $"\"{g.container}\" is no object of the car's looks"),
                category = g.category,
                baseRarity = g.baseRarity,
                baseIcon = ElementPictures.Badge(g.baseIcon),
                baseUnlockPrice = g.baseUnlockPrice,
            });
        }
        db.carIcons = source;
        var icons = data.carIconsUnlockableSetup;
        db.carIconsUnlockableSetup = new UnlockablesBaseCollection
        {
            category = icons.category,
            baseRarity = icons.baseRarity,
            baseIcon = ElementPictures.Badge(icons.baseIcon),
            baseUnlockPrice = icons.baseUnlockPrice,
        };
        db.InitList();
        db.AssignSprites();
        // no one sees the painted pictures before the garage or a lootbox opens, and the game paints them once the
        // first menu frame is drawn: the menu is not held up for them, and the first look at one waits for them
        db.picturesToGiveOut = data.spritesToAssign.ToList();
        foreach (var u in db.unlockables) u.picturesPendingFrom = db;
        return db;
    }

    private List<string> picturesToGiveOut = new();

    /// <summary>Puts the painted picture sets first in <see cref="spritesToAssign"/> and assigns them all, as if they
    /// had been there when the catalogue was built.</summary>
    internal void GiveOutPictures()
    {
        if (picturesToGiveOut.Count == 0) return;
        var sets = picturesToGiveOut;
        picturesToGiveOut = new List<string>();
        foreach (var u in unlockables) u.picturesPendingFrom = null;
        spritesToAssign.InsertRange(0, sets.SelectMany(ElementPictures.Set));
        AssignSprites();
    }
}
