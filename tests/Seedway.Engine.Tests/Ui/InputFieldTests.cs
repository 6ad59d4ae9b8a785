/*
 * Exercises text fields through simulated keys, typed text, clipboard and pointer: editing at the
 * caret, selection, content filters, the character limit and the events raised. Make builds the
 * host, the field and a second widget to click on, and returns two lists that record what
 * onValueChanged and onEndEdit report. A field must be clicked before it takes typing, so the
 * tests focus it first and then compare its text, caret, selection or the recorded lists. The
 * number tests also set the current culture, because the filter writes that culture's decimal
 * separator.
 */
using System.Globalization;
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// The listeners are attached after the starting text is set, so both lists begin empty. A
    /// limit of 0 means no limit. The caller owns the host and must dispose it, which the tests do
    /// with a using on the deconstructed variable. The OK button covers x 10 to 110 and y 10 to 60,
    /// giving tests a place to click outside the field.
    /// </summary>
    private static (UiHost host, InputField field, List<string> changes, List<string> ends) Make(string text = "",
        InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var field = UiBuilder.InputField(canvas, UiPlace.Center(400, 56), text, "Nickname", type, limit);
        UiBuilder.Button(canvas, "OK", UiPlace.At(UiAnchor.BottomLeft, 10, 10, 100, 50));
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Step();
        return (host, field, changes, ends);
    }

    [Fact]
    public void Clicking_focuses_and_typing_fills_the_field_with_a_change_per_frame()
    {
        var (host, field, changes, _) = Make();
        using var _h = host;
        // The field has no focus yet, so this text must be dropped and must not appear in the
        // changes either.
        host.Type("ignored");
        Assert.Equal("", field.text);

        host.Click(field);
        Assert.True(field.isFocused);
        host.Type("Spee");
        host.Type("dy");
        Assert.Equal("Speedy", field.text);
        // One entry per Type call, not per letter, each holding the whole text so far.
        Assert.Equal(new[] { "Spee", "Speedy" }, changes);
        host.Step();
        Assert.True(host.Backend.LastScreen.ShowsText("Speedy"));
        Assert.False(host.Backend.LastScreen.ShowsText("Nickname"));
    }

    /// <summary>
    /// Traces the caret through "racer": End and Backspace give "race", Home and Delete give "ace",
    /// then Right and X give "aXce" with the caret at 2. Three Left presses ask for one step more
    /// than there is, so the caret stops at 0, where Backspace has nothing to remove.
    /// </summary>
    [Fact]
    public void Backspace_delete_arrows_home_and_end_edit_at_the_caret()
    {
        var (host, field, _, _) = Make("racer");
        using var _h = host;
        host.Click(field);
        host.Keys(Key.End);
        host.Keys(Key.Backspace);
        Assert.Equal("race", field.text);
        host.Keys(Key.Home);
        host.Keys(Key.Delete);
        Assert.Equal("ace", field.text);
        host.Keys(Key.RightArrow);
        host.Type("X");
        Assert.Equal("aXce", field.text);
        Assert.Equal(2, field.caretPosition);
        host.Keys(Key.LeftArrow);
        host.Keys(Key.LeftArrow);
        host.Keys(Key.LeftArrow);
        host.Keys(Key.Backspace);
        Assert.Equal("aXce", field.text);
    }

    [Fact]
    public void A_held_backspace_repeats()
    {
        var (host, field, _, _) = Make("abcdefghij");
        using var _h = host;
        host.Click(field);
        host.Keys(Key.End);
        // The key goes down once and stays down for 60 frames. Without repeat only the "j" would
        // go; with it all ten letters must be gone in that time.
        host.Backend.PressKey(Key.Backspace);
        host.Step(60);
        host.Backend.ReleaseKey(Key.Backspace);
        host.Step();
        Assert.Equal("", field.text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var (host, field, _, _) = Make("blue car");
        using var _h = host;
        host.Click(field);
        host.Keys(Key.Home);
        // Selects the first letter and lets go of Shift. The next three steps, under a new Shift
        // press, must extend the same selection from its old start, 1 + 3 letters making "blue".
        host.Keys(Key.LeftShift, Key.RightArrow);
        host.Backend.PressKey(Key.LeftShift);
        host.Keys(Key.RightArrow);
        host.Keys(Key.RightArrow);
        host.Keys(Key.RightArrow);
        host.Backend.ReleaseKey(Key.LeftShift);
        host.Step();
        Assert.Equal("blue", field.selectedText);
        host.Type("red");
        Assert.Equal("red car", field.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var (host, field, _, _) = Make("turbo");
        using var _h = host;
        host.Click(field);
        host.Keys(Key.LeftControl, Key.A);
        host.Keys(Key.LeftControl, Key.C);
        Assert.Equal("turbo", Input.GetClipboard());
        // End drops the selection left by Ctrl+A, so the paste is added after "turbo" instead of
        // replacing it.
        host.Keys(Key.End);
        host.Keys(Key.LeftControl, Key.V);
        Assert.Equal("turboturbo", field.text);
        host.Keys(Key.LeftControl, Key.A);
        host.Keys(Key.LeftControl, Key.X);
        Assert.Equal("", field.text);
        Assert.Equal("turboturbo", Input.GetClipboard());

        // The field holds a single line, so a pasted line break becomes a space.
        Input.SetClipboard("two\nlines");
        host.Keys(Key.LeftControl, Key.V);
        Assert.Equal("two lines", field.text);
    }

    [Fact]
    public void Letters_typed_while_ctrl_is_held_are_shortcuts_not_text()
    {
        var (host, field, _, _) = Make("a");
        using var _h = host;
        host.Click(field);
        host.Backend.PressKey(Key.LeftControl);
        host.Backend.PressKey(Key.V);
        // The key press and its letter arrive in the same frame, as a keyboard may deliver them.
        // Only the paste may act: "ab" is right, while a "v" in the text would mean the shortcut
        // was typed as well. The clipboard is filled before the Step that reads it.
        host.Backend.TypeText("v");
        Input.SetClipboard("b");
        host.Step();
        host.Backend.ReleaseKey(Key.V);
        host.Backend.ReleaseKey(Key.LeftControl);
        host.Step();
        Assert.Equal("ab", field.text);
    }

    /// <summary>
    /// Rejected characters are dropped one by one and the rest kept. A decimal field turns a comma
    /// into the culture's separator, keeps only the first separator ("3.1.4" gives "3.14") and
    /// takes a minus only at the front ("4-2e1" gives "421"). An integer field drops the dot but
    /// not the digits after it, so "-3.5" becomes "-35".
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.DecimalNumber, "-12.5", "-12.5")]
    [InlineData(InputField.ContentType.DecimalNumber, "1,5", "1.5")]
    [InlineData(InputField.ContentType.DecimalNumber, "3.1.4", "3.14")]
    [InlineData(InputField.ContentType.DecimalNumber, "4-2e1", "421")]
    [InlineData(InputField.ContentType.DecimalNumber, "--7", "-7")]
    [InlineData(InputField.ContentType.IntegerNumber, "-3.5", "-35")]
    [InlineData(InputField.ContentType.Alphanumeric, "Room #1!", "Room1")]
    [InlineData(InputField.ContentType.Standard, "Zoë & co", "Zoë & co")]
    public void The_content_type_filters_typed_text(InputField.ContentType type, string typed, string expected)
    {
        // The current culture outlives the test body, so it is put back in the finally block even
        // when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (host, field, _, _) = Make(type: type);
            using var _h = host;
            host.Click(field);
            host.Type(typed);
            Assert.Equal(expected, field.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// German writes decimals with a comma, so the typed dot must be turned into one. Left as a dot
    /// it would be read as a group separator, and "2.5" would parse as 25.
    /// </summary>
    [Fact]
    public void A_decimal_field_writes_the_devices_separator_so_the_text_parses_back()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (host, field, _, _) = Make(type: InputField.ContentType.DecimalNumber);
            using var _h = host;
            host.Click(field);
            host.Type("2.5");
            Assert.Equal("2,5", field.text);
            Assert.Equal(2.5f, float.Parse(field.text, CultureInfo.CurrentCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A paste goes through the same filter as typing: from " 12a.5x " the spaces, the "a" and the
    /// "x" are dropped. The invariant culture keeps the separator a dot.
    /// </summary>
    [Fact]
    public void Pasting_into_a_decimal_field_keeps_only_what_could_be_typed()
    {
        var (host, field, _, _) = Make(type: InputField.ContentType.DecimalNumber);
        using var _h = host;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        host.Click(field);
        Input.SetClipboard(" 12a.5x ");
        host.Keys(Key.LeftControl, Key.V);
        Assert.Equal("12.5", field.text);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_pasting_but_not_code()
    {
        var (host, field, _, _) = Make(limit: 5);
        using var _h = host;
        host.Click(field);
        host.Type("abcdefg");
        Assert.Equal("abcde", field.text);
        // With the field full, a paste at the front is refused whole; it must not push the last
        // letters out.
        host.Keys(Key.Home);
        Input.SetClipboard("XYZ");
        host.Keys(Key.LeftControl, Key.V);
        Assert.Equal("abcde", field.text);
        // Assigning 32 characters from code passes the limit of 5, so a long stored value is not
        // cut.
        field.text = "a longer name from the save file";
        Assert.Equal("a longer name from the save file", field.text);
    }

    [Fact]
    public void Enter_or_a_click_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        var (host, field, changes, ends) = Make("old");
        using var _h = host;
        host.Click(field);
        host.Type("er");
        host.Keys(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "older" }, ends);
        host.Type("zzz");
        Assert.Equal("older", field.text);

        // Without this wait the next click would pair with the first one and select everything,
        // and "!" would replace "older" instead of following it.
        host.Step(30); // not a double click
        host.Click(field);
        host.Type("!");
        host.Click(new Vector2(60, 35)); // the OK button
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "older", "older!" }, ends);

        // Escape goes back to the text this edit began with, not to the first "old". Typing had
        // put a different text last in changes, so "older!" at the end shows that the restore
        // itself raises onValueChanged.
        host.Click(field);
        host.Type("???");
        host.Keys(Key.Escape);
        Assert.Equal("older!", field.text);
        Assert.Equal("older!", ends[^1]);
        Assert.Equal("older!", changes[^1]);
    }

    [Fact]
    public void The_pointer_places_the_caret_and_a_drag_selects()
    {
        var (host, field, _, _) = Make("abcdef");
        using var _h = host;
        // Caret positions are worked out from measured text widths, so the test holds for whatever
        // widths the font has. The canvas scale is 1 here, so these widths are also screen pixels,
        // and y = 360 is the field's middle.
        var textRect = field.textComponent!.rectTransform.screenRect;
        var x3 = textRect.x + FontMetrics.Measure("abc", field.textComponent.fontSize).X;
        var x5 = textRect.x + FontMetrics.Measure("abcde", field.textComponent.fontSize).X;
        host.Click(new Vector2(x3 + 1, 360));
        Assert.Equal(3, field.caretPosition);
        host.Click(new Vector2(textRect.xMax - 2, 360));
        Assert.Equal(6, field.caretPosition);

        // Dragging from after the third letter to after the fifth selects positions 3 to 5, which
        // is "de".
        host.Drag(new Vector2(x3, 360), new Vector2(x5, 360), steps: 2);
        Assert.Equal("de", field.selectedText);
        host.Keys(Key.Delete);
        Assert.Equal("abcf", field.text);
    }

    /// <summary>
    /// Only "b" is reported: the first assignment equals the current text, and SetTextWithoutNotify
    /// changes it silently.
    /// </summary>
    [Fact]
    public void Setting_the_text_from_code_notifies_only_when_it_changes()
    {
        var (host, field, changes, _) = Make("a");
        using var _h = host;
        field.text = "a";
        field.text = "b";
        field.SetTextWithoutNotify("c");
        Assert.Equal("c", field.text);
        Assert.Equal(new[] { "b" }, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => field.characterLimit = -1);
    }

    [Fact]
    public void A_double_press_selects_everything_so_typing_replaces_it()
    {
        var (host, field, _, _) = Make("old name");
        using var _h = host;
        host.Click(field);
        host.Click(field);
        Assert.Equal("old name", field.selectedText);
        host.Type("new");
        Assert.Equal("new", field.text);
    }

    [Fact]
    public void Pressing_another_field_moves_the_focus_and_ends_the_first_edit()
    {
        var (host, first, _, ends) = Make("one");
        using var _h = host;
        // Placed 100 units lower, it spans y 232 to 288 while the first field spans 332 to 388, so
        // a click on one cannot hit the other.
        var second = UiBuilder.InputField(first.transform.parent!, UiPlace.Center(400, 56, 0, -100), "two");
        host.Click(first);
        host.Click(second);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        // The edit is reported as ended although nothing was typed in the first field.
        Assert.Equal(new[] { "one" }, ends);
        host.Type("!");
        Assert.Equal(("one", "two!"), (first.text, second.text));
    }
}
