/*
 * Checks how the main menu switches between its main buttons, its panels and the cross that leads
 * back, and what the welcome name, the player list and the chat link do. Most tests start from
 * ReturningPlayer, where a save keeps the welcome panel away; those about the welcome name use a
 * fresh host without a folder. Input goes through MenuHost, and the results are read from the
 * menu's objects, the saved file or the list of opened links. Some tests change static state of
 * the application, so the order of setup and cleanup matters.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

public class MenuPanelTests
{
    /// <summary>A returning player's menu: a save exists, so no welcome panel comes up.</summary>
    private static MenuHost ReturningPlayer(TempDir folder)
    {
        // The using block ends before the second host is built, so the save is complete and the
        // static menu state has been reset by then.
        using (var first = new MenuHost(folder.Path).StartAndSettle())
            first.Click(first.Find<Button>("Accept Button"));
        return new MenuHost(folder.Path).StartAndSettle();
    }

    [Fact]
    public void Going_back_before_any_panel_shows_the_main_buttons_without_the_cross()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        // Puts the menu by hand in the opposite of the expected state, with no panel opened yet.
        // Going back must therefore set both objects itself and cope with a null current panel.
        menu.mainMenuButton.gameObject.SetActive(true);
        menu.mainButtons.SetActive(false);

        menu.GoBackToMainMenu();

        Assert.True(menu.mainButtons.activeSelf);
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);
        Assert.Null(menu.CurrentPanel);
    }

    [Fact]
    public void The_info_box_opens_with_the_cross_and_the_cross_returns_to_the_main_buttons()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;

        menu.OpenInfoBox("room name cannot be empty.");
        // The text can be found on the drawn screen only after a frame has been rendered.
        host.Frames(1);
        Assert.True(menu.infoBoxController.gameObject.activeInHierarchy);
        Assert.Equal("room name cannot be empty.", menu.infoBoxController.info.text);
        Assert.True(host.Backend.LastScreen.ShowsText("room name cannot be empty."));
        Assert.True(menu.mainMenuButton.gameObject.activeInHierarchy);
        Assert.False(menu.mainButtons.activeSelf);

        host.Click(menu.mainMenuButton);
        Assert.False(menu.infoBoxController.gameObject.activeSelf);
        Assert.True(menu.mainButtons.activeSelf);
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("Race Button", "Custom Room Panel")]
    [InlineData("Garage Button", "Garage Panel")]
    [InlineData("Shop Button", "Shop Panel")]
    [InlineData("Cups Button", "Cups Panel")]
    [InlineData("Options Button", "Options Panel")]
    public void Each_main_button_opens_its_panel_with_the_cross(string button, string panel)
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;

        host.Click(host.Find<Button>(button));

        // Compares object names, because the inline data can carry only constants and not the
        // panels themselves.
        Assert.Equal(panel, menu.CurrentPanel!.name);
        Assert.True(menu.CurrentPanel.activeInHierarchy);
        Assert.False(menu.mainButtons.activeSelf);
        Assert.True(menu.mainMenuButton.gameObject.activeInHierarchy);

        host.Click(menu.mainMenuButton);
        // CurrentPanel still points at the closed panel after going back, so it tells which panel
        // was opened last, not whether one is open. Check activeSelf for that.
        Assert.False(menu.CurrentPanel.activeSelf);
        Assert.True(menu.mainButtons.activeSelf);
    }

    [Fact]
    public void The_room_panel_closes_the_open_panel_and_leaves_the_cross_hidden()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        // Opens another panel first, so that the room panel has something to close.
        host.Click(host.Find<Button>("Race Button"));
        Assert.True(menu.customRoomPanel.activeSelf);

        menu.OpenRoomInfoPanel();

        Assert.False(menu.customRoomPanel.activeSelf);
        Assert.True(menu.roomInfoPanel.activeSelf);
        Assert.Same(menu.roomInfoPanel, menu.CurrentPanel);
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);
        Assert.False(menu.mainButtons.activeSelf);

        // Escape acts as the cross only while the cross is shown.
        host.Key(Key.Escape);
        Assert.True(menu.roomInfoPanel.activeSelf);
    }

    [Fact]
    public void Disabling_and_enabling_the_menu_leaves_one_listener_of_its_own_on_each_button()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        var buttons = new[] { menu.customStartButton, menu.selectCarButton, menu.shopButton, menu.cupsShelfButton, menu.optionsButton, menu.discordButton, menu.mainMenuButton };
        // Taken while the menu is enabled, so each count includes the listener the menu added
        // itself. ToArray fixes the numbers now; a lazy query would count again at each comparison
        // and always match.
        var before = buttons.Select(b => b.onClick.listenerCount).ToArray();

        menu.enabled = false;
        // Disabling must take exactly one listener off each button: a button with 2 goes to 1, and
        // any listener added by others stays.
        Assert.Equal(before.Select(n => n - 1), buttons.Select(b => b.onClick.listenerCount));
        // Goes through enabling twice, because a listener that was added but not removed would
        // show up as a count one too high.
        menu.enabled = true;
        menu.enabled = false;
        menu.enabled = true;
        Assert.Equal(before, buttons.Select(b => b.onClick.listenerCount));

        // Equal counts do not prove that the right handler came back, so one button is pressed for
        // real.
        host.Click(menu.optionsButton);
        Assert.Same(menu.optionsPanel, menu.CurrentPanel);
    }

    [Fact]
    public void A_disabled_menu_does_not_open_the_welcome_panel()
    {
        // Start runs only the frame that builds the menu. The welcome panel comes up in the frames
        // after it, so the menu can still be disabled in time; StartAndSettle would be too late.
        using var host = new MenuHost().Start();
        host.Menu.enabled = false;
        // The same number of frames that StartAndSettle gives the panel to appear.
        host.Frames(3);
        Assert.False(host.Menu.welcomeNameScreen.activeSelf);
    }

    [Fact]
    public void The_player_list_shows_each_entry_with_a_blank_line_and_an_empty_list_shows_nothing()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var info = host.Menu.CInfo;

        info.Print("Connected to master server.");
        info.RefreshPlayersInRoom(new[] { "4/4", "ada", "bo", "cy", "di" });
        Assert.Equal("Connected to master server.", info.text.text);
        // Each entry is followed by two line breaks, the last one included. The entry with the
        // count is treated like a name.
        Assert.Equal("4/4\n\nada\n\nbo\n\ncy\n\ndi\n\n", info.playerList.text);

        info.RefreshPlayersInRoom(Array.Empty<string>());
        Assert.Equal("", info.playerList.text);
        // The status text and the player list are separate, so emptying the list must leave the
        // message alone.
        Assert.Equal("Connected to master server.", info.text.text);

        info.RefreshPlayersInRoom(new[] { "1/2", "solo" });
        info.ClearPlayersInRoom();
        Assert.Equal("", info.playerList.text);
    }

    [Fact]
    public void Accepting_the_welcome_name_saves_it_exactly_and_returns_to_the_main_buttons()
    {
        using var host = new MenuHost().StartAndSettle();
        var menu = host.Menu;
        var field = host.Find<InputField>("Nickname Input");
        var roll = host.Find<Button>("Roll Name Button");
        // Seeds the generator before the roll, so the rolled name is the same in each run.
        EngineRandom.InitState(4242);
        host.Click(roll);
        // A rolled name goes into the player data at once, before it is accepted.
        Assert.Equal(field.text, PlayerData.Instance.PlayerNickName);
        Assert.Matches("^[a-z]+$", field.text);

        // The outer blanks are there on purpose: the name must reach both memory and file without
        // being trimmed.
        host.TypeInto(field, "  Speedy Gonzo  ");
        host.Click(host.Find<Button>("Accept Button"));

        Assert.Equal("  Speedy Gonzo  ", PlayerData.Instance.PlayerNickName);
        Assert.Equal("  Speedy Gonzo  ", PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
        Assert.False(menu.welcomeNameScreen.activeSelf);
        Assert.True(menu.mainButtons.activeSelf);
    }

    [Fact]
    public void A_name_that_cannot_be_saved_is_told_and_the_player_goes_on()
    {
        using var host = new MenuHost().StartAndSettle();
        // Marks the save as unreadable before the name is accepted, so writing it fails. The new
        // name must still hold in memory, and the message must lead back to the main buttons.
        PlayerDataSerializer.HoldUnreadableSave(host.SavePath);
        host.TypeInto(host.Find<InputField>("Nickname Input"), "Unsaved");
        host.Click(host.Find<Button>("Accept Button"));

        Assert.Equal("Unsaved", PlayerData.Instance.PlayerNickName);
        Assert.False(host.Menu.welcomeNameScreen.activeSelf);
        Assert.True(host.Menu.infoBoxController.gameObject.activeInHierarchy);
        Assert.Contains("could not be saved", host.Menu.infoBoxController.info.text);
        host.Click(host.Menu.mainMenuButton);
        Assert.True(host.Menu.mainButtons.activeSelf);
    }

    [Fact]
    public void Nickname_fields_take_at_most_32_characters()
    {
        using var host = new MenuHost().StartAndSettle();
        var field = host.Find<InputField>("Nickname Input");
        // Types 40 characters, of which the field keeps the first 32; the limit works during
        // typing, before the name is accepted.
        host.TypeInto(field, new string('x', 40));
        Assert.Equal(32, field.text.Length);
        host.Click(host.Find<Button>("Accept Button"));
        Assert.Equal(new string('x', 32), PlayerData.Instance.PlayerNickName);
    }

    [Theory]
    [InlineData("https://seedway.example/chat", true)]
    [InlineData("http://chat.example.org/invite?x=1", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://chat.example.org/", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("/usr/bin/calc", false)]
    [InlineData("", false)]
    public void The_chat_button_opens_only_web_links(string link, bool opened)
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        menu.discordLink = link;
        // The button must be active, since Click fails on a widget that is not on screen.
        menu.discordButton.gameObject.SetActive(true);
        // The list of opened links is static and may hold entries from earlier tests, so only the
        // growth is compared.
        var before = Application.OpenedUrls.Count;

        host.Click(menu.discordButton);

        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count - before);
        // The menu passes on the normalised form of the address, so the expected value goes
        // through Uri too.
        if (opened) Assert.Equal(new Uri(link).AbsoluteUri, Application.OpenedUrls[^1]);
        Assert.True(menu.mainButtons.activeSelf);
    }

    [Fact]
    public void When_no_browser_takes_the_chat_link_the_information_box_says_so()
    {
        using var folder = new TempDir();
        using var host = ReturningPlayer(folder);
        var menu = host.Menu;
        menu.discordLink = "https://seedway.example/chat";
        menu.discordButton.gameObject.SetActive(true);
        // an opener that finds no browser, as xdg-open does on a machine without one
        Application.linkOpener = "false";
        try
        {
            host.Click(menu.discordButton);
            // the opener is a real process: frames at a pace its exit can keep up with
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The failure is known only once the process has exited, so the wait is bounded by
            // real time and not by a number of frames.
            while (!menu.infoBoxController.gameObject.activeSelf && watch.Elapsed.TotalSeconds < 30)
            {
                host.Loop.Step();
                Thread.Sleep(15);
            }
            Assert.True(menu.infoBoxController.gameObject.activeSelf, "the player is told");
            Assert.Equal(MainMenu.ChatNotOpened("https://seedway.example/chat"), menu.infoBoxController.info.text);
            // Closes the box before the second half, which checks that it stays hidden.
            host.Click(menu.mainMenuButton);
            Assert.True(menu.mainButtons.activeSelf);

            // a browser that takes it: nothing to tell
            Application.linkOpener = "true";
            // The true command exits with success, so after a second of frames there must still be
            // no message.
            host.Click(menu.discordButton);
            host.Loop.RunSeconds(1);
            Assert.False(menu.infoBoxController.gameObject.activeSelf);
        }
        finally
        {
            // The opener is static, so it is put back even when a check fails; otherwise later
            // tests would run this command.
            Application.linkOpener = null;
        }
    }

    [Fact]
    public void The_shipped_chat_link_is_a_web_link_and_a_wrong_one_stops_the_start()
    {
        var json = File.ReadAllText(Path.Combine(Application.DataDirectory, SettingsFile.FileName));
        var file = Content.DesignerData.Parse<SettingsFile>(SettingsFile.FileName, json);
        // Checks the settings file that ships with the game, so a bad link in the data fails here.
        Assert.True(MainMenu.IsWebLink(file.buildSettings.DiscordLink));

        // Replaces the link in the raw text, which works only while the file spells it exactly as
        // it is parsed. If nothing were replaced, no exception would come and the test would fail.
        var bad = json.Replace(file.buildSettings.DiscordLink, "file:///etc/passwd");
        var e = Assert.Throws<Content.DesignerDataException>(() => Content.DesignerData.Parse<SettingsFile>(SettingsFile.FileName, bad));
        // The message must name the faulty key, so that whoever edits the file can find it.
        Assert.Contains("discordLink", e.Message);
    }
}
