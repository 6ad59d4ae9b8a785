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

    private Texture2D? sprite;

    /// <summary>The catalogue whose painted pictures are still to be given out; reading a picture gives them out first.</summary>
    internal UnlockablesDatabaseController? picturesPendingFrom;

    public Texture2D? unlockableSprite
    {
        get
        {
            picturesPendingFrom?.GiveOutPictures();
            return sprite;
        }
        set => sprite = value;
    }

    public UnlockableCategory category;
    public UnlockableRarity rarity;

    public override string ToString() => $"{UnlockableNameId} ({category}, {rarity}, {UnlockableRequiredCards} cards)";
}
