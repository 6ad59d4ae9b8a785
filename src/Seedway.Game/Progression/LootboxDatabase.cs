using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>The lootbox kinds of the shop and the opening; one registered instance per main menu.</summary>
public sealed class LootboxDatabase : Component
{
    private static readonly SingletonSlot<LootboxDatabase> slot = new();

    public List<LootboxData> lootboxes = new();

    public static LootboxDatabase? Instance => slot.Alive;

    public List<LootboxData> Lootboxes => lootboxes;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>The first kind with this identifier, or null.</summary>
    public LootboxData? GetLootBox(LootBoxId lootBoxId)
    {
        foreach (var box in lootboxes)
            if (box.LootboxId == lootBoxId) return box;
        return null;
    }

    /// <summary>A database holding the kinds of data/lootboxes.json with their crate pictures, as the main menu places it.</summary>
    public static LootboxDatabase Create(LootboxesFile file, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("LootboxDatabase", parent);
        var db = go.AddComponent<LootboxDatabase>();
        foreach (var kind in file.lootboxes) db.lootboxes.Add(kind.ToRecord());
        return db;
    }
}
