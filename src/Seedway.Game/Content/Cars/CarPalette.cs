/*
 * Holds fixed colours as readonly fields, each parsed from its hex string once, when the class is
 * initialised, so later reads are plain field loads. Two helpers derive shades from a given colour
 * by different routes: one scales the channels towards black, the other blends towards white. Both
 * return their result and leave the palette entry as it was.
 */
using Seedway.Engine;

namespace Seedway.Game.Content.Cars;

/// <summary>The one palette every car, skin and attachment is painted from: warm toy-like colours with a few darks.</summary>
public static class CarPalette
{
    private static Color Hex(string h) => Color.FromHex(h);

    public static readonly Color Cherry = Hex("#E63946");
    public static readonly Color Tangerine = Hex("#F4842B");
    public static readonly Color Sunflower = Hex("#FFC93C");
    public static readonly Color Lime = Hex("#8BD346");
    public static readonly Color Mint = Hex("#5FD3B3");
    public static readonly Color Teal = Hex("#1E9C9A");
    public static readonly Color Sky = Hex("#4CB4F5");
    public static readonly Color Cobalt = Hex("#2D5BD7");
    public static readonly Color Navy = Hex("#1F2A5C");
    public static readonly Color Grape = Hex("#7B4FD0");
    public static readonly Color Bubblegum = Hex("#FF7EB6");
    public static readonly Color Cream = Hex("#FFF3D6");
    public static readonly Color Snow = Hex("#F7F7F2");
    public static readonly Color Silver = Hex("#B8C0C8");
    public static readonly Color Steel = Hex("#6C7A89");
    public static readonly Color Charcoal = Hex("#2E3138");
    public static readonly Color Ink = Hex("#17181C");
    public static readonly Color Olive = Hex("#6B7B3A");
    public static readonly Color Moss = Hex("#3F5A2A");
    public static readonly Color Sand = Hex("#D9B779");
    public static readonly Color Rust = Hex("#A4512D");
    public static readonly Color Chocolate = Hex("#6B4226");
    public static readonly Color Gold = Hex("#E8B931");
    public static readonly Color Chrome = Hex("#DDE3EA");

    public static readonly Color Glass = Hex("#2A3D52");
    public static readonly Color Tyre = Hex("#25262B");
    public static readonly Color HeadLight = Hex("#FFF6C2");
    public static readonly Color TailLight = Hex("#D7263D");
    public static readonly Color Skin = Hex("#F1C27D");

    /// <summary>
    /// Multiplies r, g and b by k and keeps alpha, so 0.8 at the default k gives 0.56. No clamping
    /// happens here, so k above 1 brightens instead.
    /// </summary>
    public static Color Darker(Color c, float k = 0.7f) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// k is the share of white mixed in: 0 gives the colour itself, 1 gives white, and a channel of
    /// 0.4 at the default becomes 0.4 + 0.6 * 0.35 = 0.61.
    /// </summary>
    public static Color Lighter(Color c, float k = 0.35f) => Color.Lerp(c, Color.White, k);
}
