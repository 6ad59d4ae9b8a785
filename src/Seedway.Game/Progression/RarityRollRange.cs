using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>The rolls of one opening that give a rarity: <see cref="Min"/> ≤ roll &lt; <see cref="Max"/>.</summary>
public sealed class RarityRollRange
{
    public UnlockableRarity Rarity;
    public int Min;
    public int Max;

    public bool Holds(int roll) => Min <= roll && roll < Max;

    public override string ToString() => $"{Rarity} [{Min}, {Max})";
}
