using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Ui.Menu;

/// <summary>The menu's own compositions of the engine's widgets, so every screen shares one look.</summary>
public static class MenuWidgets
{
    /// <summary>Name of the window object inside every panel; the close cross sits on its corner.</summary>
    public const string WindowName = "Window";

    /// <summary>
    /// A panel: a full-screen dimmer that stops clicks reaching the menu behind it and a centred window with a
    /// title. The panel object is the one the menu shows and hides.
    /// </summary>
    public static GameObject Panel(UiParent parent, string name, string title, float width, float height, out Image window)
    {
        using var scope = new BuildScope();
        var root = UiBuilder.Panel(parent, UiPlace.Fill(), PanelStyle.Backdrop, name);
        window = UiBuilder.Panel(root, UiPlace.Center(width, height), PanelStyle.Window, WindowName);
        if (title.Length > 0)
        {
            UiBuilder.Title(window, title, UiPlace.Top(60, 20, 80));
            UiBuilder.Image(window, UiPlace.At(UiAnchor.Top, 0, 80, 56, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Accent");
        }
        return root.gameObject;
    }

    /// <summary>A small muted caption above a field.</summary>
    public static Text Caption(UiParent parent, string text, UiPlace place, TextAnchor align = TextAnchor.LowerLeft) =>
        UiBuilder.Label(parent, text, place, UiTheme.SmallSize, align, UiTheme.TextMuted, name: "Caption");

    /// <summary>A section heading inside a window.</summary>
    public static Text Heading(UiParent parent, string text, UiPlace place) =>
        UiBuilder.Label(parent, text, place, UiTheme.SmallSize + 1, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true, name: "Heading");

    /// <summary>A wide button with a bold title and a line under it saying what it does.</summary>
    public static Button CardButton(UiParent parent, string title, string subtitle, UiPlace place, ButtonStyle style, string name)
    {
        using var scope = new BuildScope();
        var button = UiBuilder.Button(parent, "", place, style: style, name: name);
        var dark = style is ButtonStyle.Primary or ButtonStyle.Positive;
        var main = dark ? UiTheme.OnAccent : UiTheme.Text;
        var sub = dark ? UiTheme.OnAccent.WithAlpha(0.78f) : UiTheme.TextMuted;
        var titleSize = place.sizeDelta.Y >= 84 ? UiTheme.HeadingSize : UiTheme.BodySize;
        UiBuilder.Label(button, title, UiPlace.Fill(24, place.sizeDelta.Y * 0.46f, 24, 8), titleSize, TextAnchor.LowerLeft, main, bold: true, name: "Label");
        UiBuilder.Label(button, subtitle, UiPlace.Fill(24, 8, 24, place.sizeDelta.Y * 0.56f), UiTheme.SmallSize, TextAnchor.UpperLeft, sub, name: "Subtitle");
        return button;
    }

    /// <summary>A main-menu button: bold label on the left, a thin accent stripe marking it.</summary>
    public static Button MenuButton(UiParent parent, string label, UiPlace place, ButtonStyle style, string name)
    {
        using var scope = new BuildScope();
        var button = UiBuilder.Button(parent, "", place, style: style, name: name);
        var dark = style is ButtonStyle.Primary or ButtonStyle.Positive;
        var size = place.sizeDelta.Y >= 70 ? UiTheme.HeadingSize : UiTheme.BodySize;
        UiBuilder.Label(button, label, UiPlace.Fill(28, 0, 20, 0), size, TextAnchor.MiddleLeft, dark ? UiTheme.OnAccent : UiTheme.Text, bold: true, name: "Label");
        if (!dark) UiBuilder.Image(button, UiPlace.At(UiAnchor.Left, 0, 0, 6, place.sizeDelta.Y - 22), UiTheme.Accent, cornerRadius: 3, name: "Stripe");
        return button;
    }

    /// <summary>A small round button with a question mark that opens a help text.</summary>
    public static Button HelpButton(UiParent parent, UiPlace place, string name)
    {
        using var scope = new BuildScope();
        var button = UiBuilder.Button(parent, "", place, style: ButtonStyle.Secondary, name: name);
        ((Image)button.targetGraphic!).cornerRadius = MathF.Min(place.sizeDelta.X, place.sizeDelta.Y) / 2;
        UiBuilder.Label(button, "?", UiPlace.Fill(), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "Label");
        return button;
    }
}

/// <summary>The button Enter presses when the player finishes typing in a field of this screen.</summary>
public sealed class MenuSubmit : Component
{
    public Button? submit;
}

/// <summary>An outline around the widget that has the keyboard's focus.</summary>
public sealed class FocusRing : Graphic
{
    public FocusRing() => raycastTarget = false;

    public float thickness = 3;

    protected override void OnDraw(in UiDraw draw)
    {
        var r = draw.frame.ScreenBounds(draw.localRect);
        var t = MathF.Max(2, thickness * draw.frame.pixelScale.Y);
        draw.drawer.DrawRoundedRectOutline(r, (UiTheme.Radius + 4) * draw.frame.pixelScale.Y, t, DrawColor(draw));
    }
}
