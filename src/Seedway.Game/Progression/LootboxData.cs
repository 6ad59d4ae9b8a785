using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One lootbox kind: what it costs, how many items it yields, the weight of each rarity and how it looks.</summary>
public sealed class LootboxData
{
    public LootBoxId LootboxId;
    public Texture2D? LootboxImage;
    public string LootboxName = "";

    /// <summary>Tint of the crate in the opening presentation.</summary>
    public Color LootboxColor = Color.White;

    public int ItemsAmount;

    /// <summary>One entry for every rarity.</summary>
    public List<RarityDropChance> PossibleDrops = new();

    public int Price;
}
