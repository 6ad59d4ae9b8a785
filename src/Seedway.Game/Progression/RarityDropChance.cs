using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>The weight of one rarity in a lootbox kind's rolls (0 or more; a box's weights need not add up to 100).</summary>
public sealed class RarityDropChance
{
    public UnlockableRarity Rarity;
    public int DropChance;
}
