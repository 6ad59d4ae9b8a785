using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Scenes;

/// <summary>
/// Stand-in for the development test race in menu tests: it sets the offline mode itself, then runs the
/// race scene, so a race against bots starts straight from the main menu without the menus in between.
/// </summary>
internal static class GameplayOfflineScene
{
    public const string Name = Debugger.TestSceneName;

    public static void Build()
    {
        GameSettings.GameMode = GameMode.Offline;
        new GameObject("Offline Test Race").AddComponent<OfflineTestRaceStart>();
    }
}

/// <summary>Hands over to the race scene on the test scene's first frame; without one it goes back to the menu.</summary>
internal sealed class OfflineTestRaceStart : Component
{
    public override void Start()
    {
        if (SceneManager.IsRegistered(StaticVariables.GameplayScene))
        {
            SceneManager.LoadScene(StaticVariables.GameplayScene);
            return;
        }
        Log.Warning("the offline test race needs the race scene, which this build does not have; back to the menu");
        SceneManager.LoadScene(StaticVariables.MainMenuScene);
    }
}
