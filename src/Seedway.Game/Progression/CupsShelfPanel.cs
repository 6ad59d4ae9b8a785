using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>The main menu's cups shelf panel: a window whose shelf lists the cups owned, with a note kept at its end.</summary>
public static class CupsShelfPanel
{
    public const string Note = "Finish in the top three to win a cup: online races win the Cups, races against bots win the Bot Cups.";

    /// <summary>
    /// Entries are made at half size: the shelf doubles each one's scale, so on screen they are twice this.
    /// </summary>
    public static readonly RewardDisplay.Look EntryLook = new(new Vector2(230, 66), pictureSize: 56, captionSize: 9.5f, pictureLeft: true, boldCaption: false, padding: 6);

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden; opening it (activating) fills the shelf.</summary>
    public static AwardsScreenController Build(UiParent parent, UiPlace? place = null, string name = "CupsShelfPanel")
    {
        using var scope = new BuildScope();
        var window = UiBuilder.Panel(parent, place ?? UiPlace.Center(1000, 640, 0, -10), PanelStyle.Window, name);
        UiBuilder.Title(window, "CUPS SHELF", UiPlace.Top(60, 20));
        UiBuilder.Label(window, "Every cup you have won, and how many", UiPlace.Top(30, 78), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted);

        var shelf = UiBuilder.Group(window, UiPlace.Fill(30, 20, 30, 116), "Shelf");
        shelf.gameObject.AddComponent<ShelfGrid>();
        var note = UiBuilder.Panel(shelf, UiPlace.Size(940, 44), PanelStyle.Clear, "ShelfNote");
        UiBuilder.Label(note, Note, UiPlace.Fill(12, 0, 12, 0), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "NoteText");

        var controller = window.gameObject.AddComponent<AwardsScreenController>();
        controller.singleAwardTemplate = RewardDisplay.Template("CupEntry", EntryLook);
        controller.contentParent = shelf.transform;
        window.gameObject.SetActive(false);
        return controller;
    }
}
