using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// Base of everything a canvas draws. <see cref="color"/> is the graphic's own colour; widgets tint it for their
/// hover and press looks without changing it. <see cref="raycastTarget"/> decides whether the graphic catches
/// the pointer (a full-screen fade overlay must not).
/// </summary>
public abstract class Graphic : Component, IColored
{
    private Color colorValue = Color.White;

    public Color color { get => colorValue; set => colorValue = value; }

    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a widget's state (hover, pressed, disabled).</summary>
    internal Color tint = Color.White;

    /// <summary>Alpha set by the owning widget (a toggle's mark, an input field's placeholder).</summary>
    internal float stateAlpha = 1;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public Canvas? canvas => rectTransform.canvas;

    public override void Awake() => RectTransform.Of(gameObject);

    /// <summary>The colour drawn now: own colour, times the widget tint and the canvas groups' alpha.</summary>
    public Color DrawColor(in UiDraw draw) => DrawColor(colorValue, draw);

    public Color DrawColor(Color baseColor, in UiDraw draw)
    {
        var c = baseColor * tint;
        c.a *= stateAlpha * draw.alpha;
        return c;
    }

    internal void DrawInternal(in UiDraw draw)
    {
        if (stateAlpha <= 0) return;
        OnDraw(draw);
    }

    /// <summary>Draws the graphic; <paramref name="draw"/> places its rectangle on screen.</summary>
    protected internal abstract void OnDraw(in UiDraw draw);

    /// <summary>Whether a point inside the rectangle (own space) catches the pointer.</summary>
    internal virtual bool Catches(Vector2 local) => true;
}

public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>A coloured rectangle or a picture, optionally rounded, outlined, shadowed and filled part way.</summary>
public sealed class Image : Graphic
{
    private float fill = 1;

    public Texture2D? sprite { get; set; }

    /// <summary>0..1: how much of the picture shows, cut horizontally from <see cref="fillOrigin"/>.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); }

    public FillOrigin fillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Keeps the picture's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for plain colour images; 0 for square corners.</summary>
    public float cornerRadius { get; set; }

    /// <summary>An outline of this width (canvas units) in <see cref="outlineColor"/>, drawn inside the rectangle.</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = Color.Clear;

    /// <summary>A soft shadow under the image, for raised panels.</summary>
    public bool shadow { get; set; }

    protected internal override void OnDraw(in UiDraw draw)
    {
        var local = draw.localRect;
        if (sprite != null && preserveAspect) local = Fit(local, sprite.width / (float)sprite.height);
        if (shadow && sprite == null)
        {
            var a = DrawColor(draw).a;
            for (var i = 1; i <= 3; i++)
            {
                var grow = i * 1.5f;
                var r = new Rect(local.x - grow, local.y - grow - 3, local.width + 2 * grow, local.height + 2 * grow);
                draw.FillRect(r, new Color(0, 0, 0, 0.11f * a), cornerRadius + grow);
            }
        }
        var shown = local;
        if (fill < 1)
        {
            var w = local.width * fill;
            shown = fillOrigin == FillOrigin.Left ? new Rect(local.x, local.y, w, local.height) : new Rect(local.xMax - w, local.y, w, local.height);
            if (w <= 0) return;
        }
        if (sprite != null)
        {
            var u0 = (shown.x - local.x) / local.width;
            var uv = new Rect(u0, 0, shown.width / local.width, 1);
            var tint = DrawColor(draw);
            if (draw.frame.isRotated)
                draw.drawer.DrawTexture(sprite, draw.UnrotatedScreenRect(shown), uv, tint, draw.pivotOnScreen, draw.frame.angle);
            else draw.drawer.DrawTexture(sprite, draw.frame.ScreenBounds(shown), uv, tint);
            return;
        }
        // a fill wide enough keeps its rounded end; a sliver is cut from the whole shape
        var clip = fill < 1 && cornerRadius > 0 && !draw.frame.isRotated && shown.width < 2 * cornerRadius;
        if (clip) draw.drawer.PushClip(draw.frame.ScreenBounds(shown));
        var body = clip ? local : shown;
        draw.FillRect(body, DrawColor(draw), cornerRadius);
        if (outlineWidth > 0 && !draw.frame.isRotated) draw.StrokeRect(body, DrawColor(outlineColor, draw), cornerRadius, outlineWidth);
        if (clip) draw.drawer.PopClip();
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.height <= 0 || aspect <= 0) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label in the shipped font. <see cref="fontSize"/> is in canvas units; lines break at "\n" and, with
/// <see cref="wrap"/>, at spaces (a word longer than a line breaks between letters). With <see cref="bestFit"/> the
/// size shrinks (down to <see cref="minFontSize"/>) until the text fits its rectangle. Texts do not catch the
/// pointer unless <see cref="Graphic.raycastTarget"/> is turned on; a label on a button lets the button take it.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float size = 24;
    private (string text, float px, float width, bool bold, bool wrap) cacheKey;
    private List<string> cacheLines = new();

    public Text() => raycastTarget = false;

    public string text { get => value; set => this.value = value ?? ""; }

    public float fontSize { get => size; set => size = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(fontSize), $"font size must be above 0, got {value}"); }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wrap { get; set; } = true;
    public bool bold { get; set; }

    /// <summary>Distance between lines in font sizes.</summary>
    public float lineSpacing { get; set; } = 1.2f;

    public bool bestFit { get; set; }
    public float minFontSize { get; set; } = 10;

    /// <summary>A drop shadow behind the letters, for text over the world; clear for none.</summary>
    public Color shadowColor { get; set; } = Color.Clear;

    public Vector2 shadowOffset { get; set; } = new(2, -2);

    /// <summary>Set by an input field that draws this text itself (caret, selection, scrolling).</summary>
    internal InputField? editor;

    /// <summary>Width in canvas units the text needs on one line per paragraph.</summary>
    public float preferredWidth
    {
        get
        {
            var w = 0f;
            foreach (var line in value.Split('\n')) w = MathF.Max(w, FontMetrics.Measure(line, size, bold).X);
            return w;
        }
    }

    /// <summary>Height in canvas units the text needs at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            var lines = Lines(size, wrap ? rectTransform.size.X : float.PositiveInfinity, FontMetrics.Measure);
            return BlockHeight(lines.Count, size);
        }
    }

    private float BlockHeight(int lines, float px) => lines == 0 ? 0 : (lines - 1) * px * lineSpacing + px;

    /// <summary>The lines this text breaks into at a pixel size and a width in the same pixels.</summary>
    public List<string> Lines(float px, float maxWidth, Func<string, float, bool, Vector2> measure)
    {
        var key = (value, px, maxWidth, bold, wrap);
        if (key == cacheKey && cacheLines.Count > 0) return cacheLines;
        cacheKey = key;
        cacheLines = TextLayout.Break(value, px, bold, wrap ? maxWidth : float.PositiveInfinity, measure);
        return cacheLines;
    }

    protected internal override void OnDraw(in UiDraw draw)
    {
        if (editor != null && editor.IsAlive)
        {
            editor.DrawContent(draw, this);
            return;
        }
        if (value.Length == 0) return;
        var scale = draw.frame.pixelScale.Y;
        var box = draw.UnrotatedScreenRect(draw.localRect);
        var px = MathF.Max(1, MathF.Round(size * scale));
        if (bestFit) px = FitSize(px, MathF.Max(1, MathF.Round(minFontSize * scale)), box, draw.drawer);
        var lines = Lines(px, box.width + 0.5f, draw.drawer.MeasureText);
        var color = DrawColor(draw);
        if (color.a <= 0) return;
        var shadow = DrawColor(shadowColor, draw);
        var lineH = px * lineSpacing;
        var blockH = BlockHeight(lines.Count, px);
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var top = v switch
        {
            0 => box.yMax,
            1 => box.y + box.height / 2 + blockH / 2,
            _ => box.y + blockH,
        };
        var pivot = draw.pivotOnScreen;
        var rotated = draw.frame.isRotated;
        var turn = Matrix3x2.CreateRotation(draw.frame.angle * Mathf.Deg2Rad, pivot);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var w = draw.drawer.MeasureText(line, px, bold).X;
            var x = h switch
            {
                0 => box.x,
                1 => box.x + (box.width - w) / 2,
                _ => box.xMax - w,
            };
            var topLeft = new Vector2(x, top - i * lineH);
            if (rotated)
            {
                var centre = Vector2.Transform(topLeft + new Vector2(w / 2, -px / 2), turn);
                topLeft = centre - new Vector2(w / 2, -px / 2);
            }
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            if (shadow.a > 0) draw.drawer.DrawText(line, topLeft + shadowOffset * MathF.Max(1, scale), px, shadow, bold);
            draw.drawer.DrawText(line, topLeft, px, color, bold);
        }
    }

    private (string text, float px, float minPx, Vector2 box, bool bold, bool wrap) fitKey;
    private float fitPx;

    /// <summary>The largest size from <paramref name="px"/> down to <paramref name="minPx"/> at which the text fits the box.</summary>
    private float FitSize(float px, float minPx, Rect box, IScreenDrawer d)
    {
        var key = (value, px, minPx, box.size, bold, wrap);
        if (key == fitKey) return fitPx;
        fitKey = key;
        var size = px;
        for (var guard = 0; guard < 12 && size > minPx; guard++)
        {
            var lines = Lines(size, box.width + 0.5f, d.MeasureText);
            var h = BlockHeight(lines.Count, size);
            var w = Widest(lines, size, d);
            if (h <= box.height + 0.5f && w <= box.width + 0.5f) break;
            // sizes scale text about linearly: jump close to the fitting size instead of stepping one by one
            var k = MathF.Min(w > box.width ? box.width / w : 1, h > box.height ? box.height / h : 1);
            size = MathF.Max(minPx, MathF.Min(size - 1, MathF.Floor(size * k)));
        }
        fitPx = size;
        return size;
    }

    private float Widest(List<string> lines, float px, IScreenDrawer d)
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, d.MeasureText(l, px, bold).X);
        return w;
    }
}

/// <summary>Line breaking for labels.</summary>
public static class TextLayout
{
    public static List<string> Break(string text, float px, bool bold, float maxWidth, Func<string, float, bool, Vector2> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure(paragraph, px, bold).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate, px, bold).X <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // a word wider than the line breaks between letters
                while (current.Length > 1 && measure(current, px, bold).X > maxWidth)
                {
                    var cut = current.Length - 1;
                    while (cut > 1 && measure(current[..cut], px, bold).X > maxWidth) cut--;
                    if (cut < current.Length && char.IsHighSurrogate(current[cut - 1])) cut = Math.Max(1, cut - 1);
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }
}
