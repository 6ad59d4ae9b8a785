/*
 * Ties scene names to the methods that build them, then has the cups shelf and the garage plug
 * themselves into the main menu.
 */
using Seedway.Engine;

namespace Seedway.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneRegistry
{
    public static void RegisterAll()
    {
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneManager.Register(RaceSummaryScene.Name, RaceSummaryScene.Build);
        GameplayScene.Register();
        Progression.CupsShelfPanel.PlugIntoMainMenu();
        Ui.GaragePanel.PlugIntoMainMenu();
    }
}
