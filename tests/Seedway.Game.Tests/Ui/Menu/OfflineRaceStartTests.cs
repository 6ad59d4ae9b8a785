/*
 * Follows the menu's two ways into a race against the bots, from the press to the loaded scene,
 * and checks the custom room panel around them. ReturningPlayer supplies a menu that is past the
 * name question and past its own fade-in. A press sets GameSettings.GameMode at once and starts a
 * fade; the scene changes when ScreenFader reports that fade complete, so tests run the loop on
 * before they look at the active scene.
 */
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

public class OfflineRaceStartTests
{
    /// <summary>
    /// Runs the menu twice on one folder: the first run accepts the proposed name, so the second
    /// opens on the main buttons. The caller disposes the returned host and must keep the folder
    /// until then.
    /// </summary>
    private static MenuHost ReturningPlayer(TempDir folder)
    {
        using (var first = new MenuHost(folder.Path).StartAndSettle())
            first.Click(first.Find<Button>("Accept Button"));
        var host = new MenuHost(folder.Path).StartAndSettle();
        // A subscriber added during a running fade is called when that earlier fade ends, so
        // without this wait the race would load too soon.
        host.Loop.RunSeconds(1.2f); // the menu's own fade-in is over
        return host;
    }

    [Fact]
    public void Racing_the_bots_sets_the_mode_at_once_and_loads_the_race_when_the_fade_is_done()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        host.Click(host.Menu.customStartButton);
        var panel = host.Menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        Assert.True(panel.mainScreen.activeInHierarchy);
        // Opening the panel leaves the mode at Online, so the later change to Offline must come
        // from the press.
        Assert.Equal(GameMode.Online, GameSettings.GameMode);

        // The pointer is driven by hand so that the frames are known: one held down, one released,
        // and then the time is noted.
        var at = MenuHost.CentreOf(panel.offlineRaceButton);
        host.Backend.PointerDown(0, at);
        host.Frames(1);
        host.Backend.PointerUp(0);
        host.Frames(1);
        var pressed = Time.time;

        Assert.Equal(GameMode.Offline, GameSettings.GameMode);
        Assert.True(GameSettings.IsPlayingOffline());
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);

        host.Loop.RunUntil(() => SceneManager.ActiveSceneName != "MainMenu", 3);
        Assert.Equal(StaticVariables.OfflineGameplayScene, SceneManager.ActiveSceneName);
        // With completion at 1.1 seconds this allows 1.08 to 1.15, about one frame of 1/60 early
        // or three late.
        Assert.InRange(Time.time - pressed, ScreenFader.CompletionSeconds - 0.02f, ScreenFader.CompletionSeconds + 0.05f);
        // The fader outlives the menu scene and is still fully dark when the race scene arrives.
        Assert.Equal(1, ScreenFader.Instance!.alpha);
        Assert.NotNull(GameObject.Find("Stand-in Race"));
        Assert.Null(MainMenu.Instance);
    }

    [Fact]
    public void Leaving_the_panel_during_the_fade_does_not_stop_the_race()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        host.Click(host.Menu.customStartButton);
        var panel = host.Menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        host.Click(panel.offlineRaceButton);
        // This hides the panel while the fade runs. A load that depended on the panel staying
        // active would be lost here.
        host.Click(host.Menu.mainMenuButton);
        Assert.False(host.Menu.customRoomPanel.activeSelf);

        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.OfflineGameplayScene, 3));
    }

    [Fact]
    public void Pressing_twice_still_loads_the_race_once()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var loads = 0;
        // Counts loads of the race scene alone; other scenes add 0.
        SceneManager.SceneLoaded += name => loads += name == StaticVariables.OfflineGameplayScene ? 1 : 0;
        host.Click(host.Menu.customStartButton);
        var panel = host.Menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        host.Click(panel.offlineRaceButton);
        // The second press falls within the first fade, so the menu is still there to take it.
        host.Click(panel.offlineRaceButton);
        // Long enough for the completions of both presses to have passed.
        host.Loop.RunSeconds(3);
        Assert.Equal(1, loads);
        Assert.Equal(StaticVariables.OfflineGameplayScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_race_the_bots_button_starts_the_same_offline_race()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        // named for what it does: an offline race, not the panel's online quick match
        Assert.Equal("RACE THE BOTS", host.Menu.startButton.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        // This button starts the race straight from the main buttons, without opening the custom
        // room panel.
        host.Click(host.Menu.startButton);
        Assert.Equal(GameMode.Offline, GameSettings.GameMode);
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.OfflineGameplayScene, 3));
    }

    [Fact]
    public void The_panel_starts_on_its_main_screen_and_keeps_the_server_choice()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        host.Click(host.Menu.customStartButton);
        var panel = host.Menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        Assert.Equal(0, panel.serverList.value);

        // Setting the value from code must reach the listener too: index 2 is stored under
        // PreferredServerIdOnList, and ServerRegion then gives "usw".
        panel.serverList.value = 2;
        Assert.Equal(2, PlayerPrefs.GetInt(StaticVariables.PreferredServerIdOnList, 0));
        Assert.Equal("usw", StaticVariables.ServerRegion());

        // Leaves the panel on its join screen, so that reopening has something to reset; the
        // server choice must survive the same reopening.
        panel.joinScreen.SetActive(true);
        panel.mainScreen.SetActive(false);
        host.Click(host.Menu.mainMenuButton);
        host.Click(host.Menu.customStartButton);
        Assert.True(panel.mainScreen.activeSelf);
        Assert.False(panel.joinScreen.activeSelf);
        Assert.Equal(2, panel.serverList.value);
    }

    [Fact]
    public void With_online_play_bound_its_buttons_are_on_and_the_note_is_gone()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        host.Click(host.Menu.customStartButton);
        var panel = host.Menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
        Assert.True(panel.quickJoinButton.interactable);
        Assert.True(panel.openJoinPanelButton.interactable);
        Assert.True(panel.openCreatePanelButton.interactable);
        Assert.True(panel.offlineRaceButton.interactable);
        // The panel itself is open here, so a false result is not just the effect of a hidden
        // panel.
        Assert.False(panel.onlineNote!.activeInHierarchy);
    }
}
