namespace Seedway.Game.Profile;

/// <summary>Cups won of one kind.</summary>
public class CupsRecord
{
    public CupId CupId;
    public int OwnedAmount;
}

/// <summary>Unopened lootboxes of one kind; a record whose count falls to 0 stays in the list.</summary>
public class LootboxesRecord
{
    public LootBoxId LootboxId;
    public int OwnedAmount;

    public LootboxesRecord Copy() => new() { LootboxId = LootboxId, OwnedAmount = OwnedAmount };
}

/// <summary>Cards collected of one element.</summary>
public class CardStack
{
    public string? unlockableNameId;
    public int OwnedAmount;
}
