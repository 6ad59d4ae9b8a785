using System.Numerics;

namespace Seedway.Engine;

public enum ButtonStyle
{
    /// <summary>The screen's main action: orange with dark bold text.</summary>
    Primary,

    /// <summary>Ordinary actions: blue-grey.</summary>
    Secondary,

    /// <summary>On or go: teal.</summary>
    Positive,

    /// <summary>Leaving, deleting: red.</summary>
    Danger,

    /// <summary>Quiet actions: outline only.</summary>
    Ghost,
}

public enum PanelStyle
{
    /// <summary>A raised window: dark glass, rounded, outlined, with a shadow.</summary>
    Window,

    /// <summary>A card or row on a window.</summary>
    Card,

    /// <summary>A full-area dimmer that also stops clicks reaching what is under it.</summary>
    Backdrop,

    /// <summary>Invisible; only groups and places its children.</summary>
    Clear,
}

/// <summary>
/// Makes Seedway's widgets in one consistent look (see <see cref="UiTheme"/>) with one call each. Every method
/// puts the new widget under <c>parent</c> (a canvas, panel, widget, transform or object) at <c>place</c>
/// (see <see cref="UiPlace"/>) and returns its main component; its parts are child objects named after their
/// role ("Background", "Label", "Fill", "Handle", "Text", "Placeholder"...). Objects are built inside a build
/// scope, so widgets wake only after they are fully set up.
/// <code>
/// var canvas = UiBuilder.Canvas("MainMenu");
/// var window = UiBuilder.Panel(canvas, UiPlace.Center(560, 420));
/// UiBuilder.Title(window, "OPTIONS", UiPlace.Top(64, 18));
/// var column = UiBuilder.Column(window, UiPlace.Fill(28, 96, 28, 92));
/// var sound = UiBuilder.Toggle(column, "Sound", UiPlace.Size(0, UiTheme.RowHeight), isOn: true);
/// var nick = UiBuilder.InputField(column, UiPlace.Size(0, UiTheme.RowHeight), placeholder: "Nickname");
/// UiBuilder.Button(window, "APPLY", UiPlace.At(UiAnchor.Bottom, 0, 24, 240, UiTheme.ButtonHeight), Apply);
/// </code>
/// Sizes are canvas units of the 1280x720 reference screen; texts default to <see cref="UiTheme.BodySize"/>.
/// </summary>
public static class UiBuilder
{
    // ---- roots and containers ----

    /// <summary>A screen-space canvas covering the window; higher <paramref name="sortingOrder"/> draws on top.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        using var scope = new BuildScope();
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// A canvas placed in the world (a label above a car), drawn facing the camera. <paramref name="size"/> is in
    /// canvas units and <paramref name="metresPerUnit"/> sets how big one unit is in the world; the canvas's
    /// pivot (its centre) sits at the transform's position. Put it under <paramref name="follow"/> to move with it.
    /// </summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float metresPerUnit = 0.01f, Transform? follow = null, Vector3 offset = default)
    {
        using var scope = new BuildScope();
        var go = new GameObject(name);
        if (follow != null) go.transform.SetParent(follow, worldPositionStays: false);
        go.transform.localPosition = offset;
        go.transform.localScale = new Vector3(metresPerUnit);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = size;
        return canvas;
    }

    /// <summary>The child "SafeArea" of a canvas: put the screen's content under it to keep it clear of notches.</summary>
    public static RectTransform SafeArea(UiParent canvas) => Group(canvas, UiPlace.Fill(), "SafeArea");

    /// <summary>An empty rectangle that places and groups its children.</summary>
    public static RectTransform Group(UiParent parent, UiPlace place, string name = "Group")
    {
        var go = new GameObject(name, Parent(parent));
        return place.ApplyTo(RectTransform.Of(go));
    }

    /// <summary>A panel: a window, a card, a click-stopping backdrop or an invisible group.</summary>
    public static Image Panel(UiParent parent, UiPlace place, PanelStyle style = PanelStyle.Window, string name = "Panel")
    {
        using var scope = new BuildScope();
        var img = Make<Image>(parent, place, name);
        switch (style)
        {
            case PanelStyle.Window:
                img.color = UiTheme.Surface;
                img.cornerRadius = UiTheme.Radius * 1.4f;
                img.outlineWidth = 1.5f;
                img.outlineColor = UiTheme.Outline;
                img.shadow = true;
                break;
            case PanelStyle.Card:
                img.color = UiTheme.SurfaceRaised;
                img.cornerRadius = UiTheme.Radius;
                break;
            case PanelStyle.Backdrop:
                img.color = UiTheme.Backdrop;
                break;
            default:
                img.color = Color.Clear;
                img.raycastTarget = false;
                break;
        }
        return img;
    }

    /// <summary>A full-area coloured cover; with <paramref name="blocksPointer"/> off the pointer passes through it.</summary>
    public static Image Overlay(UiParent parent, Color color, bool blocksPointer = false, string name = "Overlay")
    {
        using var scope = new BuildScope();
        var img = Make<Image>(parent, UiPlace.Fill(), name);
        img.color = color;
        img.raycastTarget = blocksPointer;
        return img;
    }

    /// <summary>Children stacked top to bottom, each keeping its height (use <see cref="UiPlace.Size"/>), filling the width.</summary>
    public static VerticalLayoutGroup Column(UiParent parent, UiPlace place, float spacing = UiTheme.Spacing, UiPadding padding = default, string name = "Column")
    {
        using var scope = new BuildScope();
        var g = Make<VerticalLayoutGroup>(parent, place, name);
        g.spacing = spacing;
        g.padding = padding;
        return g;
    }

    /// <summary>Children lined up left to right, each keeping its width, filling the height.</summary>
    public static HorizontalLayoutGroup Row(UiParent parent, UiPlace place, float spacing = UiTheme.Spacing, UiPadding padding = default, string name = "Row")
    {
        using var scope = new BuildScope();
        var g = Make<HorizontalLayoutGroup>(parent, place, name);
        g.spacing = spacing;
        g.padding = padding;
        return g;
    }

    // ---- texts and pictures ----

    /// <summary>A label; it wraps at its width and does not catch the pointer.</summary>
    public static Text Label(UiParent parent, string text, UiPlace place, float size = UiTheme.BodySize, TextAnchor align = TextAnchor.MiddleLeft,
        Color? color = null, bool bold = false, string name = "Label")
    {
        using var scope = new BuildScope();
        var t = Make<Text>(parent, place, name);
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color ?? UiTheme.Text;
        t.bold = bold;
        return t;
    }

    /// <summary>A big bold centred heading.</summary>
    public static Text Title(UiParent parent, string text, UiPlace place, string name = "Title") =>
        Label(parent, text, place, UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name);

    /// <summary>A picture or a plain (optionally rounded) rectangle.</summary>
    public static Image Image(UiParent parent, UiPlace place, Color color, Texture2D? sprite = null, float cornerRadius = 0, string name = "Image")
    {
        using var scope = new BuildScope();
        var img = Make<Image>(parent, place, name);
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = cornerRadius;
        img.preserveAspect = sprite != null;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A rounded bar; returns the fill image, whose <c>fillAmount</c> (0..1) is the progress.</summary>
    public static Image ProgressBar(UiParent parent, UiPlace place, float fill = 0, Color? color = null, string name = "ProgressBar")
    {
        using var scope = new BuildScope();
        var bg = Make<Image>(parent, place, name);
        var radius = MathF.Max(2, MathF.Min(bg.rectTransform.sizeDelta.Y, 40) / 2);
        bg.color = UiTheme.Field;
        bg.cornerRadius = radius;
        bg.outlineWidth = 1.5f;
        bg.outlineColor = UiTheme.Outline;
        bg.raycastTarget = false;
        var f = Make<Image>(bg, UiPlace.Fill(3), "Fill");
        f.color = color ?? UiTheme.Positive;
        f.cornerRadius = radius - 3;
        f.fillAmount = fill;
        f.raycastTarget = false;
        return f;
    }

    // ---- buttons ----

    /// <summary>A push button with a centred label; <paramref name="onClick"/> is added as a listener when given.</summary>
    public static Button Button(UiParent parent, string label, UiPlace place, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, string name = "Button")
    {
        using var scope = new BuildScope();
        var b = MakeButton<Button>(parent, label, place, style, name);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button that reports being held (<c>onDown</c>, <c>onUp</c>).</summary>
    public static HoldButton HoldButton(UiParent parent, string label, UiPlace place, ButtonStyle style = ButtonStyle.Secondary, string name = "HoldButton") =>
        MakeButton<HoldButton>(parent, label, place, style, name);

    /// <summary>A square button with an arrow (paging left and right in the garage).</summary>
    public static Button ArrowButton(UiParent parent, ChevronDirection direction, UiPlace place, Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary, string name = "ArrowButton")
    {
        using var scope = new BuildScope();
        var b = MakeButton<Button>(parent, "", place, style, name);
        var icon = Make<Chevron>(b, UiPlace.Fill(place.sizeDelta.Y * 0.3f), "Icon");
        icon.direction = direction;
        icon.color = TextColor(style);
        icon.thickness = 4;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The round close button with a cross.</summary>
    public static Button CloseButton(UiParent parent, UiPlace place, Action? onClick = null, string name = "CloseButton")
    {
        using var scope = new BuildScope();
        var b = MakeButton<Button>(parent, "", place, ButtonStyle.Secondary, name);
        var bg = (Image)b.targetGraphic!;
        bg.cornerRadius = MathF.Min(place.sizeDelta.X, place.sizeDelta.Y) / 2;
        var icon = Make<Cross>(b, UiPlace.Fill(MathF.Min(place.sizeDelta.X, place.sizeDelta.Y) * 0.32f), "Icon");
        icon.color = UiTheme.Text;
        icon.thickness = 3.5f;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    private static T MakeButton<T>(UiParent parent, string label, UiPlace place, ButtonStyle style, string name) where T : Selectable, new()
    {
        using var scope = new BuildScope();
        var bg = Make<Image>(parent, place, name);
        bg.color = style switch
        {
            ButtonStyle.Primary => UiTheme.Accent,
            ButtonStyle.Positive => UiTheme.Positive,
            ButtonStyle.Danger => UiTheme.Danger,
            ButtonStyle.Ghost => new Color(1, 1, 1, 0.04f),
            _ => UiTheme.Secondary,
        };
        bg.cornerRadius = UiTheme.Radius;
        if (style == ButtonStyle.Ghost)
        {
            bg.outlineWidth = 2;
            bg.outlineColor = UiTheme.Outline;
        }
        var b = bg.gameObject.AddComponent<T>();
        b.targetGraphic = bg;
        if (label.Length > 0)
        {
            var t = Make<Text>(bg, UiPlace.Fill(14, 4, 14, 4), "Label");
            t.text = label;
            t.fontSize = UiTheme.BodySize;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = TextColor(style);
            t.bestFit = true;
            t.minFontSize = 14;
        }
        return b;
    }

    private static Color TextColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiTheme.OnAccent,
        ButtonStyle.Positive => Color.FromHex("#06231D"),
        _ => UiTheme.Text,
    };

    // ---- value widgets ----

    /// <summary>A row with a label on the left and a sliding switch on the right; the whole row takes the click.</summary>
    public static Toggle Toggle(UiParent parent, string label, UiPlace place, bool isOn = false, string name = "Toggle")
    {
        using var scope = new BuildScope();
        var hit = Make<Image>(parent, place, name);
        hit.color = Color.Clear;
        var toggle = hit.gameObject.AddComponent<Toggle>();
        const float trackW = 66, trackH = 36;
        if (label.Length > 0)
        {
            var t = Make<Text>(hit, UiPlace.Fill(0, 0, trackW + 16, 0), "Label");
            t.text = label;
            t.fontSize = UiTheme.BodySize;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = UiTheme.Text;
            t.wrap = false;
            t.bestFit = true;
        }
        var track = Make<Image>(hit, UiPlace.At(UiAnchor.Right, 0, 0, trackW, trackH), "Background");
        track.color = UiTheme.Field;
        track.cornerRadius = trackH / 2;
        track.outlineWidth = 1.5f;
        track.outlineColor = UiTheme.Outline;
        track.raycastTarget = false;
        var lit = Make<Image>(track, UiPlace.Fill(), "Checkmark");
        lit.color = UiTheme.Positive;
        lit.cornerRadius = trackH / 2;
        lit.raycastTarget = false;
        var knob = Make<Image>(track, UiPlace.At(UiAnchor.Left, 0, 0, trackH - 8, trackH - 8), "Knob");
        knob.color = Color.White;
        knob.cornerRadius = (trackH - 8) / 2;
        knob.raycastTarget = false;
        toggle.targetGraphic = track;
        toggle.graphic = lit;
        toggle.knob = knob.rectTransform;
        toggle.knobInset = 4;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider with a rounded track, a teal fill and a round handle.</summary>
    public static Slider Slider(UiParent parent, UiPlace place, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, string name = "Slider")
    {
        using var scope = new BuildScope();
        var hit = Make<Image>(parent, place, name);
        hit.color = Color.Clear;
        var slider = hit.gameObject.AddComponent<Slider>();
        const float handle = 30, trackH = 12;
        var half = handle / 2;
        var track = Make<Image>(hit, new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-4, trackH)), "Background");
        track.color = UiTheme.Field;
        track.cornerRadius = trackH / 2;
        track.outlineWidth = 1.5f;
        track.outlineColor = UiTheme.Outline;
        track.raycastTarget = false;
        var fillArea = Group(hit, new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * half, trackH)), "Fill Area");
        var fill = Make<Image>(fillArea, new UiPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(2 * half - 4, -4)), "Fill");
        fill.color = UiTheme.Positive;
        fill.cornerRadius = (trackH - 4) / 2;
        fill.raycastTarget = false;
        var slide = Group(hit, new UiPlace(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * half, 0)), "Handle Slide Area");
        var h = Make<Image>(slide, new UiPlace(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(handle, handle)), "Handle");
        h.color = Color.White;
        h.cornerRadius = half;
        h.outlineWidth = 3;
        h.outlineColor = UiTheme.Positive;
        h.shadow = true;
        h.raycastTarget = false;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = h.rectTransform;
        slider.targetGraphic = h;
        var cb = ColorBlock.Default;
        cb.highlightedColor = new Color(0.92f, 1, 0.98f, 1);
        slider.colors = cb;
        slider.wholeNumbers = wholeNumbers;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down list showing the chosen option and an arrow; the list opens over everything.</summary>
    public static Dropdown Dropdown(UiParent parent, UiPlace place, IEnumerable<string> options, int value = 0, string name = "Dropdown")
    {
        using var scope = new BuildScope();
        var bg = Make<Image>(parent, place, name);
        bg.color = UiTheme.SurfaceRaised;
        bg.cornerRadius = UiTheme.Radius;
        bg.outlineWidth = 1.5f;
        bg.outlineColor = UiTheme.Outline;
        var dd = bg.gameObject.AddComponent<Dropdown>();
        var caption = Make<Text>(bg, UiPlace.Fill(18, 0, 52, 0), "Label");
        caption.fontSize = UiTheme.BodySize;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.color = UiTheme.Text;
        caption.wrap = false;
        caption.bestFit = true;
        var arrow = Make<Chevron>(bg, UiPlace.At(UiAnchor.Right, 18, 0, 20, 20), "Arrow");
        arrow.color = UiTheme.TextMuted;
        arrow.thickness = 3;
        dd.targetGraphic = bg;
        dd.captionText = caption;
        dd.itemHeight = MathF.Max(40, place.sizeDelta.Y > 0 ? place.sizeDelta.Y : UiTheme.RowHeight);
        dd.AddOptions(options);
        dd.SetValueWithoutNotify(value);
        return dd;
    }

    /// <summary>A one-line text box with a placeholder; a focused box shows an orange outline.</summary>
    public static InputField InputField(UiParent parent, UiPlace place, string text = "", string placeholder = "",
        InputField.ContentType contentType = global::Seedway.Engine.InputField.ContentType.Standard, int characterLimit = 0, string name = "InputField")
    {
        using var scope = new BuildScope();
        var bg = Make<Image>(parent, place, name);
        bg.color = UiTheme.Field;
        bg.cornerRadius = UiTheme.Radius;
        bg.outlineWidth = 2;
        bg.outlineColor = UiTheme.Outline;
        var field = bg.gameObject.AddComponent<InputField>();
        var hint = Make<Text>(bg, UiPlace.Fill(16, 0, 16, 0), "Placeholder");
        hint.text = placeholder;
        hint.fontSize = UiTheme.BodySize;
        hint.alignment = TextAnchor.MiddleLeft;
        hint.color = UiTheme.TextMuted.WithAlpha(0.8f);
        hint.wrap = false;
        var t = Make<Text>(bg, UiPlace.Fill(16, 0, 16, 0), "Text");
        t.fontSize = UiTheme.BodySize;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = UiTheme.Text;
        t.wrap = false;
        var cb = ColorBlock.Default;
        cb.highlightedColor = new Color(1.25f, 1.25f, 1.3f, 1);
        cb.pressedColor = new Color(1.25f, 1.25f, 1.3f, 1);
        field.colors = cb;
        field.targetGraphic = bg;
        field.textComponent = t;
        field.placeholder = hint;
        field.contentType = contentType;
        field.characterLimit = characterLimit;
        field.SetTextWithoutNotify(text);
        return field;
    }

    // ---- plumbing ----

    private static Transform Parent(UiParent p) => p.transform ?? throw new ArgumentNullException(nameof(p), "a widget needs a parent");

    private static T Make<T>(UiParent parent, UiPlace place, string name) where T : Component, new()
    {
        var go = new GameObject(name, Parent(parent));
        place.ApplyTo(RectTransform.Of(go));
        return go.AddComponent<T>();
    }
}
