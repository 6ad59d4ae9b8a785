/*
 * Assembles the main menu's widget tree in code and wires it to the components that run it. Build
 * creates the canvas and the MainMenu hub, then has one private builder per area create the
 * widgets and store references in public fields of the hub or of the panel's own controller. Those
 * controllers hook their listeners in OnEnable, so the fields must be filled before the components
 * are enabled. Once the tree is complete, Build adds what needs all of it (sounds, keyboard focus,
 * the cross) and switches the panels off. CloseMenuPanelButton and BotsRaceButton are small
 * adapters that forward a click to the hub or to the custom room panel.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Net.Protocol;

namespace Seedway.Game.Ui.Menu;

/// <summary>Panels that other parts of the game build for the main menu; null shows a panel saying the feature is on its way.</summary>
public sealed class MenuPanelBuilders
{
    /// <summary>Builds the garage panel under the given parent and returns its panel object.</summary>
    public Func<UiParent, GameObject>? Garage { get; init; }
    /// <summary>
    /// Follows the same contract as Garage: attach the panel under the given parent and return its
    /// root object. Build deactivates the returned object itself, so the builder may leave it
    /// active.
    /// </summary>
    public Func<UiParent, GameObject>? Shop { get; init; }
    /// <summary>
    /// MainMenu opens the returned object from the cups button with the close cross showing, so the
    /// panel does not need a close button of its own.
    /// </summary>
    public Func<UiParent, GameObject>? CupsShelf { get; init; }
}

/// <summary>
/// Builds the main menu's interface: the main buttons, the close cross, the version label and every panel the
/// menu opens. Every panel is built inactive, so nothing on it wakes before the player opens it.
/// </summary>
public static class MainMenuLayout
{
    /// <summary>
    /// Shown in the server dropdown in this order. A selection is a position in the list, so
    /// inserting or reordering names changes what an existing index points to.
    /// </summary>
    private static readonly string[] ServerNames = ["Europe", "USA east", "USA west"];
    /// <summary>
    /// BuildOptionsPanel preselects entry 2, "Steering buttons", by position, and ControlsHelpText
    /// explains the schemes under the same names. Keep the order, that index and the help text in
    /// step.
    /// </summary>
    private static readonly string[] ControlSchemeNames = ["Steering wheel", "Steering slider", "Steering buttons"];

    /// <summary>
    /// Handed to OptionsScreenController as its controls help. The scheme names are written out
    /// again here, so renaming one in ControlSchemeNames needs the same change in this text.
    /// </summary>
    public const string ControlsHelpText =
        "Pick how you steer when you play on a touch screen.\n\n" +
        "Steering wheel: drag the wheel round to turn.\n" +
        "Steering slider: slide your thumb left and right along the bar.\n" +
        "Steering buttons: hold the left or right button.\n\n" +
        "On a keyboard you can always steer with A and D.";

    /// <summary>The camera help, with the range of each value in the device's number format.</summary>
    public static string CameraHelpText
    {
        // Composed anew on each read, so the numbers come from the current CameraRanges and are
        // not copied into the text by hand.
        get
        {
            // Formats one range as "min to max". The index is a position in CameraRanges, and the
            // text below relies on this order: 0 distance, 1 height, 2 smoothness, 3 to 5 the X, Y
            // and Z offsets. Reordering that table would put the wrong limits beside the captions
            // without any compile error.
            static string R(int i) => OptionsScreenController.FloatText(OptionsScreenController.CameraRanges[i].Min) + " to " + OptionsScreenController.FloatText(OptionsScreenController.CameraRanges[i].Max);
            return "The chase camera follows your car in a race.\n\n" +
                $"Distance ({R(0)} m): how far behind the car it follows.\n" +
                $"Height ({R(1)} m): how high above the car it sits.\n" +
                $"Smoothness ({R(2)}): how tightly it keeps up; higher is tighter.\n" +
                $"Offset X ({R(3)} m), Y ({R(4)} m), Z ({R(5)} m): where it looks, sideways, up and ahead of the car.";
        }
    }

    /// <summary>Builds the whole menu interface into the scene being built.</summary>
    public static MainMenu Build(string discordLink, MenuPanelBuilders? panels = null)
    {
        // Held until the method returns, which is after the fields are filled and the panels are
        // off. MainMenu.OnEnable uses its button fields without null checks, and they are still
        // null when the component is added below, so it must not run before the building is
        // finished.
        using var scope = new BuildScope();
        // With no builders given, each of the three optional panels falls back to its "coming
        // soon" version.
        panels ??= new MenuPanelBuilders();

        // Two parents are used from here on: the main buttons, the version label and the panels go
        // under the safe area, while the cross and the focus ring hang directly on the canvas.
        var canvas = UiBuilder.Canvas("Main Menu Canvas", sortingOrder: 10);
        var safe = UiBuilder.SafeArea(canvas);
        canvas.gameObject.AddComponent<CanvasHelper>();
        var menu = canvas.gameObject.AddComponent<MainMenu>();
        // Must be set before BuildMainButtons, which reads the link to decide whether the chat
        // button is shown.
        menu.discordLink = discordLink;

        BuildMainButtons(menu, safe);

        menu.version = UiBuilder.Label(safe, "", UiPlace.At(UiAnchor.BottomRight, 24, 14, 260, 28), UiTheme.SmallSize - 2, TextAnchor.MiddleRight, UiTheme.Text.WithAlpha(0.75f), name: "Version");
        menu.version.shadowColor = new Color(0, 0, 0, 0.45f);

        // Kept as the component and not only as a panel object, because the bots button on the
        // main screen needs it further down.
        var customRoom = BuildCustomRoomPanel(safe);
        menu.customRoomPanel = customRoom.gameObject;
        // Takes the menu as well because it also fills menu.cInfo, the connection information
        // other code reads through the hub.
        menu.roomInfoPanel = BuildRoomInfoPanel(safe, menu);
        menu.welcomeNameScreen = BuildWelcomePanel(safe);
        menu.optionsPanel = BuildOptionsPanel(safe);
        // A missing builder makes the call yield null, and the right side of ?? then builds the
        // placeholder. The placeholder is not created at all when a builder supplies a panel.
        menu.garagePanel = panels.Garage?.Invoke(safe) ?? ComingSoonPanel(safe, menu, "Garage Panel", "GARAGE",
            "The garage opens soon. Here you will page through the cars and their skins, try roof details, trails, neons and nickname icons, and unlock new looks with your cards.");
        menu.shopPanel = panels.Shop?.Invoke(safe) ?? ComingSoonPanel(safe, menu, "Shop Panel", "SHOP",
            "The lootbox shop opens soon. Spend the money you win in races on boxes full of cards for new cars and looks.");
        menu.cupsPanel = panels.CupsShelf?.Invoke(safe) ?? ComingSoonPanel(safe, menu, "Cups Panel", "CUPS",
            "Your cups shelf is being built. Every cup you win on the podium, online and against the bots, will stand here.");
        // Built after the other panels so that it starts as the last of them among its siblings,
        // and later siblings are drawn on top. MainMenu.OpenInfoBoxOver moves it to the end again
        // when it opens over a panel.
        menu.infoBoxController = BuildInfoBox(safe, menu);

        // The cross sits on the canvas itself and follows the open panel's window.
        menu.mainMenuButton = UiBuilder.CloseButton(canvas, UiPlace.At(UiAnchor.TopRight, 24, 24, 56, 56), name: "Close Button");
        // Gets the menu, and not one fixed panel, because the cross is shared and the window it
        // belongs to changes with menu.CurrentPanel.
        var placer = canvas.gameObject.AddComponent<CrossPlacer>();
        placer.menu = menu;

        // Created after the safe area and the cross on the same canvas, so it comes later in the
        // sibling order and is drawn over both.
        var ringObject = new GameObject("Focus Ring", canvas.transform);
        var ring = ringObject.AddComponent<FocusRing>();
        ring.color = UiTheme.Accent;
        var keyboard = canvas.gameObject.AddComponent<MenuKeyboard>();
        keyboard.menu = menu;
        keyboard.ring = ring;

        // MainMenu leaves startButton unbound, so this component is what gives it an action. Both
        // fields have to be set before its OnEnable, which reads them at once.
        var botsRace = menu.startButton.gameObject.AddComponent<BotsRaceButton>();
        botsRace.button = menu.startButton;
        botsRace.customLauncherMenu = customRoom;

        // Runs after the last button has been created, the cross and those from supplied panel
        // builders included. A button added to the canvas after this call gets no sound from here.
        AddButtonSounds(canvas.gameObject);

        // Only now are the panels switched off, leaving the main buttons as the first thing shown.
        // A new panel must be added to this list, or it would be open over the main buttons from
        // the start.
        foreach (var panel in new[] { menu.customRoomPanel, menu.roomInfoPanel, menu.welcomeNameScreen, menu.optionsPanel, menu.garagePanel, menu.shopPanel, menu.cupsPanel, menu.infoBoxController.gameObject })
            panel.SetActive(false);
        // The cross only makes sense over an open panel. MainMenu.OpenPanel turns it on for panels
        // that ask for it, and GoBackToMainMenu hides it again.
        menu.mainMenuButton.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>Every button clicks: a cancel sound for the ways back, a confirm sound for the rest.</summary>
    private static void AddButtonSounds(GameObject root)
    {
        // Inactive objects are included because some buttons are already hidden by now: those on
        // the join and create screens, and the chat button when there is no web link.
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // A button that already carries a ButtonSound keeps it, so a panel builder can choose
            // its own sound and no button plays two.
            if (button.gameObject.GetComponent<ButtonSound>() != null) continue;
            var sound = button.gameObject.AddComponent<ButtonSound>();
            sound.button = button;
            // The choice goes by the exact object name, so renaming one of these buttons silently
            // turns its sound into the confirm sound. "Disconnect Button" is the LEAVE ROOM
            // button; the information box's "OK Button" closes a panel too but is not listed, so
            // it confirms.
            sound.soundId = button.name is "Close Button" or "Back Button" or "Disconnect Button" ? SoundIds.Cancel : SoundIds.Confirm;
        }
    }

    // ---- main screen ----

    private static void BuildMainButtons(MainMenu menu, RectTransform safe)
    {
        // One group holds the whole main screen, so MainMenu can hide and show it with a single
        // SetActive. The version label is outside it and stays visible while a panel is open.
        var group = UiBuilder.Group(safe, UiPlace.Fill(), "Main Buttons");
        menu.mainButtons = group.gameObject;

        // A shade behind the column that thins out towards the scene.
        UiBuilder.Image(group, UiPlace.Left(420), new Color(0.04f, 0.06f, 0.11f, 0.6f), name: "Shade");
        // Twelve strips, each 12 wide, continue the 420 wide shade from 420 to 564. Dividing by 13
        // keeps both ends off the extremes: the first strip has alpha 0.6 * 12/13, about 0.55,
        // just under the solid part, and the last 0.6 * 1/13, about 0.05, so neither edge shows as
        // a hard line.
        for (var i = 0; i < 12; i++)
            UiBuilder.Image(group, UiPlace.Left(12, 420 + 12 * i), new Color(0.04f, 0.06f, 0.11f, 0.6f * (1 - (i + 1) / 13f)), name: "Shade Fade");

        var logo = UiBuilder.Label(group, "SEEDWAY", UiPlace.At(UiAnchor.TopLeft, 54, 40, 400, 76), 66, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Logo");
        logo.shadowColor = new Color(0, 0, 0, 0.5f);
        logo.shadowOffset = new Vector2(3, -3);
        UiBuilder.Image(group, UiPlace.At(UiAnchor.TopLeft, 58, 120, 64, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Logo Bar");
        UiBuilder.Label(group, "every track grows from a seed", UiPlace.At(UiAnchor.TopLeft, 58, 130, 380, 30), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.TextMuted, name: "Tagline");

        // Shared left edge and width of the button column. It ends at 54 + 352 = 406, inside the
        // 420 wide solid shade. The tops below are written out by hand, so changing one height
        // means moving the rows under it: GARAGE to OPTIONS step by 68, a 56 high button and a gap
        // of 12.
        const float x = 54, w = 352;
        menu.customStartButton = MenuWidgets.CardButton(group, "RACE", "Online rooms or the bots", UiPlace.At(UiAnchor.TopLeft, x, 196, w, 88), ButtonStyle.Primary, "Race Button");
        menu.startButton = MenuWidgets.MenuButton(group, "RACE THE BOTS", UiPlace.At(UiAnchor.TopLeft, x, 298, w, 56), ButtonStyle.Positive, "Bots Race Button");
        menu.selectCarButton = MenuWidgets.MenuButton(group, "GARAGE", UiPlace.At(UiAnchor.TopLeft, x, 368, w, 56), ButtonStyle.Secondary, "Garage Button");
        menu.shopButton = MenuWidgets.MenuButton(group, "SHOP", UiPlace.At(UiAnchor.TopLeft, x, 436, w, 56), ButtonStyle.Secondary, "Shop Button");
        menu.cupsShelfButton = MenuWidgets.MenuButton(group, "CUPS", UiPlace.At(UiAnchor.TopLeft, x, 504, w, 56), ButtonStyle.Secondary, "Cups Button");
        menu.optionsButton = MenuWidgets.MenuButton(group, "OPTIONS", UiPlace.At(UiAnchor.TopLeft, x, 572, w, 56), ButtonStyle.Secondary, "Options Button");
        menu.discordButton = UiBuilder.Button(group, "JOIN THE COMMUNITY CHAT", UiPlace.At(UiAnchor.BottomLeft, x, 28, w, 44), style: ButtonStyle.Ghost, name: "Chat Button");
        // Finds the text by its child name, so it depends on UiBuilder.Button calling that child
        // "Label". If the name changed, Find would return nothing and building the menu would fail
        // here.
        var chatLabel = menu.discordButton.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        chatLabel.fontSize = UiTheme.SmallSize;
        // A build without a link has nothing to open.
        menu.discordButton.gameObject.SetActive(MainMenu.IsWebLink(menu.discordLink));

        BuildProfileBadge(group);
        Replay.ReplayListCard.Build(group);
    }

    /// <summary>
    /// The labels are created empty and the bar at zero. ProfileBadge receives them through its
    /// fields, and nothing here reads the player's profile.
    /// </summary>
    private static void BuildProfileBadge(RectTransform parent)
    {
        var card = UiBuilder.Panel(parent, UiPlace.At(UiAnchor.TopRight, 28, 28, 330, 112), PanelStyle.Window, "Profile Badge");
        card.color = UiTheme.Surface.WithAlpha(0.86f);
        var badge = card.gameObject.AddComponent<ProfileBadge>();
        // A corner radius of half the side makes the square a circle: 34 for 68 here, and 11 for
        // the 22 wide coin. The coin's face is inset by 5 on each side, which leaves 12 and so
        // takes a radius of 6.
        var avatar = UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 18, 0, 68, 68), UiTheme.Accent, cornerRadius: 34, name: "Level Badge");
        UiBuilder.Label(avatar, "LEVEL", UiPlace.Top(18, 12), 12, TextAnchor.MiddleCenter, UiTheme.OnAccent, bold: true, name: "Level Caption");
        badge.nickname = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 98, 14, 214, 34), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Nickname");
        // Without wrapping, best fit shrinks a long nickname to stay on its one line instead of
        // running into the experience bar below.
        badge.nickname.wrap = false;
        badge.nickname.bestFit = true;
        badge.level = UiBuilder.Label(avatar, "", UiPlace.Fill(4, 8, 4, 26), 28, TextAnchor.MiddleCenter, UiTheme.OnAccent, bold: true, name: "Level");
        badge.experienceFill = UiBuilder.ProgressBar(card, UiPlace.At(UiAnchor.TopLeft, 98, 54, 214, 14), 0, UiTheme.Positive, "Experience");
        var coin = UiBuilder.Image(card, UiPlace.At(UiAnchor.TopLeft, 98, 78, 22, 22), UiTheme.Gold, cornerRadius: 11, name: "Coin");
        UiBuilder.Image(coin, UiPlace.Fill(5), UiTheme.Gold * new Color(0.8f, 0.7f, 0.3f, 1), cornerRadius: 6, name: "Coin Face");
        badge.money = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 128, 74, 184, 30), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Gold, bold: true, name: "Money");
    }

    // ---- custom rooms ----

    private static CustomLauncherMenu BuildCustomRoomPanel(RectTransform safe)
    {
        // The controller goes on the root, which MainMenu switches on and off, while the widgets
        // go into the window. The main, join and create screens fill the same area of that window,
        // so only one of them may be active at a time.
        var root = MenuWidgets.Panel(safe, "Custom Room Panel", "RACE", 780, 560, out var window);
        var panel = root.AddComponent<CustomLauncherMenu>();

        // Main screen: the race against the bots with its choices, the ways into an online race, and the server region.
        var main = UiBuilder.Group(window, UiPlace.Fill(36, 28, 36, 100), "Main Screen");
        panel.mainScreen = main.gameObject;
        panel.offlineRaceButton = MenuWidgets.CardButton(main, "RACE THE BOTS", "Offline, on a brand-new track grown from a seed", UiPlace.Top(96), ButtonStyle.Primary, "Offline Race Button");
        // Starts at 104, which is 8 below the 96 high card above. The row is 92 high and ends at
        // 196, leaving 14 before the online section.
        panel.offlineChoices = BuildOfflineChoices(main, 104);
        // Top of the online section; its widgets are placed relative to it. The two card columns
        // are 348 wide, and in the 780 - 2 * 36 = 708 of usable width that leaves 12 between them.
        // The second row ends at 210 + 100 + 84 = 394, and the note begins at 396 of the 432 high
        // screen, so there is no room to move this down.
        const float online = 210;
        panel.quickJoinButton = MenuWidgets.CardButton(main, "QUICK MATCH", "Join any open room online", UiPlace.At(UiAnchor.TopLeft, 0, online, 348, 84), ButtonStyle.Secondary, "Quick Match Button");
        panel.openJoinPanelButton = MenuWidgets.CardButton(main, "JOIN A ROOM", "Race friends in a room by its name", UiPlace.At(UiAnchor.TopRight, 0, online, 348, 84), ButtonStyle.Secondary, "Join Room Button");
        panel.openCreatePanelButton = MenuWidgets.CardButton(main, "CREATE A ROOM", "Your name, your size, your seed", UiPlace.At(UiAnchor.TopLeft, 0, online + 100, 348, 84), ButtonStyle.Secondary, "Create Room Button");
        MenuWidgets.Caption(main, "SERVER", UiPlace.At(UiAnchor.TopRight, 0, online + 100, 348, 26));
        panel.serverList = UiBuilder.Dropdown(main, UiPlace.At(UiAnchor.TopRight, 0, online + 130, 348, UiTheme.RowHeight), ServerNames, name: "Server List");
        var note = UiBuilder.Label(main, "Online races open in a coming update. Until then, the bots are waiting for you.", UiPlace.Bottom(36, 0), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Online Note");
        panel.onlineNote = note.gameObject;

        // Join screen.
        var join = UiBuilder.Group(window, UiPlace.Fill(36, 28, 36, 100), "Join Screen");
        panel.joinScreen = join.gameObject;
        MenuWidgets.Heading(join, "JOIN A ROOM", UiPlace.Top(32));
        MenuWidgets.Caption(join, "Room name", UiPlace.Top(28, 54));
        // Both room name fields take their limit from the network protocol's constant, so a name
        // that can be typed when creating a room can also be typed when joining it.
        panel.joinRoomInput = UiBuilder.InputField(join, UiPlace.Top(UiTheme.RowHeight, 86), placeholder: "Type the room's name", characterLimit: NetProtocol.MaxRoomNameLength, name: "Join Room Input");
        panel.joinRoomButton = UiBuilder.Button(join, "JOIN", UiPlace.At(UiAnchor.BottomRight, 0, 0, 240, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Join Button");
        // The join and create screens each add their own back button to the same list, so the
        // controller can treat them alike. A further screen should add its button here too.
        panel.backButtons.Add(UiBuilder.Button(join, "BACK", UiPlace.At(UiAnchor.BottomLeft, 0, 0, 180, UiTheme.ButtonHeight), style: ButtonStyle.Ghost, name: "Back Button"));
        // Sits on the screen and not on the panel root, because the panel has two submit buttons
        // and the one that applies depends on which screen is active.
        join.gameObject.AddComponent<MenuSubmit>().submit = panel.joinRoomButton;

        // Create screen.
        var create = UiBuilder.Group(window, UiPlace.Fill(36, 28, 36, 100), "Create Screen");
        panel.createScreen = create.gameObject;
        MenuWidgets.Heading(create, "CREATE A ROOM", UiPlace.Top(32));
        MenuWidgets.Caption(create, "Room name", UiPlace.Top(28, 44));
        panel.createRoomInput = UiBuilder.InputField(create, UiPlace.Top(UiTheme.RowHeight, 76), placeholder: "Name your room", characterLimit: NetProtocol.MaxRoomNameLength, name: "Create Room Input");
        panel.privateToggle = UiBuilder.Toggle(create, "Private: join by name", UiPlace.At(UiAnchor.TopLeft, 0, 144, 340, UiTheme.RowHeight), name: "Private Toggle");
        panel.useSeedToggle = UiBuilder.Toggle(create, "Use my own seed", UiPlace.At(UiAnchor.TopRight, 0, 144, 320, UiTheme.RowHeight), name: "Use Seed Toggle");
        // The limit counts characters and not size: it caps the length of what is typed, while the
        // numeric range is left to whoever reads the field.
        panel.seedInput = UiBuilder.InputField(create, UiPlace.At(UiAnchor.TopRight, 0, 204, 320, UiTheme.RowHeight), placeholder: "Seed, like 1234", contentType: InputField.ContentType.IntegerNumber, characterLimit: 11, name: "Seed Input");
        // The 4 in this text repeats the slider's starting value on the next line. Change both
        // together, and keep it between 1 and Settings.MaxRoomPlayers.
        panel.playerCount = UiBuilder.Label(create, "PLAYERS: 4", UiPlace.At(UiAnchor.TopLeft, 0, 206, 340, 30), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Player Count");
        panel.playerAmountSlider = UiBuilder.Slider(create, UiPlace.At(UiAnchor.TopLeft, 0, 240, 340, 40), 1, Settings.MaxRoomPlayers, 4, wholeNumbers: true, name: "Player Amount Slider");
        panel.createRoomButton = UiBuilder.Button(create, "CREATE", UiPlace.At(UiAnchor.BottomRight, 0, 0, 240, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Create Button");
        panel.backButtons.Add(UiBuilder.Button(create, "BACK", UiPlace.At(UiAnchor.BottomLeft, 0, 0, 180, UiTheme.ButtonHeight), style: ButtonStyle.Ghost, name: "Back Button"));
        create.gameObject.AddComponent<MenuSubmit>().submit = panel.createRoomButton;

        // Leaves the main screen as the one seen when the panel first opens.
        join.gameObject.SetActive(false);
        create.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A row of four columns under the offline race button: laps, bots, seed, difficulty.</summary>
    private static OfflineRaceChoicesPanel BuildOfflineChoices(RectTransform main, float y)
    {
        var row = UiBuilder.Group(main, UiPlace.Top(92, y), "Offline Race Choices");
        var choices = row.gameObject.AddComponent<OfflineRaceChoicesPanel>();
        const float w = 165, gap = 16;
        // Left edge of a column: 0, 181, 362 and 543. The last one ends at 543 + 165 = 708,
        // exactly the usable width of the race window, so a fifth column or a wider gap would need
        // a smaller w.
        float X(int column) => column * (w + gap);
        // The sliders and the difficulty list start from the same defaults object, so the row
        // opens on one consistent set of choices. The seed field stays empty and shows its
        // "Random" placeholder.
        var d = OfflineRaceChoices.Defaults();
        // The laps and bots captions start empty and are kept in fields because their text goes
        // with the slider value. The difficulty caption is fixed, so no reference to it is stored.
        choices.lapsLabel = MenuWidgets.Caption(row, "", UiPlace.At(UiAnchor.TopLeft, X(0), 0, w, 28));
        choices.lapsSlider = UiBuilder.Slider(row, UiPlace.At(UiAnchor.TopLeft, X(0), 34, w, 48), OfflineRaceChoices.MinLaps, OfflineRaceChoices.MaxLaps, d.Laps, wholeNumbers: true, name: "Laps Slider");
        choices.botsLabel = MenuWidgets.Caption(row, "", UiPlace.At(UiAnchor.TopLeft, X(1), 0, w, 28));
        choices.botsSlider = UiBuilder.Slider(row, UiPlace.At(UiAnchor.TopLeft, X(1), 34, w, 48), OfflineRaceChoices.MinBots, OfflineRaceChoices.MaxBots, d.Bots, wholeNumbers: true, name: "Bots Slider");
        choices.seedLabel = MenuWidgets.Caption(row, "SEED", UiPlace.At(UiAnchor.TopLeft, X(2), 0, w, 28));
        choices.seedInput = UiBuilder.InputField(row, UiPlace.At(UiAnchor.TopLeft, X(2), 34, w, 48), placeholder: "Random", contentType: InputField.ContentType.IntegerNumber, characterLimit: 11, name: "Offline Seed Input");
        MenuWidgets.Caption(row, "DIFFICULTY", UiPlace.At(UiAnchor.TopLeft, X(3), 0, w, 28));
        // Uses the enum's number as the list position. GetNames orders names by value, so this
        // selects the right entry only while RaceDifficulty counts up from 0 without gaps.
        choices.difficultyList = UiBuilder.Dropdown(row, UiPlace.At(UiAnchor.TopLeft, X(3), 34, w, 48), Enum.GetNames<RaceDifficulty>(), (int)d.Difficulty, "Difficulty List");
        return choices;
    }

    // ---- room information ----

    private static GameObject BuildRoomInfoPanel(RectTransform safe, MainMenu menu)
    {
        var root = MenuWidgets.Panel(safe, "Room Info Panel", "ROOM", 640, 560, out var window);
        var info = root.AddComponent<ConnectionInformationController>();
        var statusCard = UiBuilder.Panel(window, UiPlace.Top(96, 96, 32), PanelStyle.Card, "Status Card");
        info.text = UiBuilder.Label(statusCard, "", UiPlace.Fill(20, 10, 20, 10), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Text, name: "Status");
        info.text.bestFit = true;
        MenuWidgets.Caption(window, "PLAYERS", UiPlace.Top(28, 204, 34));
        var listCard = UiBuilder.Panel(window, UiPlace.Fill(32, 112, 32, 238), PanelStyle.Card, "Player List Card");
        info.playerList = UiBuilder.Label(listCard, "", UiPlace.Fill(20, 12, 20, 14), UiTheme.SmallSize, TextAnchor.UpperLeft, UiTheme.Text, name: "Player List");
        info.playerList.lineSpacing = 0.62f;
        info.playerList.bestFit = true;
        // The object name matters: AddButtonSounds matches "Disconnect Button" to give it the
        // cancel sound. MainMenu.OpenRoomInfoPanel hides the cross first and opens this panel
        // without it, so this button is the way out that the window itself offers.
        var leave = UiBuilder.Button(window, "LEAVE ROOM", UiPlace.At(UiAnchor.Bottom, 0, 30, 260, UiTheme.ButtonHeight), style: ButtonStyle.Danger, name: "Disconnect Button");
        root.AddComponent<ConnectionLobbyScreen>().disconnectButton = leave;
        menu.cInfo = info;
        return root;
    }

    // ---- welcome ----

    private static GameObject BuildWelcomePanel(RectTransform safe)
    {
        // MainMenu opens this panel without asking for the cross, so the window leads on through
        // its accept button.
        var root = MenuWidgets.Panel(safe, "Welcome Name Screen", "WELCOME TO SEEDWAY", 700, 480, out var window);
        var welcome = root.AddComponent<WelcomePanel>();
        UiBuilder.Label(window, "Every driver needs a name. Here is one to start with: keep it, roll another, or type your own.",
            UiPlace.Top(64, 96, 48), UiTheme.BodySize - 2, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Intro");
        MenuWidgets.Caption(window, "YOUR NICKNAME", UiPlace.Top(28, 178, 60));
        welcome.inputField = UiBuilder.InputField(window, UiPlace.At(UiAnchor.TopLeft, 60, 212, 400, 64), placeholder: "Your nickname", characterLimit: OptionsScreenController.MaxNicknameLength, name: "Nickname Input");
        // The typed text and the placeholder are separate Text objects. Both get the heading size,
        // or the text would jump in size when the first character is typed.
        var text = welcome.inputField.textComponent!;
        text.fontSize = UiTheme.HeadingSize;
        text.bold = true;
        ((Text)welcome.inputField.placeholder!).fontSize = UiTheme.HeadingSize;
        welcome.rollNameButton = UiBuilder.Button(window, "ROLL AGAIN", UiPlace.At(UiAnchor.TopRight, 60, 212, 164, 64), style: ButtonStyle.Secondary, name: "Roll Name Button");
        welcome.noticeLabel = UiBuilder.Label(window, "", UiPlace.Top(64, 292, 60), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.Gold, name: "Notice");
        welcome.acceptButton = UiBuilder.Button(window, "LET'S RACE", UiPlace.At(UiAnchor.Bottom, 0, 34, 300, 64), style: ButtonStyle.Primary, name: "Accept Button");
        root.AddComponent<MenuSubmit>().submit = welcome.acceptButton;

        var generator = NickNameGenerator.Create(root.transform);
        welcome.generator = generator;
        return root;
    }

    // ---- options ----

    private static GameObject BuildOptionsPanel(RectTransform safe)
    {
        var root = MenuWidgets.Panel(safe, "Options Panel", "OPTIONS", 980, 604, out var window);
        var options = root.AddComponent<OptionsScreenController>();
        options.controlsHelpText = ControlsHelpText;
        // The text is read once, here, and stored as a plain string. The number format in force
        // while the menu is built is therefore the one the help keeps showing.
        options.cameraHelpText = CameraHelpText;

        // The two cards fill the 980 wide window side by side: 32 margin, 400, a gap of 16, 500
        // and 32 margin. Widening one means narrowing the other.
        var driver = UiBuilder.Panel(window, UiPlace.At(UiAnchor.TopLeft, 32, 100, 400, 380), PanelStyle.Card, "Driver Card");
        MenuWidgets.Heading(driver, "DRIVER", UiPlace.Top(28, 18, 22));
        MenuWidgets.Caption(driver, "Nickname", UiPlace.Top(26, 56, 22));
        options.nicknameInputUi = UiBuilder.InputField(driver, UiPlace.Top(UiTheme.RowHeight, 84, 22), placeholder: "Your nickname", characterLimit: OptionsScreenController.MaxNicknameLength, name: "Nickname Input");
        options.soundToggle = UiBuilder.Toggle(driver, "Sound", UiPlace.Top(UiTheme.RowHeight, 152, 22), isOn: true, name: "Sound Toggle");
        MenuWidgets.Caption(driver, "Steering on touch screens", UiPlace.Top(26, 222, 22));
        options.controlScheme = UiBuilder.Dropdown(driver, UiPlace.At(UiAnchor.TopLeft, 22, 250, 290, UiTheme.RowHeight), ControlSchemeNames, 2, "Control Scheme");
        options.controlSchemeHelp = MenuWidgets.HelpButton(driver, UiPlace.At(UiAnchor.TopRight, 22, 252, 48, 48), "Controls Help Button");
        options.touchControlsToggle = UiBuilder.Toggle(driver, "Always show touch controls", UiPlace.Top(UiTheme.RowHeight, 314, 22), name: "Touch Controls Toggle");

        var camera = UiBuilder.Panel(window, UiPlace.At(UiAnchor.TopRight, 32, 100, 500, 380), PanelStyle.Card, "Camera Card");
        MenuWidgets.Heading(camera, "CHASE CAMERA", UiPlace.Top(28, 18, 22));
        options.cameraOptionsHelp = MenuWidgets.HelpButton(camera, UiPlace.At(UiAnchor.TopRight, 18, 12, 44, 44), "Camera Help Button");
        InputField CameraField(string caption, int column, int row, string name)
        {
            // Two columns start at 22 and 258. With fields 220 wide that gives a gap of 16 and
            // ends at 478, the same margin of 22 on the right of the 500 wide card.
            var x = 22 + column * 236;
            // Rows start at 62, 162 and 262, with the caption on top and its field 30 lower.
            var y = 62 + row * 100;
            var label = MenuWidgets.Caption(camera, caption, UiPlace.At(UiAnchor.TopLeft, x, y, 220, 26));
            var field = UiBuilder.InputField(camera, UiPlace.At(UiAnchor.TopLeft, x, y + 30, 220, UiTheme.RowHeight), contentType: InputField.ContentType.DecimalNumber, characterLimit: 12, name: name);
            // Pairs each field with its caption so the controller can find the label that belongs
            // to a given input. A camera field made without this helper would have no entry.
            options.fieldCaptions[field] = label;
            return field;
        }
        options.camDistance = CameraField("Distance", 0, 0, "Camera Distance");
        options.camHeight = CameraField("Height", 1, 0, "Camera Height");
        options.camSmoothness = CameraField("Smoothness", 0, 1, "Camera Smoothness");
        options.camPosX = CameraField("Offset X", 1, 1, "Camera Offset X");
        options.camPosY = CameraField("Offset Y", 0, 2, "Camera Offset Y");
        options.camPosZ = CameraField("Offset Z", 1, 2, "Camera Offset Z");

        options.errorLabel = UiBuilder.Label(window, "", UiPlace.At(UiAnchor.BottomLeft, 36, 34, 620, UiTheme.ButtonHeight), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Danger, bold: true, name: "Error");
        options.applyChanges = UiBuilder.Button(window, "APPLY", UiPlace.At(UiAnchor.BottomRight, 32, 30, 240, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Apply Button");
        root.AddComponent<MenuSubmit>().submit = options.applyChanges;
        return root;
    }

    // ---- information box and coming panels ----

    private static InfoBoxController BuildInfoBox(RectTransform safe, MainMenu menu)
    {
        var root = MenuWidgets.Panel(safe, "Info Box", "", 640, 320, out var window);
        var box = root.AddComponent<InfoBoxController>();
        box.info = UiBuilder.Label(window, "", UiPlace.Fill(48, 104, 48, 44), UiTheme.BodySize - 2, TextAnchor.MiddleCenter, UiTheme.Text, name: "Info");
        // Help texts and notices of very different length share this box, so the font shrinks to
        // fit, down to the minimum of 14 set below.
        box.info.bestFit = true;
        box.info.minFontSize = 14;
        var ok = UiBuilder.Button(window, "OK", UiPlace.At(UiAnchor.Bottom, 0, 30, 200, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "OK Button");
        // Goes through MainMenu.CloseCurrentPanel, so OK brings back the panel the box was opened
        // over, or the main buttons if there was none.
        ok.gameObject.AddComponent<CloseMenuPanelButton>().Init(ok, menu);
        return box;
    }

    /// <summary>
    /// Fallback for a panel without a builder. It has a controller only on its back button, which
    /// is named "Back Button" so that it gets the cancel sound.
    /// </summary>
    private static GameObject ComingSoonPanel(RectTransform safe, MainMenu menu, string name, string title, string text)
    {
        var root = MenuWidgets.Panel(safe, name, title, 680, 380, out var window);
        UiBuilder.Label(window, "COMING SOON", UiPlace.Top(30, 104, 48), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Coming Soon");
        UiBuilder.Label(window, text, UiPlace.Fill(56, 110, 56, 146), UiTheme.BodySize - 2, TextAnchor.UpperCenter, UiTheme.TextMuted, name: "Text");
        var back = UiBuilder.Button(window, "BACK", UiPlace.At(UiAnchor.Bottom, 0, 30, 200, UiTheme.ButtonHeight), style: ButtonStyle.Secondary, name: "Back Button");
        back.gameObject.AddComponent<CloseMenuPanelButton>().Init(back, menu);
        return root;
    }
}

/// <summary>A button on a panel that closes it like the close cross (an information box over a panel returns to that panel).</summary>
public sealed class CloseMenuPanelButton : Component
{
    private Button button = null!;
    private MainMenu menu = null!;

    /// <summary>
    /// Must be called right after AddComponent and before the component is enabled, because
    /// OnEnable uses the button at once and both fields are null until then.
    /// </summary>
    public void Init(Button button, MainMenu menu)
    {
        this.button = button;
        this.menu = menu;
    }

    /// <summary>
    /// Subscribes only while the button is active and OnDisable undoes it, so opening the panel
    /// again does not stack up listeners that would close twice on one click.
    /// </summary>
    public override void OnEnable() => button.onClick.AddListener(Close);

    public override void OnDisable() => button.onClick.RemoveListener(Close);

    private void Close() => menu.CloseCurrentPanel();
}

/// <summary>
/// What the main menu's start button does in this scene: the quickest way into a race, the same offline race
/// against bots as the custom-room panel's button.
/// </summary>
public sealed class BotsRaceButton : Component
{
    public Button button = null!;
    /// <summary>
    /// The panel carrying this component is inactive while the main buttons are showing, so
    /// StartOfflineRace has to work even if the player has never opened that panel.
    /// </summary>
    public CustomLauncherMenu customLauncherMenu = null!;

    public override void OnEnable() => button.onClick.AddListener(customLauncherMenu.StartOfflineRace);

    /// <summary>
    /// Removal matches on the same target and method, so customLauncherMenu must not be swapped
    /// while this component is enabled; the old listener would stay attached.
    /// </summary>
    public override void OnDisable() => button.onClick.RemoveListener(customLauncherMenu.StartOfflineRace);
}
