using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Scenes;

/// <summary>
/// The main menu scene, in the order of the start-up: the settings holder, the profile start-up, the screen
/// fader and the jukebox, the living backdrop, then the menu with every panel it opens.
/// </summary>
public static class MainMenuScene
{
    public const string Name = StaticVariables.MainMenuScene;

    /// <summary>Panels other parts of the game build for the menu (garage, shop, cups shelf).</summary>
    public static MenuPanelBuilders Panels { get; set; } = new();

    public static void Build()
    {
        var settings = GameSettings.Create();
        PlayerDataInitializer.Create();
        new GameObject("Sound Settings").AddComponent<SoundSettingsLoader>();
        new GameObject("ScreenFader").AddComponent<ScreenFader>();
        Jukebox.Create();
        MenuBackdrop.Build();
        var current = Application.isDevelopmentBuild ? settings.devSettings : settings.buildSettings;
        MainMenuLayout.Build(current.DiscordLink, Panels);
    }
}

/// <summary>Applies the stored sound switch to the engine's volume when the menu starts (after the profile start-up).</summary>
public sealed class SoundSettingsLoader : Component
{
    public override void Awake() => OptionsScreenController.LoadSoundSettings();
}
