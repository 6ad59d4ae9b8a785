using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>
/// Turns experience into levels: adds it to the current profile, levels up as often as it allows and pays a
/// money bonus for every level reached. Lives across scene changes; the first registered instance wins.
/// </summary>
public sealed class ExperienceController : Component
{
    private static readonly SingletonSlot<ExperienceController> slot = new();

    public int levelUpDifficulty;
    public int baseLevelReward;

    /// <summary>Raised after each level-up bonus was added to the money, with the bonus.</summary>
    public event Action<int>? OnMoneyRewardGranted;

    public static ExperienceController? Instance => slot.Alive;

    /// <summary>An experience component set from data/progression.json. A second one removes itself when it wakes.</summary>
    public static ExperienceController Create(Transform? parent = null) => Create(ProgressionData.Load().experience, parent);

    public static ExperienceController Create(ExperienceData data, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("ExperienceController", parent);
        var ec = go.AddComponent<ExperienceController>();
        ec.levelUpDifficulty = data.levelUpDifficulty;
        ec.baseLevelReward = data.baseLevelReward;
        return ec;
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

    /// <summary>Adds experience to the current profile and performs every level-up it allows.</summary>
    public void GetExperience(int experience)
    {
        var p = PlayerData.Instance;
        p.Experience = Saturating(p.Experience + (long)experience);
        CheckForLvlUp();
    }

    /// <summary>How full the bar of the current level is.</summary>
    public float GetExpBarValue()
    {
        var p = PlayerData.Instance;
        return p.Experience / (float)p.ExpGate;
    }

    /// <summary>Experience needed to leave <paramref name="level"/>: level × (level + 1) × difficulty.</summary>
    public int CalculatedExpGate(int level) => Saturating((long)level * (level + 1) * levelUpDifficulty);

    /// <summary>Money bonus for reaching <paramref name="level"/>.</summary>
    public int GetRewardForLevel(int level)
    {
        var linear = (int)(level * (float)baseLevelReward);
        return Saturating(linear + (long)level * (10L * level + 5));
    }

    private void CheckForLvlUp()
    {
        var p = PlayerData.Instance;
        // Gates are positive (levelUpDifficulty >= 1) and capped, so each pass lowers the experience.
        while (p.Experience >= p.ExpGate && p.ExpGate > 0) LevelUp();
    }

    private void LevelUp()
    {
        var p = PlayerData.Instance;
        var level = p.Level;
        p.Level = level + 1;
        p.Experience -= p.ExpGate;
        p.ExpGate = CalculatedExpGate(level + 1);
        GrantRewards(level + 1);
    }

    private void GrantRewards(int level)
    {
        var reward = GetRewardForLevel(level);
        var p = PlayerData.Instance;
        p.Money = Saturating(p.Money + (long)reward);
        OnMoneyRewardGranted?.Invoke(reward);
    }

    /// <summary>Developer command: logs the level bonuses of levels 2 to 98.</summary>
    public void LogLevelRewards()
    {
        for (var n = 2; n <= 98; n++) Log.Info("level " + n + ", reward: " + GetRewardForLevel(n));
    }

    /// <summary>Developer command: logs the experience gates of levels 0 to 98.</summary>
    public void LogExpGates()
    {
        for (var n = 0; n <= 98; n++) Log.Info("level " + n + ", exp required: " + CalculatedExpGate(n));
    }

    // Levels beyond the 32-bit range stop at its edge rather than wrapping into negative gates and balances.
    private static int Saturating(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
