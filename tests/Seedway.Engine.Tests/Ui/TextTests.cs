/*
 * Checks how a label ends up on screen: line breaking, blank lines, alignment, best fit and
 * scaling with the window. Each test makes its own UiHost, builds one label on a canvas and reads
 * the drawn lines back through Drawn. Unless a test says otherwise the window is 1280 by 720, so a
 * centred box lies around (640, 360), and y grows upwards.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Runs a frame first, so that changes made since the last one are drawn, then finds the
    /// label's lines by colour alone. Another text of the same colour would be mixed in.
    /// </summary>
    private static List<(string text, Vector2 topLeft, float size, Color color)> Drawn(UiHost host, Text label)
    {
        host.Step();
        return host.Backend.LastScreen.Texts.Where(t => t.color == label.color).ToList();
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_within_its_width_and_a_long_word_between_letters()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Label(canvas, "the quick brown fox jumps over Supercalifragilisticexpialidocious", UiPlace.Center(200, 400));
        var lines = Drawn(host, label);
        Assert.True(lines.Count >= 4);
        Assert.All(lines, l => Assert.True(FontMetrics.Measure(l.text, l.size).X <= 200.5f, $"'{l.text}' is too wide"));
        // Spaces are stripped because a break may swallow them; the rest proves that no letter is
        // lost or doubled, even inside the split word.
        Assert.Equal("thequickbrownfoxjumpsoverSupercalifragilisticexpialidocious", string.Concat(lines.Select(l => l.text.Replace(" ", ""))));
        var tops = lines.Select(l => l.topLeft.Y).ToList();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    [Fact]
    public void Blank_lines_keep_their_place()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Label(canvas, "4/4\n\nSpeedy\n\n", UiPlace.Center(300, 300), size: 20, align: TextAnchor.UpperLeft);
        var lines = Drawn(host, label);
        Assert.Equal(new[] { "4/4", "Speedy" }, lines.Select(l => l.text));
        // The empty line is not drawn but still takes a line step, so Speedy sits two steps down.
        Assert.Equal(2 * 20 * label.lineSpacing, lines[0].topLeft.Y - lines[1].topLeft.Y, 0);
        Assert.Equal(510, lines[0].topLeft.Y, 0);
        Assert.Equal(490, lines[0].topLeft.X, 0);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor align, int column, int row)
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Label(canvas, "GO", UiPlace.Center(300, 100), size: 30, align: align);
        var line = Drawn(host, label).Single();
        var w = FontMetrics.Measure("GO", 30).X;
        var expectedX = 490 + column * (300 - w) / 2;
        // The slack is 100 - 30 = 70, so the middle row starts at 410 - 35 = 375 and the bottom
        // row at 340.
        var expectedTop = 410 - row * (100 - 30) / 2f;
        Assert.Equal(MathF.Round(expectedX), line.topLeft.X, 0);
        Assert.Equal(MathF.Round(expectedTop), line.topLeft.Y, 0);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_label_into_its_box_but_not_below_the_minimum()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Label(canvas, "A VERY LONG BUTTON CAPTION", UiPlace.Center(160, 40), size: 30);
        label.wrap = false;
        label.bestFit = true;
        label.minFontSize = 8;
        var line = Drawn(host, label).Single();
        Assert.InRange(line.size, 8, 29);
        Assert.True(FontMetrics.Measure(line.text, line.size).X <= 160.5f);

        label.minFontSize = 20;
        Assert.Equal(20, Drawn(host, label).Single().size);
    }

    [Fact]
    public void Text_grows_with_the_window()
    {
        using var host = new UiHost(1920, 1080);
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Label(canvas, "LAP 1/3", UiPlace.Center(300, 60), size: 24);
        // The window is 1.5 times 1280 by 720, so size 24 is drawn at 36.
        Assert.Equal(36, Drawn(host, label).Single().size);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.fontSize = 0);
    }
}
