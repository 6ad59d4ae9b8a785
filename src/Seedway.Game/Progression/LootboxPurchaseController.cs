using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One offer of the shop: shows a lootbox kind and sells one box of it for money. Buying does not save.</summary>
public sealed class LootboxPurchaseController : Component
{
    /// <summary>Raised after every purchase.</summary>
    public static event Action? OnLootboxPurchased;

    public LootBoxId lootboxId;
    public Button buyButton = null!;
    public Text price = null!;
    public Text description = null!;
    public Image image = null!;
    public LootboxData? lootboxReference;

    public override void Start()
    {
        lootboxReference = LootboxDatabase.Instance?.GetLootBox(lootboxId)
            ?? throw new InvalidOperationException($"the shop offers {lootboxId}, which has no lootbox record");
        description.text = lootboxReference.LootboxName;
        price.text = lootboxReference.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        image.sprite = lootboxReference.LootboxImage;
        image.preserveAspect = true;
    }

    public override void OnEnable() => buyButton.onClick.AddListener(TryPurchasingLootbox);

    public override void OnDisable() => buyButton.onClick.RemoveListener(TryPurchasingLootbox);

    public void TryPurchasingLootbox()
    {
        if (!HasEnoughMoney())
        {
            if (lootboxReference != null) LootBoxWindowController.Instance?.ShowNotice(TooLittleMoney(lootboxReference, PlayerData.Instance.Money));
            return;
        }
        PurchaseLootbox();
    }

    /// <summary>What the shop tells a player who cannot pay for a box.</summary>
    public static string TooLittleMoney(LootboxData kind, int money) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"Not enough money: the {kind.LootboxName} costs {kind.Price}, you have {money}. Win races to earn more.");

    public bool HasEnoughMoney() => lootboxReference != null && PlayerData.Instance.Money >= lootboxReference.Price;

    private void PurchaseLootbox()
    {
        var p = PlayerData.Instance;
        p.Money -= lootboxReference!.Price;
        p.OwnedLootboxes ??= new List<LootboxesRecord>();
        var record = p.OwnedLootboxes.Find(r => r.LootboxId == lootboxId);
        if (record != null) record.OwnedAmount++;
        else p.OwnedLootboxes.Add(new LootboxesRecord { LootboxId = lootboxId, OwnedAmount = 1 });
        // A purchase is saved at once: the next main menu reads the profile again from the file.
        PlayerDataSerializer.TrySaveToFile("the lootbox purchase");
        OnLootboxPurchased?.Invoke();
    }
}
