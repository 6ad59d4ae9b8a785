using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cups;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Progression;

/// <summary>The main menu's cups shelf panel: a window whose shelf lists the cups owned, with a note kept at its end.</summary>
public static class CupsShelfPanel
{
    public const string Note = "Finish in the top three to win a cup: online races win the Cups, races against bots win the Bot Cups.";

    /// <summary>
    /// Entries are made at half size: the shelf doubles each one's scale, so on screen they are twice this.
    /// </summary>
    public static readonly RewardDisplay.Look EntryLook = new(new Vector2(230, 66), pictureSize: 56, captionSize: 9.5f, pictureLeft: true, boldCaption: false, padding: 6);

    /// <summary>Makes the main menu build this panel as its cups panel, keeping the other panels it was given.</summary>
    public static void PlugIntoMainMenu()
    {
        var panels = Scenes.MainMenuScene.Panels;
        Scenes.MainMenuScene.Panels = new MenuPanelBuilders { Garage = panels.Garage, Shop = panels.Shop, CupsShelf = ForMainMenu };
    }

    /// <summary>
    /// What the main menu plugs in as its cups panel: the experience component and the cups database, which live
    /// from the main menu on, and the panel itself.
    /// </summary>
    public static GameObject ForMainMenu(UiParent parent)
    {
        ExperienceController.Create();
        CupsDatabase.Create();
        return Build(parent).gameObject;
    }

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden; opening it (activating) fills the shelf.</summary>
    public static AwardsScreenController Build(UiParent parent, string name = "Cups Panel")
    {
        using var scope = new BuildScope();
        var root = MenuWidgets.Panel(parent, name, "CUPS SHELF", 1000, 640, out var window);
        UiBuilder.Label(window, "Every cup you have won, and how many", UiPlace.Top(28, 92), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Subtitle");

        var shelf = UiBuilder.Group(window, UiPlace.Fill(30, 16, 30, 128), "Shelf");
        shelf.gameObject.AddComponent<ShelfGrid>();
        var note = UiBuilder.Panel(shelf, UiPlace.Size(940, 44), PanelStyle.Clear, "ShelfNote");
        UiBuilder.Label(note, Note, UiPlace.Fill(12, 0, 12, 0), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "NoteText");

        var empty = UiBuilder.Group(window, UiPlace.Center(600, 210, 0, 62), "EmptyShelf");
        UiBuilder.Image(empty, UiPlace.At(UiAnchor.Top, 0, 0, 150, 150), new Color(0.45f, 0.5f, 0.65f, 0.35f), CupPictures.Get("Cup_RegularGolden"), name: "Silhouette");
        UiBuilder.Label(empty, "Your shelf is still empty", UiPlace.Bottom(40, 0), UiTheme.HeadingSize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "EmptyText");

        var controller = root.AddComponent<AwardsScreenController>();
        controller.singleAwardTemplate = RewardDisplay.Template("CupEntry", EntryLook);
        controller.contentParent = shelf.transform;
        controller.emptyShelfHint = empty.gameObject;
        root.SetActive(false);
        return controller;
    }
}
