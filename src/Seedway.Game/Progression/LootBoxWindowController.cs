using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>
/// The lootbox panel: the money counter, the owned boxes, rolling and opening a box into cards, and the opening
/// view with its presentation. Opening saves the profile; buying does not.
/// </summary>
public sealed class LootBoxWindowController : Component
{
    public const string NoLootMessage = "no available loot!";

    /// <summary>Told to the player when a box has nothing left to give.</summary>
    public const string NothingLockedNotice = "Every look is already unlocked: this crate has nothing left to give, so it stays unopened.";

    /// <summary>Told to the player when the box's weights leave nothing it could drop (a fault in the box's data).</summary>
    public const string NothingToDrawNotice = "This crate cannot drop any of the looks still locked.";

    private static readonly SingletonSlot<LootBoxWindowController> slot = new();

    public Text moneyCounter = null!;
    public Template ownedLootboxTemplate = null!;
    public Transform ownedLootboxesParent = null!;
    public ChestOpeningSequenceController chestOpeningSequenceController = null!;
    public GameObject chestOpeningSequencePreview = null!;
    public GameObject mainPanel = null!;
    public Button closeOpeningPreview = null!;
    public List<GameObject> displayedBoxes = new();

    /// <summary>A line of the panel that tells the player why a press did nothing; empty while there is nothing to tell.</summary>
    public Text? notice;

    /// <summary>What shows and hides with the notice (its card); the notice's own object when not set.</summary>
    public GameObject? noticeBox;

    public static LootBoxWindowController? Instance => slot.Alive;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public override void Start() => RefreshAllData();

    public override void OnEnable()
    {
        ShowNotice("");
        closeOpeningPreview.onClick.AddListener(CloseLootOpeningPreview);
        LootboxPurchaseController.OnLootboxPurchased += RefreshAllData;
    }

    public override void OnDisable()
    {
        closeOpeningPreview.onClick.RemoveListener(CloseLootOpeningPreview);
        LootboxPurchaseController.OnLootboxPurchased -= RefreshAllData;
    }

    public void RefreshAllData()
    {
        ShowNotice("");
        RefreshMoneyCounter();
        RefreshOwnedLootboxes();
    }

    /// <summary>Opens one owned box of this kind: rolls its items, turns them into cards, shows them and saves.</summary>
    public void OpenLootbox(LootBoxId id)
    {
        var record = PlayerData.Instance.OwnedLootboxes?.Find(r => r.LootboxId == id);
        if (record is not { OwnedAmount: > 0 })
        {
            Log.Warning($"no unopened {id} box to open");
            return;
        }
        var loot = RolledLoot(id);
        if (loot.Count == 0)
        {
            Log.Info(NoLootMessage);
            ShowNotice(UnlockablesDatabaseController.Instance!.GetAvailableToUnlock().Count == 0 ? NothingLockedNotice : NothingToDrawNotice);
            return;
        }
        ShowNotice("");
        // the view first: the presentation lives in it and can only start its routine while it is shown
        ShowOpeningView(true);
        chestOpeningSequenceController.PlaySequence(id, loot);
        ProcessLoot(loot);
        record.OwnedAmount--;
        RefreshMoneyCounter();
        RefreshOwnedLootboxes();
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the opened box could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// The identifiers of one box's items: for each, a rarity drawn with the box's weights among the rarities that
    /// still have locked elements, then a locked element of that rarity drawn evenly; a roll no range holds (all
    /// weights 0) is Common. Empty when no element is locked, or when the rarity drawn has none locked.
    /// </summary>
    public List<string> RolledLoot(LootBoxId lootBoxId)
    {
        var kind = LootboxDatabase.Instance?.GetLootBox(lootBoxId)
            ?? throw new InvalidOperationException($"{lootBoxId} has no lootbox record");
        var catalogue = UnlockablesDatabaseController.Instance
            ?? throw new InvalidOperationException("lootboxes need the catalogue of unlockable elements");
        var available = catalogue.GetAvailableToUnlock();
        var ranges = RollRanges(kind, available, out var total);
        var loot = new List<string>();
        if (ranges.Count == 0) return loot;

        for (var i = 0; i < kind.ItemsAmount; i++)
        {
            var roll = EngineRandom.Range(0, total);
            var rarity = ranges.Find(r => r.Holds(roll))?.Rarity ?? UnlockableRarity.Common;
            // a total of 0 falls back to Common, which the box's data may have left with nothing locked
            if (!AnyItemsWithRarity(rarity, available))
            {
                Log.Warning($"{lootBoxId}: weights of 0 for every rarity still locked, and no {rarity} element is locked; nothing drawn");
                return new List<string>();
            }
            loot.Add(RandomItemOfRarity(rarity, available));
        }
        return loot;
    }

    /// <summary>
    /// The roll ranges of one opening, in rising rarity, for the rarities that have an entry in
    /// <paramref name="available"/>; <paramref name="total"/> is the first roll after the last range.
    /// </summary>
    public static List<RarityRollRange> RollRanges(LootboxData kind, List<Unlockable> available, out int total)
    {
        var ranges = new List<RarityRollRange>();
        total = 0;
        foreach (var rarity in Enum.GetValues<UnlockableRarity>())
        {
            if (!AnyItemsWithRarity(rarity, available)) continue;
            var range = new RarityRollRange { Rarity = rarity, Min = total };
            total += kind.PossibleDrops.Find(d => d.Rarity == rarity)?.DropChance ?? 0;
            range.Max = total;
            ranges.Add(range);
        }
        return ranges;
    }

    private static bool AnyItemsWithRarity(UnlockableRarity rarity, List<Unlockable> available) => available.Exists(u => u.rarity == rarity);

    private static string RandomItemOfRarity(UnlockableRarity rarity, List<Unlockable> available)
    {
        var ofRarity = available.FindAll(u => u.rarity == rarity);
        return ofRarity[EngineRandom.Range(0, ofRarity.Count)].UnlockableNameId;
    }

    /// <summary>One card per identifier; nothing is unlocked here.</summary>
    public void ProcessLoot(List<string> loot)
    {
        var cards = PlayerData.Instance.OwnedCards ??= new List<CardStack>();
        foreach (var id in loot)
        {
            var stack = cards.Find(c => string.Equals(c.unlockableNameId, id, StringComparison.Ordinal));
            if (stack != null) stack.OwnedAmount++;
            else cards.Add(new CardStack { unlockableNameId = id, OwnedAmount = 1 });
        }
    }

    public void CloseLootOpeningPreview() => ShowOpeningView(false);

    /// <summary>Writes the panel's notice line; the empty text clears it.</summary>
    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        (noticeBox ?? notice.gameObject).SetActive(text.Length > 0);
    }

    private void ShowOpeningView(bool show)
    {
        chestOpeningSequencePreview.SetActive(show);
        mainPanel.SetActive(!show);
        MainMenu.Instance?.MainMenuButton.gameObject.SetActive(!show);
    }

    private void RefreshOwnedLootboxes()
    {
        for (var i = displayedBoxes.Count - 1; i >= 0; i--) Destroy(displayedBoxes[i]);
        displayedBoxes.Clear();
        foreach (var record in PlayerData.Instance.OwnedLootboxes ?? new List<LootboxesRecord>())
        {
            // a save from elsewhere may name a kind this build does not sell; it stays in the profile untouched
            if (LootboxDatabase.Instance?.GetLootBox(record.LootboxId) == null)
            {
                Log.Warning($"the profile owns {record.OwnedAmount} boxes of kind {(int)record.LootboxId}, which this build does not have; not listed");
                continue;
            }
            var entry = Instantiate(ownedLootboxTemplate, ownedLootboxesParent);
            entry.GetComponent<OwnedLootBox>()!.SetupLootbox(record.LootboxId, record.OwnedAmount);
            displayedBoxes.Add(entry);
        }
    }

    private void RefreshMoneyCounter() => moneyCounter.text = PlayerData.Instance.Money.ToString(CultureInfo.InvariantCulture);
}
