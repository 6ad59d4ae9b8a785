using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>Every cup kind, found by identifier. Lives across scene changes; the first registered instance wins.</summary>
public sealed class CupsDatabase : Component
{
    private static readonly SingletonSlot<CupsDatabase> slot = new();

    public List<Cup> cupDatabase = new();

    public static CupsDatabase? Instance => slot.Alive;

    /// <summary>The cups of data/progression.json. A second database removes itself when it wakes.</summary>
    public static CupsDatabase Create(Transform? parent = null) => Create(ProgressionData.Load().cups.Select(Cup.From).ToList(), parent);

    public static CupsDatabase Create(List<Cup> cups, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("CupsDatabase", parent);
        var db = go.AddComponent<CupsDatabase>();
        db.cupDatabase = cups;
        return db;
    }

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>The first cup of that kind, or null.</summary>
    public Cup? GetCup(CupId cupId)
    {
        foreach (var cup in cupDatabase)
            if (cup.CupId == cupId) return cup;
        return null;
    }
}
