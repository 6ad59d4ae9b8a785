/*
 * Fonts are loaded on first use and kept per rounded pixel size and weight, while encoded strings
 * are cached separately. Measure combines both caches, and drawing code can fetch the same font
 * and bytes through Get and Utf8.
 */
using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>The shipped font at each pixel size asked for, and the texts encoded for raylib's calls.</summary>
internal sealed unsafe class WindowFonts : IDisposable
{
    private const int GlyphLast = 0x17F; // Latin-1 and Latin Extended-A

    private readonly Dictionary<(int size, bool bold), Font> fonts = new();
    private readonly string fontPath = Path.Combine(Application.AssetsDirectory, "fonts", "DejaVuSans.ttf");
    private readonly string boldFontPath = Path.Combine(Application.AssetsDirectory, "fonts", "DejaVuSans-Bold.ttf");

    // The interface draws the same texts every frame: encode each once, not per call.
    private readonly Dictionary<string, byte[]> utf8Cache = new();

    public Vector2 Measure(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var font = Get(size, bold);
        Vector2 v;
        fixed (byte* utf8 = Utf8(text)) v = Raylib.MeasureTextEx(font, (sbyte*)utf8, MathF.Round(size), 0);
        // Only the width comes from raylib; the height is the size asked for, as for empty text.
        return new Vector2(v.X, size);
    }

    public byte[] Utf8(string text)
    {
        if (utf8Cache.TryGetValue(text, out var bytes)) return bytes;
        // Changing texts, such as counters, would grow the cache without end, so it is emptied
        // once it holds more than 4096 entries.
        if (utf8Cache.Count > 4096) utf8Cache.Clear();
        // The extra byte stays zero and ends the C string: "é" takes 2 bytes, so 3 are allocated.
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8Cache[text] = bytes;
        return bytes;
    }

    public Font Get(float size, bool bold)
    {
        // Sizes 11.6 and 12.4 share the 12-pixel font; 300 uses the 256-pixel one.
        var px = Math.Clamp((int)MathF.Round(size), 6, 256);
        if (fonts.TryGetValue((px, bold), out var f)) return f;
        // 383 - 31 = 352 code points, from 32 (space) to 383 inclusive.
        var codepoints = new int[GlyphLast - 31];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var path = bold ? boldFontPath : fontPath;
        f = File.Exists(path) ? Raylib.LoadFontEx(path, px, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[(px, bold)] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
