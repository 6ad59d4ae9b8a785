/*
 * Drives the main menu with key presses and checks where the focus goes and what Enter, Escape and
 * Space do there. Each test builds a MenuHost, sends keys through its headless backend and
 * compares the widget that MenuKeyboard reports as focused with the one expected. Tests that need
 * the main buttons first go through ReturningPlayer, while the first one uses an empty folder to
 * meet the welcome screen. The key sequences depend on the tab order, so moving or adding a widget
 * in a panel changes what they reach.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Tests.Menu;

public class MenuKeyboardTests
{
    /// <summary>
    /// Both hosts use the caller's folder. The first is disposed before the second is built, since
    /// a host sets static paths and preferences, and the save it leaves keeps the welcome screen
    /// away.
    /// </summary>
    private static MenuHost ReturningPlayer(TempDir folder)
    {
        using (var first = new MenuHost(folder.Path).StartAndSettle())
            first.Click(first.Find<Button>("Accept Button"));
        return new MenuHost(folder.Path).StartAndSettle();
    }

    private static MenuKeyboard Keyboard(MenuHost host) => host.Menu.GetComponent<MenuKeyboard>()!;

    [Fact]
    public void A_new_player_names_the_driver_with_the_keyboard_alone()
    {
        // Without a folder argument the host makes an empty temporary one, so there is no save and
        // the welcome screen comes up.
        using var host = new MenuHost().StartAndSettle();
        var keys = Keyboard(host);
        Assert.True(host.Menu.welcomeNameScreen.activeInHierarchy);

        // Escape cannot leave the welcome screen: it has no cross.
        host.Key(Key.Escape);
        Assert.True(host.Menu.welcomeNameScreen.activeInHierarchy);

        host.Key(Key.Tab);
        var field = host.Find<InputField>("Nickname Input");
        Assert.Same(field, keys.Focused);
        Assert.True(field.isFocused);
        // Control+A selects the suggested name, so the typing replaces it instead of adding to it.
        host.Key(Key.A, Key.LeftControl);
        host.Type("Keys");
        host.Key(Key.Enter);

        Assert.Equal("Keys", PlayerData.Instance.PlayerNickName);
        // Reads the file back, which proves that Enter saved the name and did not only change it
        // in memory.
        Assert.Equal("Keys", PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
        Assert.True(host.Menu.mainButtons.activeSelf);
    }

    [Fact]
    public void Tab_walks_the_main_buttons_in_order_and_Enter_opens_the_focused_one()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var keys = Keyboard(host);
        var menu = host.Menu;

        host.Key(Key.Tab);
        Assert.Same(menu.customStartButton, keys.Focused);
        host.Key(Key.Tab);
        Assert.Same(menu.startButton, keys.Focused);
        // The down arrow moves the focus forward just as Tab does, and Shift+Tab moves it back.
        host.Key(Key.DownArrow);
        Assert.Same(menu.selectCarButton, keys.Focused);
        host.Key(Key.Tab, Key.LeftShift);
        Assert.Same(menu.startButton, keys.Focused);
        // Four steps on from the start button: the first lands on the car button, the next two
        // pass other buttons, and the fourth reaches the options.
        host.Key(Key.Tab);
        host.Key(Key.Tab);
        host.Key(Key.Tab);
        host.Key(Key.Tab);
        Assert.Same(menu.optionsButton, keys.Focused);
        Assert.True(EngineObject.FindObjectOfType<FocusRing>()!.enabled);

        host.Key(Key.Enter);
        Assert.Same(menu.optionsPanel, menu.CurrentPanel);
        Assert.True(menu.optionsPanel.activeInHierarchy);

        // Escape is the cross while the cross is shown.
        host.Key(Key.Escape);
        Assert.False(menu.optionsPanel.activeSelf);
        Assert.True(menu.mainButtons.activeSelf);
    }

    [Fact]
    public void In_the_options_Escape_first_leaves_the_field_then_closes_the_panel()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        host.Click(menu.optionsButton);
        var options = menu.optionsPanel.GetComponent<OptionsScreenController>()!;
        // Kept before typing, because the first Escape must bring this text back.
        var name = options.nicknameInputUi.text;

        host.Key(Key.Tab);
        Assert.True(options.nicknameInputUi.isFocused);
        host.Type("zzz");
        host.Key(Key.Escape);
        Assert.Equal(name, options.nicknameInputUi.text);
        Assert.True(menu.optionsPanel.activeInHierarchy);

        // The field has given up the focus by now, so this second Escape reaches the panel.
        host.Key(Key.Escape);
        Assert.False(menu.optionsPanel.activeSelf);
    }

    [Fact]
    public void Enter_in_an_options_field_applies_and_Space_flips_the_sound()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        var keys = Keyboard(host);
        host.Click(menu.optionsButton);
        var options = menu.optionsPanel.GetComponent<OptionsScreenController>()!;

        host.Key(Key.Tab);
        host.Key(Key.Tab);
        Assert.Same(options.soundToggle, keys.Focused);
        host.Key(Key.Space);
        Assert.False(options.soundToggle.isOn);
        // The sound is stored as soon as it is flipped, before anything is applied. The default of
        // 1 makes a missing key fail the check.
        Assert.Equal(0, PlayerPrefs.GetFloat(StaticVariables.SoundSaveKey, 1));

        host.Key(Key.Tab);
        Assert.Same(options.controlScheme, keys.Focused);
        host.Key(Key.UpArrow);
        Assert.Equal(1, options.controlScheme.value);

        // Two steps back, over the sound switch, to the name field.
        host.Key(Key.Tab, Key.LeftShift);
        host.Key(Key.Tab, Key.LeftShift);
        Assert.Same(options.nicknameInputUi, keys.Focused);
        host.Key(Key.A, Key.LeftControl);
        host.Type("Typist");
        host.Key(Key.Enter);

        Assert.False(menu.optionsPanel.activeSelf);
        Assert.Equal("Typist", PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
        // The scheme picked with the arrow is checked after Enter, which applies the whole panel
        // and not just the name.
        Assert.Equal(StaticVariables.SteeringSliderKey, PlayerPrefs.GetString(StaticVariables.ControlThemeKey));
    }

    [Fact]
    public void The_offline_race_starts_from_the_keyboard()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        host.Key(Key.Tab);
        host.Key(Key.Enter);
        Assert.True(host.Menu.customRoomPanel.activeInHierarchy);
        // The newly opened panel takes the focus from its own first widget, so one Tab is enough
        // to reach the offline start.
        host.Key(Key.Tab);
        host.Key(Key.Enter);
        Assert.Equal(GameMode.Offline, GameSettings.GameMode);
        Assert.True(host.Loop.RunUntil(() => SceneManager.ActiveSceneName == StaticVariables.OfflineGameplayScene, 3));
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_ring()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var ring = EngineObject.FindObjectOfType<FocusRing>()!;
        host.Key(Key.Tab);
        Assert.True(ring.enabled);
        // The click goes to a text rather than a button, so it is the mouse press itself that
        // hides the ring.
        host.Click(host.Find<Text>("Tagline"));
        Assert.False(ring.enabled);
    }
}
