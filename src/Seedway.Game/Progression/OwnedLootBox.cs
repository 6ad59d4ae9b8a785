using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One entry of the owned-boxes list: the kind's picture, its name and count, and the button that opens one.</summary>
public sealed class OwnedLootBox : Component
{
    public Image image = null!;
    public Text description = null!;
    public LootBoxId lootBoxId;
    public Button openButton = null!;

    public void SetupLootbox(LootBoxId lootBoxId, int ownedAmount)
    {
        this.lootBoxId = lootBoxId;
        var kind = LootboxDatabase.Instance?.GetLootBox(lootBoxId)
            ?? throw new InvalidOperationException($"the profile owns {lootBoxId} boxes, a kind without a lootbox record");
        image.sprite = kind.LootboxImage;
        image.preserveAspect = true;
        description.text = kind.LootboxName + " x " + ownedAmount.ToString(CultureInfo.InvariantCulture);
        openButton.interactable = ownedAmount > 0;
    }

    /// <summary>Makes the open button usable exactly when the profile, read again, holds a box of this kind.</summary>
    public void RefreshDisplay()
    {
        var record = PlayerData.Instance.OwnedLootboxes?.Find(r => r.LootboxId == lootBoxId);
        openButton.interactable = record is { OwnedAmount: > 0 };
    }

    public override void Start() => openButton.onClick.AddListener(Open);

    public override void OnDestroy() => openButton.onClick.RemoveListener(Open);

    private void Open() => LootBoxWindowController.Instance?.OpenLootbox(lootBoxId);
}
