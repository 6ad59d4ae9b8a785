using Seedway.Engine;

namespace Seedway.Game.Profile;

/// <summary>Picks the release or development settings record and keeps the mode of the current or next race.</summary>
public sealed class GameSettings : Component
{
    private static readonly SingletonSlot<GameSettings> slot = new();

    public Settings buildSettings = null!;
    public Settings devSettings = null!;
    private Settings currentSettings = null!;

    /// <summary>Mode of the current or next race; online from the start of the program.</summary>
    public static GameMode GameMode { get; set; } = GameMode.Online;

    public static GameSettings? Instance => slot.Registered;

    public Settings CurrentSettings => currentSettings;

    public static bool IsPlayingOffline() => GameMode == GameMode.Offline;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        currentSettings = Application.isDevelopmentBuild ? devSettings : buildSettings;
    }

    /// <summary>A holder with the records of data/settings.json, as the menu scene places it.</summary>
    public static GameSettings Create(Transform? parent = null)
    {
        var file = SettingsFile.Load();
        var go = new GameObject("GameSettings", parent);
        var gs = go.AddComponent<GameSettings>();
        gs.buildSettings = file.buildSettings;
        gs.devSettings = file.devSettings;
        return gs;
    }
}
