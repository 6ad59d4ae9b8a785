/*
 * Shows the chosen option in a caption and, on a click, builds a temporary list of buttons on a
 * separate root canvas. Show measures the widget on screen, places the panel below or above it and
 * wires each entry to Pick, which closes the list and then sets the value. Every change of value
 * from the property, Pick or SetValueWithoutNotify passes through Set, which clamps, refreshes the
 * caption and then notifies if asked. Closing destroys the whole list, so each opening reflects
 * the options of that moment.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// A choice among <see cref="options"/> shown in <see cref="captionText"/>; a click opens a list over everything
/// (its own canvas), a click on an entry picks it, a click anywhere else or Escape closes it. The list is built
/// when opened in the look given by the list fields below. <see cref="value"/> is the index of the chosen option,
/// clamped to the options; setting it from code raises <see cref="onValueChanged"/> when it changes,
/// <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Texture2D? image = null)
        {
            this.text = text ?? "";
            this.image = image;
        }

        public string text { get; set; }
        public Texture2D? image { get; set; }
    }

    private int index;
    /// <summary>
    /// Root of the open list, or null. It can outlive the object it points to, which is why
    /// isExpanded also checks IsAlive.
    /// </summary>
    private GameObject? list;

    public List<OptionData> options { get; } = new();
    public UiEvent<int> onValueChanged { get; } = new();
    public Text? captionText { get; set; }

    // the open list's look
    public Color listColor { get; set; } = UiTheme.Surface;
    public Color listOutlineColor { get; set; } = UiTheme.Outline;
    public Color itemHighlightColor { get; set; } = UiTheme.Hover;
    public Color itemTextColor { get; set; } = UiTheme.Text;
    public Color selectedColor { get; set; } = UiTheme.Accent;
    public float itemHeight { get; set; } = 48;
    public float itemFontSize { get; set; } = UiTheme.BodySize;
    public float cornerRadius { get; set; } = UiTheme.Radius;

    public int value
    {
        get => index;
        set => Set(value, notify: true);
    }

    public bool isExpanded => list is { IsAlive: true };

    /// <summary>The list while it is open (for tests and custom looks).</summary>
    public GameObject? listObject => isExpanded ? list : null;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2. With none, the inner Max keeps the upper bound at 0, so
        // Clamp gets a valid range and the index is 0.
        v = Math.Clamp(v, 0, Math.Max(0, options.Count - 1));
        if (v == index)
        {
            // The index is unchanged but the option's text may not be, so the caption is still
            // refreshed.
            RefreshShownValue();
            return;
        }
        index = v;
        RefreshShownValue();
        // Raised last, so a listener that reads value or the caption sees the new choice.
        if (notify) onValueChanged.Invoke(index);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the choice to 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        index = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = index < options.Count ? options[index].text : "";
    }

    public override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // The list is a root object of its own, not a child of this widget, so it has to be closed
        // explicitly.
        Hide();
    }

    public override void OnDestroy() => Hide();

    protected override void OnWidgetUpdate()
    {
        // Callers can shrink the options list directly, so the index is pulled back here, without
        // an event.
        if (index >= options.Count && options.Count > 0) index = options.Count - 1;
        if (captionText != null && index < options.Count && captionText.text != options[index].text) RefreshShownValue();
        if (isExpanded && Input.GetKeyDown(Key.Escape)) Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (isExpanded) Hide();
        else Show();
    }

    public void Hide()
    {
        if (list == null) return;
        var l = list;
        // Cleared before Destroy, so isExpanded is false at once and a second call does nothing.
        list = null;
        Destroy(l);
    }

    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled || !IsInteractable()) return;
        // Pixels per unit of the widget's canvas. The list canvas gets the same factor, so pixel
        // measures divided by it are in the list's own units.
        var scale = rectTransform.canvas?.scaleFactor ?? 1;
        var anchor = rectTransform.screenRect;
        var screenW = Screen.width / scale;
        var screenH = Screen.height / scale;

        var root = new GameObject("Dropdown List");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30000;
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.constantScaleFactor = scale;

        // Created before the panel, so it lies underneath it and catches only the clicks that miss
        // the panel.
        var blocker = new GameObject("Blocker", root.transform);
        RectTransform.Of(blocker).Stretch();
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0.12f);
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        const float pad = 6;
        var width = anchor.width / scale;
        var wanted = options.Count * itemHeight + 2 * pad;
        // Screen y grows upward, and 4 units are kept as a gap. On a 720 high screen at scale 1, a
        // widget from y 200 to 248 has 196 below and 468 above. Ten 48 unit entries want 492, so
        // the panel opens upward, is cut to 468 and has its top at 248 + 4 + 468 = 720.
        var below = anchor.y / scale - 4;
        var above = screenH - anchor.yMax / scale - 4;
        var height = MathF.Min(wanted, MathF.Max(below, above));
        var top = wanted <= below || below >= above ? below : anchor.yMax / scale + 4 + height;
        // Shifts the panel left if it would pass the right edge; one wider than the screen starts
        // at 0.
        var left = Mathf.Clamp(anchor.x / scale, 0, MathF.Max(0, screenW - width));

        var panel = new GameObject("Panel", root.transform);
        RectTransform.Of(panel).Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(left, top), new Vector2(width, height));
        var bg = panel.AddComponent<Image>();
        bg.color = listColor;
        bg.cornerRadius = cornerRadius;
        bg.outlineWidth = 1.5f;
        bg.outlineColor = listOutlineColor;
        bg.shadow = true;
        // Clips entries beyond the panel's height, for drawing and for the pointer alike.
        panel.AddComponent<RectMask2D>();

        var content = new GameObject("Content", panel.transform);
        // Hangs from the panel's top edge at the full wanted height, so scrolling only has to
        // raise its y.
        RectTransform.Of(content).Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, wanted));
        content.AddComponent<DropdownScroller>().Init(panel, height, wanted);

        for (var i = 0; i < options.Count; i++)
        {
            // A copy per pass: the lambda would otherwise share the loop variable and see its
            // final value, options.Count.
            var chosen = i;
            var item = new GameObject($"Item {i}: {options[i].text}", content.transform);
            // Entries stack downward from the padding: with 48 unit entries, number 2 starts at -6
            // - 96 = -102.
            RectTransform.Of(item).Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -pad - i * itemHeight), new Vector2(-2 * pad, itemHeight));
            var hl = item.AddComponent<Image>();
            hl.color = itemHighlightColor;
            hl.cornerRadius = MathF.Max(0, cornerRadius - pad);
            var button = item.AddComponent<Button>();
            button.targetGraphic = hl;
            var cb = ColorBlock.Default;
            cb.normalColor = i == index ? new Color(1, 1, 1, 0.6f) : new Color(1, 1, 1, 0);
            cb.highlightedColor = Color.White;
            cb.pressedColor = new Color(1.3f, 1.3f, 1.3f, 1.4f);
            button.colors = cb;
            button.onClick.AddListener(() => Pick(chosen));

            if (i == index)
            {
                var mark = new GameObject("Selected", item.transform);
                RectTransform.Of(mark).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(5, itemHeight * 0.5f));
                var m = mark.AddComponent<Image>();
                m.color = selectedColor;
                m.cornerRadius = 2.5f;
                // Lets the pointer through to the entry's button.
                m.raycastTarget = false;
            }
            var label = new GameObject("Text", item.transform);
            RectTransform.Of(label).Stretch(left: 26, right: 12);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = itemFontSize;
            t.alignment = TextAnchor.MiddleLeft;
            t.wrap = false;
            t.color = i == index ? selectedColor : itemTextColor;
            t.bold = i == index;
        }
        list = root;
    }

    private void Pick(int i)
    {
        // Closes first, so the list is already gone when listeners run. Picking the current option
        // raises no event, because Set finds the same index.
        Hide();
        value = i;
    }

    /// <summary>Scrolls a list taller than the room it got with the mouse wheel.</summary>
    private sealed class DropdownScroller : Component
    {
        private RectTransform? viewport;
        private float room;
        private float needed;

        public void Init(GameObject panel, float shownHeight, float contentHeight)
        {
            viewport = RectTransform.Of(panel);
            room = shownHeight;
            needed = contentHeight;
        }

        public override void Update()
        {
            // Does nothing until Init has run, or when the whole content fits.
            if (viewport == null || needed <= room || Input.mouseScroll == 0) return;
            if (!viewport.ContainsScreenPoint(Input.mousePosition)) return;
            var rt = RectTransform.Of(gameObject);
            // An offset of 0 shows the top and needed - room shows the last entry. With 492 needed
            // and 468 of room, one step of -1 asks for 40 and stops at 24.
            var y = Mathf.Clamp(rt.anchoredPosition.Y - Input.mouseScroll * 40, 0, needed - room);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        }
    }
}
