using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>The stars of an opened item: one for Common up to four for Legendary.</summary>
public sealed class RarityDisplay : Component
{
    /// <summary>At least four, inactive in the template.</summary>
    public List<GameObject> stars = new();

    /// <summary>A frame tinted in the rarity's colour, when the entry has one.</summary>
    public Image? frame;

    public Dictionary<UnlockableRarity, Color> frameColours = new();

    /// <summary>Shows the stars at positions 0 to the rarity's value; those after them are left as they are.</summary>
    public void DisplayStars(UnlockableRarity rarity)
    {
        var last = Math.Min((int)rarity, stars.Count - 1);
        for (var i = 0; i <= last; i++) stars[i].SetActive(true);
        if (frame != null && frameColours.TryGetValue(rarity, out var colour)) frame.outlineColor = colour;
    }
}
