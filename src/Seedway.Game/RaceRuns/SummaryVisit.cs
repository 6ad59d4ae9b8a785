using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.RaceRuns;

/// <summary>
/// A race run's time on the race summary: done at the summary's first frame (its grant made), or, when the run
/// leaves, once the main-menu button was pressed and the main menu has loaded the profile that press saved.
/// </summary>
public sealed class SummaryVisit
{
    private readonly bool leave;
    private bool pressed;

    public SummaryVisit(bool leave) => this.leave = leave;

    /// <summary>What the summary showed and granted; null until its first frame.</summary>
    public SummaryGrant? Grant { get; private set; }

    /// <summary>The main menu has loaded the saved profile after the summary was left.</summary>
    public bool Left { get; private set; }

    /// <summary>Called after every frame from the summary on; true once the visit is over.</summary>
    public bool Step()
    {
        if (SceneManager.IsLoadPending) return false;
        string scene = SceneManager.ActiveSceneName;
        if (scene == StaticVariables.RaceSummaryScene)
        {
            // The summary grants when it starts, in its first frame.
            Grant ??= RaceSummaryScreen.LastGrant;
            if (!leave) return Grant != null;
            if (!pressed && RaceSummaryScreen.Current is { IsMenuButtonUsable: true } summary)
            {
                pressed = summary.PressMainMenuButton();
                if (pressed) Log.Info("race command: left the summary for the main menu");
            }
            return false;
        }
        if (pressed && scene == StaticVariables.MainMenuScene && PlayerData.HasInstance)
        {
            Left = true;
            return true;
        }
        return false;
    }
}
