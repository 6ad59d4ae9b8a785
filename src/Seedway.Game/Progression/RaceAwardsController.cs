using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>Looks up what a finishing place earns and grants it to the current profile.</summary>
public sealed class RaceAwardsController : Component
{
    private static readonly SingletonSlot<RaceAwardsController> slot = new();

    public List<RaceAward> awards = new();

    public static RaceAwardsController? Instance => slot.Alive;

    /// <summary>An award table from data/progression.json, for the scene being built.</summary>
    public static RaceAwardsController Create(Transform? parent = null) => Create(ProgressionData.Load().awards, parent);

    public static RaceAwardsController Create(List<RaceAward> awards, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("RaceAwardsController", parent);
        var rac = go.AddComponent<RaceAwardsController>();
        rac.awards = awards;
        return rac;
    }

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>The first row of the table for that place, or null when the place has none.</summary>
    public RaceAward? GetAward(int scoredPlace)
    {
        foreach (var row in awards)
            if (row.Place == scoredPlace) return row;
        return null;
    }

    /// <summary>
    /// Grants the row of that place: experience first (level-ups and their bonuses happen here), then the money,
    /// then the cup of the race's mode. Nothing is saved here.
    /// </summary>
    public void GrantRewards(int scoredPlace)
    {
        var row = GetAward(scoredPlace);
        if (row == null) return;
        var cup = row.CupFor(GameSettings.IsPlayingOffline());

        var experience = ExperienceController.Instance
            ?? throw new InvalidOperationException("Granting a race award needs the experience component (ExperienceController) in the scene.");
        experience.GetExperience(row.ExpReward);

        var p = PlayerData.Instance;
        p.Money = (int)Math.Clamp(p.Money + (long)row.MoneyAward, int.MinValue, int.MaxValue);

        if (cup is not CupId won) return;
        p.OwnedCups ??= new List<CupsRecord>();
        foreach (var record in p.OwnedCups)
        {
            if (record.CupId != won) continue;
            record.OwnedAmount++;
            return;
        }
        AddNewCupToRecords(p.OwnedCups, won);
    }

    private static void AddNewCupToRecords(List<CupsRecord> cups, CupId cup) => cups.Add(new CupsRecord { CupId = cup, OwnedAmount = 1 });
}
