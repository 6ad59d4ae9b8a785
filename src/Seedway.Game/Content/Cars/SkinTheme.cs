using Seedway.Engine;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>Extra boxes a skin lays over the body.</summary>
[Flags]
public enum LiveryMarks
{
    None = 0,
    Stripes = 1,
    SideStripe = 2,
    Number = 4,
    Checker = 8,
    Chevrons = 16,
    LightBar = 32,
    CheckerBand = 64,
    Camo = 128,
    Pinstripe = 256,
    DoorPanel = 512,
}

/// <summary>One paint scheme: body, roof, accent and rim colours and the livery marks laid over them.</summary>
public sealed record SkinTheme(string Name, Color Body, Color Roof, Color Accent, Color Rim, LiveryMarks Marks, int Number = 0)
{
    /// <summary>Every model is offered in these schemes, in this order; the skin's name is the model's name and the scheme's.
    /// The names are stored in save files: append, never rename or reorder.</summary>
    public static readonly IReadOnlyList<SkinTheme> All = new SkinTheme[]
    {
        new("Cherry", P.Cherry, P.Snow, P.Snow, P.Chrome, LiveryMarks.Stripes),
        new("Sunburst", P.Sunflower, P.Ink, P.Ink, P.Ink, LiveryMarks.SideStripe),
        new("Midnight", P.Navy, P.Navy, P.Sky, P.Sky, LiveryMarks.Pinstripe),
        new("Mint", P.Mint, P.Snow, P.Snow, P.Snow, LiveryMarks.None),
        new("Tangerine", P.Tangerine, P.Charcoal, P.Snow, P.Charcoal, LiveryMarks.Number, 7),
        new("Cobalt", P.Cobalt, P.Snow, P.Snow, P.Chrome, LiveryMarks.Number | LiveryMarks.Stripes, 22),
        new("Lime", P.Lime, P.Ink, P.Ink, P.Ink, LiveryMarks.Checker),
        new("Grape", P.Grape, P.Grape, P.Bubblegum, P.Bubblegum, LiveryMarks.Chevrons),
        new("Patrol", P.Ink, P.Snow, P.Snow, P.Silver, LiveryMarks.DoorPanel | LiveryMarks.LightBar),
        new("Cab", P.Sunflower, P.Sunflower, P.Ink, P.Silver, LiveryMarks.CheckerBand),
        new("Jungle", P.Olive, P.Moss, P.Sand, P.Charcoal, LiveryMarks.Camo),
        new("Pearl", P.Snow, P.Snow, P.Gold, P.Gold, LiveryMarks.Pinstripe | LiveryMarks.Number, 1),
    };
}
