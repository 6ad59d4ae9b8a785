/*
 * Assembles the garage from code: Build makes the preview car, the catalogue, the window with its
 * tabs and pagers, the element card and the stat bars, then returns the panel's root inactive. The
 * CarSelectionMenu on the root is the hub: the helpers create controls and store them in its
 * fields, while GarageLabels, GarageTabs and GarageElementCard read its state every LateUpdate.
 * GarageStage ties the preview car, which stands outside the panel, to the root being enabled or
 * disabled. PlugIntoMainMenu makes the main menu use this builder.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Ui;

/// <summary>
/// Builds the main menu's garage panel: a window with the category tabs, the pagers, a card naming the element on
/// show and its lock state, the unlock and save buttons; the stat bars; and the preview car turning where the
/// menu's own car stands. The catalogue of unlockable elements is built from that preview's models.
/// </summary>
public static class GaragePanel
{
    /// <summary>
    /// Name of the turntable object, which stands in the scene by itself; a search below the
    /// panel's root does not find it.
    /// </summary>
    public const string PreviewName = "Garage Preview";

    /// <summary>Plugs the garage and the lootbox shop into the main menu's panels.</summary>
    public static void PlugIntoMainMenu() => Scenes.MainMenuScene.Panels = WithLootboxPanels(Scenes.MainMenuScene.Panels);

    /// <summary>The main menu's panels with the garage and the lootbox shop; the other panels stay as they were.</summary>
    public static MenuPanelBuilders WithLootboxPanels(MenuPanelBuilders panels) => new()
    {
        Garage = parent => Build(parent),
        Shop = parent => LootboxShopPanel.Build(parent),
        CupsShelf = panels.CupsShelf,
    };

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden, and returns its object.</summary>
    public static GameObject Build(UiParent parent, CatalogueFile? catalogue = null)
    {
        // A catalogue passed in is used as it is; the file is loaded when none is given.
        catalogue ??= CatalogueFile.Load();
        using var scope = new BuildScope();
        CarTuningController.Create();

        // Created without a parent, so hiding the panel does not hide the car; GarageStage has to
        // switch it on and off.
        var turntable = new GameObject(PreviewName);
        var spin = turntable.AddComponent<RotateModel>();
        spin.rotationSpeed = 24f;
        // Made a child of the turntable, so that RotateModel on the parent turns the whole car,
        // and moving the turntable moves it too.
        var preview = CarVisualsFactory.Create(turntable.transform, isOnlyPreview: true);
        preview.nickNameUi.textSize = 22f;
        preview.nickNameUi.standOnAnchor = true;
        turntable.AddComponent<PreviewFit>().preview = preview;
        // Stays inactive until GarageStage.OnEnable places it at the menu car's position and
        // activates it.
        turntable.SetActive(false);

        var root = UiBuilder.Panel(parent, UiPlace.Fill(), PanelStyle.Clear, "Garage Panel");
        // scene-wide, awake while the panel is closed: the shop rolls against it
        UnlockablesDatabaseController.Create(catalogue, preview);
        // Sits on the root so that opening and closing the panel drives it. Its preview field has
        // to be set, as OnEnable and OnDisable use it without a null check.
        var stage = root.gameObject.AddComponent<GarageStage>();
        stage.preview = turntable;

        var window = UiBuilder.Panel(root, UiPlace.At(UiAnchor.TopLeft, 28, 28, 444, 664), PanelStyle.Window, MenuWidgets.WindowName);
        UiBuilder.Title(window, "GARAGE", UiPlace.Top(56, 16));
        UiBuilder.Image(window, UiPlace.At(UiAnchor.Top, 0, 72, 56, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Accent");

        // The fields are filled step by step down to the end of Build. The tab, label and card
        // components read them without null checks on the menu's groups and buttons, so a control
        // left out here fails at their first LateUpdate.
        var menu = root.gameObject.AddComponent<CarSelectionMenu>();
        menu.carVisualsUpdater = preview;

        // Five tabs of 74.8 with four gaps of 6.5 make 374 + 26 = 400, the row's full width.
        // Adding a tab means new widths here and in Tab.
        var tabs = UiBuilder.Row(window, UiPlace.At(UiAnchor.TopLeft, 22, 94, 400, 58), spacing: 6.5f, name: "Categories");
        menu.carCategoryButton = Tab(tabs, "CAR", "Car Category Button");
        menu.detailCategoryButton = Tab(tabs, "ROOF", "Detail Category Button");
        menu.iconCategoryButton = Tab(tabs, "ICON", "Icon Category Button");
        menu.trailsCategoryButton = Tab(tabs, "TRAIL", "Trail Category Button");
        menu.neonsCategoryButton = Tab(tabs, "NEON", "Neon Category Button");

        // The five selection groups all fill this one rectangle, so just one of them may be active
        // at a time.
        var pages = UiBuilder.Group(window, UiPlace.At(UiAnchor.TopLeft, 22, 168, 400, 156), "Pagers");
        var labels = root.gameObject.AddComponent<GarageLabels>();
        labels.menu = menu;

        var cars = UiBuilder.Group(pages, UiPlace.Fill(), "Car Selection Buttons");
        menu.carSelectionButtons = cars.gameObject;
        MenuWidgets.Caption(cars, "MODEL", UiPlace.Top(24));
        labels.model = Pager(cars, 26, "Car", out menu.previousCarButton, out menu.nextCarButton);
        MenuWidgets.Caption(cars, "SKIN", UiPlace.Top(24, 92));
        var skinRow = UiBuilder.Panel(cars, UiPlace.Top(52, 118), PanelStyle.Card, "Skin Row");
        skinRow.color = UiTheme.Field;
        // The right inset of 176 clears the button: 4 margin plus 164 width, with 8 to spare.
        // Skins have a next button alone, unlike the other pagers.
        labels.skin = UiBuilder.Label(skinRow, "", UiPlace.Fill(18, 0, 176, 0), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Skin Name");
        labels.skin.wrap = false;
        labels.skin.bestFit = true;
        menu.nextSkinButton = UiBuilder.Button(skinRow, "NEXT SKIN", UiPlace.At(UiAnchor.Right, 4, 0, 164, 44), style: ButtonStyle.Secondary, name: "Next Skin Button");

        // The out arguments write straight into the menu's and the labels' fields, so each call
        // must pair buttons and label of the same category; a mix-up compiles without complaint.
        menu.detailSelectionButtons = AttachmentGroup(pages, "Detail Selection Buttons", "ROOF DETAIL", "Detail", out menu.previousDetailButton, out menu.nextDetailButton, out labels.detail);
        menu.nickIconSelectionButtons = AttachmentGroup(pages, "Nick Icon Selection Buttons", "NICKNAME ICON", "Nick Icon", out menu.previousNickIconButton, out menu.nextNickIconButton, out labels.icon);
        menu.trailSelectionButtons = AttachmentGroup(pages, "Trail Selection Buttons", "TRAIL", "Trail", out menu.previousTrailButton, out menu.nextTrailButton, out labels.trail);
        menu.neonSelectionButtons = AttachmentGroup(pages, "Neon Selection Buttons", "NEON LIGHTS", "Neon", out menu.previousNeonButton, out menu.nextNeonButton, out labels.neon);

        var tabLook = root.gameObject.AddComponent<GarageTabs>();
        tabLook.menu = menu;

        ElementCard(window, menu);

        menu.showHideStatsButton = UiBuilder.Button(window, "STATS", UiPlace.At(UiAnchor.BottomLeft, 22, 24, 112, UiTheme.ButtonHeight), style: ButtonStyle.Ghost, name: "Show Hide Stats Button");
        // Fills 146 to 422 of the 444 wide window, the same strip that the card count (146 to 250)
        // and the unlock button (260 to 422) take together. The two sets are alternatives and
        // would overlap if both were shown.
        menu.saveCarConfigButton = UiBuilder.Button(window, "SAVE CAR", UiPlace.At(UiAnchor.BottomRight, 22, 24, 276, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Save Car Button");
        // the count's own object carries its caption, so showing and hiding it takes both
        menu.missingCardsText = UiBuilder.Label(window, "", UiPlace.At(UiAnchor.BottomLeft, 146, 24, 104, UiTheme.ButtonHeight - 16), UiTheme.BodySize + 2, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Missing Cards Text");
        menu.missingCardsText.wrap = false;
        menu.missingCardsText.bestFit = true;
        // Starts 16 above the count, which is 16 shorter than the buttons, so caption and count
        // together reach the height of the button row.
        UiBuilder.Label(menu.missingCardsText, "CARDS", UiPlace.Top(18, -16), 13, TextAnchor.MiddleCenter, UiTheme.TextMuted, bold: true, name: "Caption");
        menu.unlockElementButton = UiBuilder.Button(window, "UNLOCK", UiPlace.At(UiAnchor.BottomRight, 22, 24, 162, UiTheme.ButtonHeight), style: ButtonStyle.Positive, name: "Unlock Element Button");
        // the saved combination is on show when the garage first opens
        menu.missingCardsText.gameObject.SetActive(false);
        menu.unlockElementButton.gameObject.SetActive(false);

        // Placed under the root, not the window, so the stats stand in the opposite bottom corner
        // and hide with the whole panel.
        Stats(root, menu);

        // The car group is left active, so the garage opens on the CAR tab, which GarageTabs
        // lights from that flag.
        foreach (var group in new[] { menu.detailSelectionButtons, menu.nickIconSelectionButtons, menu.trailSelectionButtons, menu.neonSelectionButtons })
            group.SetActive(false);
        root.gameObject.AddComponent<CarSelectorController>();
        // Done last, once everything is wired; activating the root later is what opens the garage.
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private static Button Tab(HorizontalLayoutGroup row, string label, string name)
    {
        var b = UiBuilder.Button(row, label, UiPlace.Size(74.8f, 58), style: ButtonStyle.Secondary, name: name);
        // Depends on the button having a child called "Label"; the null-forgiving operators mean a
        // rename there throws here. GarageTabs looks up the same name.
        var text = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        text.fontSize = UiTheme.SmallSize - 1;
        return b;
    }

    /// <summary>
    /// Builds a row with an arrow at each end and returns the empty label between them, which
    /// GarageLabels fills. The word in what goes into the object names only, as in "Previous Trail
    /// Button".
    /// </summary>
    private static Text Pager(UiParent parent, float y, string what, out Button previous, out Button next)
    {
        var row = UiBuilder.Panel(parent, UiPlace.Top(56, y), PanelStyle.Card, what + " Pager");
        row.color = UiTheme.Field;
        previous = UiBuilder.ArrowButton(row, ChevronDirection.Left, UiPlace.At(UiAnchor.Left, 4, 0, 48, 48), name: "Previous " + what + " Button");
        next = UiBuilder.ArrowButton(row, ChevronDirection.Right, UiPlace.At(UiAnchor.Right, 4, 0, 48, 48), name: "Next " + what + " Button");
        // Insets of 60 on both sides clear the arrows: 4 margin plus 48 width, and 8 of gap.
        var label = UiBuilder.Label(row, "", UiPlace.Fill(60, 0, 60, 0), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: what + " Name");
        label.wrap = false;
        label.bestFit = true;
        return label;
    }

    /// <summary>
    /// The shared layout of the four categories that can be left empty: caption, pager and hint. It
    /// returns the group's object so that Build can store it in the menu and deactivate it.
    /// </summary>
    private static GameObject AttachmentGroup(UiParent pages, string name, string caption, string what, out Button previous, out Button next, out Text label)
    {
        var group = UiBuilder.Group(pages, UiPlace.Fill(), name);
        MenuWidgets.Caption(group, caption, UiPlace.Top(24));
        label = Pager(group, 26, what, out previous, out next);
        UiBuilder.Label(group, "Page to the left of the first for none.", UiPlace.Top(40, 92), UiTheme.SmallSize - 2, TextAnchor.UpperLeft, UiTheme.TextMuted, name: "Hint");
        return group.gameObject;
    }

    /// <summary>
    /// Lays out the card's parts with empty texts and a disabled picture; GarageElementCard fills
    /// them at its first repaint.
    /// </summary>
    private static void ElementCard(Image window, CarSelectionMenu menu)
    {
        var card = UiBuilder.Panel(window, UiPlace.At(UiAnchor.TopLeft, 22, 336, 400, 212), PanelStyle.Card, "Element Card");
        var view = card.gameObject.AddComponent<GarageElementCard>();
        view.menu = menu;
        view.card = card;
        // Glow and picture share a centre: 6 + 168 / 2 and 16 + 148 / 2 are both 90. Resizing one
        // means shifting its offset to keep them aligned.
        view.glow = UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 6, 0, 168, 168), Color.White.WithAlpha(0.2f), Content.Cups.CupPictures.Get(Content.Cups.CupPictures.Halo), name: "Glow");
        view.picture = UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 16, 0, 148, 148), Color.White, name: "Picture");
        view.picture.enabled = false;
        view.title = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 182, 24, 204, 34), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Element Name");
        view.title.wrap = false;
        view.title.bestFit = true;
        view.title.minFontSize = 15;
        view.kind = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 182, 60, 204, 26), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.TextMuted, name: "Kind");
        view.rarity = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 182, 92, 120, 28), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Rarity");
        var stars = UiBuilder.Row(card, UiPlace.At(UiAnchor.TopLeft, 296, 94, 96, 24), spacing: 0, name: "Stars");
        stars.stretchChildren = false;
        // Four stars of 24 fill the row's 96 exactly. GarageElementCard lights those up to the
        // rarity's number, so a fifth rarity would need a fifth star and a wider row.
        for (var i = 0; i < 4; i++)
            view.stars.Add(UiBuilder.Image(stars, UiPlace.Size(24, 24), Color.White, Content.Lootboxes.StarPicture.Get(), name: "Star " + (i + 1)));
        view.state = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.TopLeft, 182, 132, 204, 56), UiTheme.SmallSize - 1, TextAnchor.UpperLeft, UiTheme.Positive, bold: true, name: "State");
    }

    private static void Stats(Image root, CarSelectionMenu menu)
    {
        var container = UiBuilder.Panel(root, UiPlace.At(UiAnchor.BottomRight, 28, 28, 400, 168), PanelStyle.Window, "Stats Container");
        container.color = UiTheme.Surface.WithAlpha(0.9f);
        MenuWidgets.Heading(container, "STATS", UiPlace.Top(28, 12, 22));
        menu.statsContainer = container.gameObject;
        var updater = container.gameObject.AddComponent<CarStatsUpdater>();
        menu.statsUpdater = updater;
        // Rows are 36 apart from 50 down: 50, 86 and 122. The last label ends at 150, inside the
        // container's 168, so a fourth row would need a taller container.
        BarRefresher Bar(string label, int row)
        {
            var y = 50 + row * 36;
            UiBuilder.Label(container, label, UiPlace.At(UiAnchor.TopLeft, 22, y, 110, 28), UiTheme.SmallSize - 1, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: label + " Label");
            var bar = new GameObject(label + " Bar", container.transform);
            // Set 6 below the label's top, a bar 16 high is centred on the label's 28.
            UiPlace.At(UiAnchor.TopLeft, 136, y + 6, 240, 16).ApplyTo(RectTransform.Of(bar));
            var statBar = bar.AddComponent<StatBar>();
            statBar.fillColor = UiTheme.Positive;
            statBar.backColor = UiTheme.Field;
            // The placer and the refresher must point at the same StatBar; the refresher is what
            // the updater receives.
            bar.AddComponent<StatBarPlacer>().bar = statBar;
            var refresher = bar.AddComponent<BarRefresher>();
            refresher.bar = statBar;
            return refresher;
        }
        updater.speedBar = Bar("SPEED", 0);
        updater.handlingBar = Bar("HANDLING", 1);
        updater.tyresBar = Bar("TYRES", 2);
    }
}
