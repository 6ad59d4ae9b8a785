using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>A group of elements that share their settings: the direct children of <see cref="container"/>.</summary>
public sealed class UnlockablesBaseCollection
{
    public GameObject? container;
    public UnlockableCategory category;
    public UnlockableRarity baseRarity;
    public Texture2D? baseIcon;

    /// <summary>Becomes the card requirement of every element of the group.</summary>
    public int baseUnlockPrice;
}
