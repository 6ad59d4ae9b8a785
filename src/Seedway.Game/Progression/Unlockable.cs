using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One catalogue entry: an unlockable element, named by its element identifier.</summary>
public sealed class Unlockable
{
    public string UnlockableNameId = "";

    /// <summary>Nothing fills or reads it; kept so the entry is complete.</summary>
    public int UnlockablePriceInMoney;

    /// <summary>Cards of this element the player must own before the garage lets it be unlocked.</summary>
    public int UnlockableRequiredCards;

    public Texture2D? unlockableSprite;
    public UnlockableCategory category;
    public UnlockableRarity rarity;

    public override string ToString() => $"{UnlockableNameId} ({category}, {rarity}, {UnlockableRequiredCards} cards)";
}
