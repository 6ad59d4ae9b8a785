using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.RaceRuns;

/// <summary>Presses the main menu's buttons the way a player would, for the race runs.</summary>
public static class MenuPresser
{
    /// <summary>Presses a button that is on screen and usable; false when it is not.</summary>
    public static bool Press(Button button)
    {
        if (!button.gameObject.activeInHierarchy || !button.interactable) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>
    /// One step from the main menu toward the custom-room panel: accepts a new profile's welcome panel (typing
    /// <paramref name="newProfileNick"/> when given, else keeping the proposed name), waits for the nickname, opens
    /// the panel. Returns the panel once it is open, null while on the way.
    /// </summary>
    public static CustomLauncherMenu? TowardCustomRoomPanel(string? newProfileNick = null)
    {
        MainMenu? menu = MainMenu.Instance;
        if (menu == null) return null;
        if (menu.welcomeNameScreen.activeInHierarchy)
        {
            WelcomePanel? welcome = menu.welcomeNameScreen.GetComponentInChildren<WelcomePanel>(includeInactive: true)
                ?? menu.welcomeNameScreen.GetComponent<WelcomePanel>();
            if (welcome == null) return null;
            if (newProfileNick is { Length: > 0 }) welcome.inputField.text = newProfileNick;
            Press(welcome.acceptButton);
            return null;
        }
        // A new profile opens its welcome panel one frame after the start-up; wait for it.
        if (EngineObject.FindObjectOfType<PlayerDataInitializer>() is { WelcomePanelPending: true }) return null;
        if (!menu.customRoomPanel.activeInHierarchy)
        {
            if (menu.mainButtons.activeInHierarchy) Press(menu.customStartButton);
            return null;
        }
        return menu.customRoomPanel.GetComponentInChildren<CustomLauncherMenu>(includeInactive: true)
            ?? menu.customRoomPanel.GetComponent<CustomLauncherMenu>();
    }

    /// <summary>Brings the custom-room panel to one of its screens; false while on the way.</summary>
    public static bool OnScreen(CustomLauncherMenu panel, GameObject screen)
    {
        if (screen.activeInHierarchy) return true;
        if (!panel.mainScreen.activeInHierarchy)
        {
            foreach (Button back in panel.backButtons)
                Press(back);
            return false;
        }
        Press(screen == panel.createScreen ? panel.openCreatePanelButton : panel.openJoinPanelButton);
        return false;
    }
}
