/*
 * Implements a one-line text editor on top of a selectable widget. Focus arrives through a press,
 * OnSelect or ActivateInputField; while it lasts, OnWidgetUpdate reads the keyboard each update
 * and turns keys into caret moves or edits. Typed and pasted text goes through Insert, which
 * filters it, then Replace, then SetText, which stores it and raises the change event. Deletions
 * enter at Replace. DrawContent paints the text, selection and caret, and also updates the scroll
 * offset that IndexAt needs to turn a pointer position into a text index.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Seedway.Engine;

/// <summary>
/// A one-line text box. A press focuses it and puts the caret where it landed (a double press selects all);
/// dragging or shift with the arrows, Home and End selects; Backspace and Delete erase (with ctrl, a word);
/// ctrl+A, ctrl+C, ctrl+X and ctrl+V select all, copy, cut and paste through the clipboard; Enter ends the edit,
/// Escape ends it and restores the text it had when focused. <see cref="contentType"/> and
/// <see cref="characterLimit"/> filter what is typed or pasted (a decimal field takes "." and "," and writes the
/// device's decimal separator); text set from code is kept as given. <see cref="onValueChanged"/> follows every
/// change, <see cref="onEndEdit"/> fires when the field loses the focus.
/// </summary>
public sealed class InputField : Selectable, IDragHandler, ISelectHandler, IDeselectHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,

        /// <summary>Letters a-z, A-Z and digits.</summary>
        Alphanumeric,
    }

    /// <summary>
    /// Seconds a key is held before it repeats, then seconds between repeats.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatEvery = 0.035f;
    private static readonly Key[] RepeatKeys = { Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow };

    private string value = "";
    private string original = "";
    private Text? textComponentValue;
    /// <summary>
    /// Fixed end of the selection, while focus is the moving end and the caret. Both are UTF-16
    /// indices from 0 to value.Length; they are equal when nothing is selected, and focus may be
    /// the smaller one.
    /// </summary>
    private int anchor;
    private int focus;
    /// <summary>
    /// Pixels of text hidden past the left edge. DrawContent sets it and IndexAt adds it back, so
    /// hit testing follows what was last drawn.
    /// </summary>
    private float scrollPx;
    private float blinkStart;
    private int limit;
    private bool focused;
    /// <summary>
    /// Outline colour recorded at the first focus on an image, and put back whenever the focus
    /// ends; null until then.
    /// </summary>
    private Color? restingOutline;
    /// <summary>
    /// For each held key, the unscaled time at which it may fire next.
    /// </summary>
    private readonly Dictionary<Key, float> repeatAt = new();

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>The label showing the text; the field draws it itself (scrolling, caret, selection).</summary>
    public Text? textComponent
    {
        get => textComponentValue;
        set
        {
            // The old label is unlinked first, so it no longer points at this field once another
            // takes its place.
            if (textComponentValue != null) textComponentValue.editor = null;
            textComponentValue = value;
            if (value != null) value.editor = this;
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters the player can type; 0 for no limit.</summary>
    public int characterLimit
    {
        get => limit;
        // Only later typing and pasting are limited; text already in the field is not cut.
        set => limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(characterLimit), "the character limit is 0 (none) or more");
    }

    public bool readOnly { get; set; }

    public Color caretColor { get; set; } = UiTheme.Text;
    public Color selectionColor { get; set; } = UiTheme.Accent.WithAlpha(0.38f);

    /// <summary>Outline colour of the <see cref="Selectable.targetGraphic"/> image while focused.</summary>
    public Color focusOutlineColor { get; set; } = UiTheme.Accent;

    public bool isFocused => focused;

    public string text
    {
        get => value;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, notify: false);

    public int caretPosition
    {
        get => focus;
        // Here value is the assigned index and this.value the text. Setting both ends drops any
        // selection.
        set => anchor = focus = Math.Clamp(value, 0, this.value.Length);
    }

    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, this.value.Length);
    }

    public int selectionFocusPosition
    {
        get => focus;
        set => focus = Math.Clamp(value, 0, this.value.Length);
    }

    public string selectedText => value.Substring(Math.Min(anchor, focus), Math.Abs(anchor - focus));

    private void SetText(string? v, bool notify)
    {
        v ??= "";
        // Setting an equal text does nothing, which also stops a change handler that writes the
        // same text back from looping.
        if (v == value) return;
        value = v;
        // A shorter text may leave the indices past its end, and selectedText and DrawContent
        // slice with them. Clamping comes before the event, so handlers see a valid selection.
        anchor = Math.Clamp(anchor, 0, value.Length);
        focus = Math.Clamp(focus, 0, value.Length);
        UpdatePlaceholder();
        blinkStart = Time.unscaledTime;
        if (notify) onValueChanged.Invoke(value);
    }

    public void SelectAll()
    {
        anchor = 0;
        focus = value.Length;
    }

    /// <summary>Gives the field the keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        // Selecting the object above can lead back here through OnSelect. This check keeps the
        // set-up below from running twice and comes after the selection for that reason.
        if (focused) return;
        focused = true;
        // Kept for Escape, which puts this text back.
        original = value;
        anchor = focus = value.Length;
        blinkStart = Time.unscaledTime;
        repeatAt.Clear();
        if (targetGraphic is Image img)
        {
            restingOutline ??= img.outlineColor;
            img.outlineColor = focusOutlineColor;
        }
    }

    /// <summary>Takes the focus away and reports the edit's end.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a handler or a later deselect that calls this
        // method again returns at once and the end is reported once.
        focused = false;
        anchor = focus;
        if (targetGraphic is Image img && restingOutline is { } c) img.outlineColor = c;
        onEndEdit.Invoke(value);
    }

    public void OnSelect() => ActivateInputField();

    public void OnDeselect() => DeactivateInputField();

    public override void OnEnable()
    {
        base.OnEnable();
        UpdatePlaceholder();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public override void OnDestroy()
    {
        if (textComponentValue != null) textComponentValue.editor = null;
    }

    protected override void OnInteractableChanged()
    {
        if (!interactable) DeactivateInputField();
    }

    private void UpdatePlaceholder()
    {
        if (placeholder != null) placeholder.stateAlpha = value.Length == 0 ? 1 : 0;
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (!focused) ActivateInputField();
        // Activation can be refused, for example on an inactive object, so the state is checked
        // again before the caret moves.
        if (!focused) return;
        if (eventData.clickCount >= 2)
        {
            SelectAll();
            return;
        }
        var i = IndexAt(eventData.position);
        // With shift the anchor stays and the selection stretches to the press; otherwise both
        // ends go there.
        if (Shift()) focus = i;
        else anchor = focus = i;
        blinkStart = Time.unscaledTime;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!focused) return;
        focus = IndexAt(eventData.position);
        blinkStart = Time.unscaledTime;
    }

    /// <summary>
    /// Finds the caret index nearest a screen point by measuring each prefix of the text. Without a
    /// label, or when the point can't be mapped, the result is the end of the text.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        var t = textComponentValue;
        if (t == null || !t.rectTransform.ScreenPointToLocal(screen, out var local)) return value.Length;
        var frame = t.rectTransform.localToScreenMatrix;
        var scale = new Vector2(frame.M21, frame.M22).Length();
        // Must be the same rounded size that DrawContent uses, or measured widths would drift from
        // the drawn letters.
        var px = MathF.Max(1, MathF.Round(t.fontSize * scale));
        // Distance in pixels from the start of the text. With the left edge at -100, the point at
        // -60, scale 2, scroll 30 and no alignment offset, it is 40 * 2 + 30 = 110.
        var x = (local.X - t.rectTransform.rect.xMin) * scale + scrollPx - AlignOffset(t, px, t.rectTransform.rect.width * scale);
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= value.Length; i++)
        {
            // An index before a low surrogate may lie inside a character, so the caret is not put
            // there.
            if (i > 0 && i < value.Length && char.IsLowSurrogate(value[i])) continue;
            var d = MathF.Abs(FontMetrics.Measure(value[..i], px, t.bold).X - x);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    // ---- keyboard ----

    private static bool Shift() => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    private static bool Ctrl() => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    private static bool Alt() => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>
    /// True on the press itself, then again after RepeatDelay and every RepeatEvery while held. It
    /// fires at most once per call, so a slow frame yields one step, not several.
    /// </summary>
    private bool Repeat(Key k)
    {
        if (Input.GetKeyDown(k))
        {
            repeatAt[k] = Time.unscaledTime + RepeatDelay;
            return true;
        }
        if (!Input.GetKey(k))
        {
            repeatAt.Remove(k);
            return false;
        }
        if (!repeatAt.TryGetValue(k, out var at) || Time.unscaledTime < at) return false;
        // Counts on from the planned time, not from now, so late frames don't slow the average
        // rate.
        repeatAt[k] = at + RepeatEvery;
        return true;
    }

    protected override void OnWidgetUpdate()
    {
        if (!focused) return;
        var es = EventSystem.current;
        // The selection may have moved elsewhere without a deselect call reaching this field; the
        // edit then ends before any key is read.
        if (es != null && es.currentSelectedGameObject != gameObject)
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            EndEdit();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            // The text is restored before the edit ends, so onEndEdit receives the restored text.
            SetText(original, notify: true);
            EndEdit();
            return;
        }
        var ctrl = Ctrl();
        var shift = Shift();
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && Input.GetKeyDown(Key.C) && anchor != focus) Input.SetClipboard(selectedText);
        if (ctrl && Input.GetKeyDown(Key.X) && anchor != focus && !readOnly)
        {
            Input.SetClipboard(selectedText);
            Replace("");
        }
        if (ctrl && Input.GetKeyDown(Key.V) && !readOnly) Insert(Input.GetClipboard() ?? "");
        if (Repeat(Key.Backspace) && !readOnly)
        {
            // With nothing selected, the character or word to erase is selected first, so one
            // Replace serves both cases. At the start of the text the range is empty and nothing
            // changes.
            if (anchor == focus) anchor = ctrl ? WordLeft(focus) : Prev(focus);
            Replace("");
        }
        if (Repeat(Key.Delete) && !readOnly)
        {
            if (anchor == focus) anchor = ctrl ? WordRight(focus) : Next(focus);
            Replace("");
        }
        // A plain arrow first collapses a selection to its edge on that side: with 2 to 5
        // selected, left goes to 2 and right to 5. With shift or ctrl the step starts from focus
        // instead.
        if (Repeat(Key.LeftArrow)) Move(anchor != focus && !shift && !ctrl ? Math.Min(anchor, focus) : ctrl ? WordLeft(focus) : Prev(focus), shift);
        if (Repeat(Key.RightArrow)) Move(anchor != focus && !shift && !ctrl ? Math.Max(anchor, focus) : ctrl ? WordRight(focus) : Next(focus), shift);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift);
        if (Input.GetKeyDown(Key.End)) Move(value.Length, shift);
        // with ctrl held the letters are shortcuts, not text (AltGr arrives as ctrl+alt)
        var typed = Input.inputString;
        if (typed.Length > 0 && (!ctrl || Alt()) && !readOnly) Insert(typed);
    }

    private void EndEdit()
    {
        var es = EventSystem.current;
        DeactivateInputField();
        // Deselects only if this object is still selected, so a selection made by an onEndEdit
        // handler is kept.
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    private void Move(int to, bool extend)
    {
        focus = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = focus;
        blinkStart = Time.unscaledTime;
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so an erase can't leave half of it behind.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? i - 2 : i - 1;

    private int Next(int i) => i >= value.Length ? value.Length : i + 1 < value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Skips spaces, then the word before them; only ' ' separates words. In "ab cd  " index 7 goes
    /// to 5, then to 3.
    /// </summary>
    private int WordLeft(int i)
    {
        while (i > 0 && value[i - 1] == ' ') i--;
        while (i > 0 && value[i - 1] != ' ') i--;
        return i;
    }

    /// <summary>
    /// Skips the rest of the word, then the spaces after it, landing on the next word: in "ab cd"
    /// index 0 goes to 3.
    /// </summary>
    private int WordRight(int i)
    {
        while (i < value.Length && value[i] != ' ') i++;
        while (i < value.Length && value[i] == ' ') i++;
        return i;
    }

    /// <summary>Replaces the selection by already checked text.</summary>
    private void Replace(string s)
    {
        var a = Math.Min(anchor, focus);
        var b = Math.Max(anchor, focus);
        var next = value[..a] + s + value[b..];
        // The caret is set before SetText because that raises the event; handlers then find it
        // just after the new text, within its length.
        anchor = focus = a + s.Length;
        SetText(next, notify: true);
        blinkStart = Time.unscaledTime;
    }

    /// <summary>Types or pastes text over the selection, keeping what the content type and the limit allow.</summary>
    private void Insert(string s)
    {
        var a = Math.Min(anchor, focus);
        var b = Math.Max(anchor, focus);
        // The limit counts the text without the selection, as that is about to go. With limit 5
        // and "ell" selected in "hello", 2 characters remain and 3 more fit.
        var rest = value[..a] + value[b..];
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch is '\n' or '\r' or '\t') ch = ' ';
            var pair = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            // A lone half of a surrogate pair is dropped.
            if (char.IsSurrogate(ch) && !pair) continue;
            var width = pair ? 2 : 1;
            if (limit > 0 && rest.Length + sb.Length + width > limit) break;
            if (pair)
            {
                if (contentType == ContentType.Standard) sb.Append(ch).Append(s[i + 1]);
                i++;
                continue;
            }
            // Each character is judged against the text as it would stand so far, so pasting
            // "1.2.3" into an empty decimal field keeps one separator and gives 1.23 where that is
            // ".".
            var current = rest[..a] + sb + rest[a..];
            var accepted = Validate(current, a + sb.Length, ch);
            if (accepted != '\0') sb.Append(accepted);
        }
        if (sb.Length == 0) return; // nothing typeable: keep the selection
        Replace(sb.ToString());
    }

    private static string DecimalSeparator
    {
        get
        {
            var sep = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
            // Validate inserts a single character, so a longer culture separator falls back to
            // ".".
            return sep.Length == 1 ? sep : ".";
        }
    }

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/>, or '\0' to refuse it.</summary>
    private char Validate(string text, int pos, char ch)
    {
        switch (contentType)
        {
            case ContentType.Standard:
                return char.IsControl(ch) ? '\0' : ch;
            case ContentType.Alphanumeric:
                return ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? ch : '\0';
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                var signFirst = text.Length > 0 && text[0] == '-';
                // Nothing may go before a leading minus, and a minus is allowed only at the very
                // start and once.
                if (ch is >= '0' and <= '9') return pos == 0 && signFirst ? '\0' : ch;
                if (ch == '-') return pos == 0 && !signFirst ? ch : '\0';
                if (contentType == ContentType.DecimalNumber && ch is '.' or ',')
                {
                    var sep = DecimalSeparator[0];
                    if (text.Contains(sep) || (pos == 0 && signFirst)) return '\0';
                    return sep;
                }
                return '\0';
            default:
                return '\0';
        }
    }

    // ---- drawing ----

    private static float AlignOffset(Text t, float px, float boxWidth)
    {
        // The remainder is the column (0 left, 1 centre, otherwise right). Text 80 wide in a box
        // of 200 is shifted by 0, 60 or 120 pixels; text that fills the box is not shifted.
        var h = (int)t.alignment % 3;
        if (h == 0) return 0;
        var w = FontMetrics.Measure(t.editor?.value ?? t.text, px, t.bold).X;
        if (w >= boxWidth) return 0;
        return h == 1 ? (boxWidth - w) / 2 : boxWidth - w;
    }

    internal void DrawContent(in UiDraw draw, Text t)
    {
        var d = draw.drawer;
        var box = draw.frame.ScreenBounds(draw.localRect);
        var scale = draw.frame.pixelScale.Y;
        var px = MathF.Max(1, MathF.Round(t.fontSize * scale));
        var textW = d.MeasureText(value, px, t.bold).X;
        var caretX = d.MeasureText(value[..focus], px, t.bold).X;
        if (textW <= box.width - 2) scrollPx = 0;
        else
        {
            // Scrolls just enough to show the caret, with 2 pixels to spare for its width. Box
            // 100, text 150 and caret at 130 give a scroll of 32; the clamp's upper bound is 52,
            // which leaves no needless gap after erasing.
            if (caretX - scrollPx > box.width - 2) scrollPx = caretX - box.width + 2;
            if (caretX - scrollPx < 0) scrollPx = caretX;
            scrollPx = Mathf.Clamp(scrollPx, 0, textW - box.width + 2);
        }
        var originX = box.x - scrollPx + (textW <= box.width - 2 ? AlignOffset(t, px, box.width) : 0);
        var v = (int)t.alignment / 3;
        // Screen y points up, so top is the upper edge of the line. Centred in a box at y 10 and
        // height 40, 20 pixel text has its top at 40 and spans 20 to 40.
        var top = v switch
        {
            0 => box.yMax,
            1 => box.y + box.height / 2 + px / 2,
            _ => box.y + px,
        };
        // Slightly larger than the box so that the caret and selection aren't cut at its edges; it
        // must be matched by the PopClip below.
        d.PushClip(new Rect(box.x - 1, box.y - 2, box.width + 3, box.height + 4));
        if (focused && anchor != focus)
        {
            var x0 = d.MeasureText(value[..Math.Min(anchor, focus)], px, t.bold).X;
            var x1 = d.MeasureText(value[..Math.Max(anchor, focus)], px, t.bold).X;
            d.DrawRect(new Rect(originX + x0, top - px * 1.1f, x1 - x0, px * 1.15f), t.DrawColor(selectionColor, draw));
        }
        if (value.Length > 0) d.DrawText(value, new Vector2(MathF.Round(originX), MathF.Round(top)), px, t.DrawColor(draw), t.bold);
        // Shown for 0.55 of each second. Edits and caret moves by key or pointer reset blinkStart,
        // so the caret is visible right after them.
        var blinkOn = (Time.unscaledTime - blinkStart) % 1.0f < 0.55f;
        if (focused && anchor == focus && blinkOn)
        {
            var w = MathF.Max(2, MathF.Round(2 * scale));
            d.DrawRect(new Rect(MathF.Round(originX + caretX), top - px * 1.1f, w, px * 1.15f), t.DrawColor(caretColor, draw));
        }
        d.PopClip();
    }
}
