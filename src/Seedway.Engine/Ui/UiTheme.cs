namespace Seedway.Engine;

/// <summary>
/// The one look of Seedway's screens: a dark blue glass surface, warm orange for the main action, teal for
/// "on" and progress, light text. Sizes are canvas units on the 1280x720 reference screen. Use these values for
/// anything drawn by hand so it matches the <see cref="UiBuilder"/> widgets.
/// </summary>
public static class UiTheme
{
    /// <summary>Dims the game behind a modal panel.</summary>
    public static readonly Color Backdrop = Color.FromHex("#0A0E18A0");

    /// <summary>Panels and windows.</summary>
    public static readonly Color Surface = Color.FromHex("#161C2DF5");

    /// <summary>Cards and rows on a panel.</summary>
    public static readonly Color SurfaceRaised = Color.FromHex("#222A42");

    /// <summary>Input field and slider track background.</summary>
    public static readonly Color Field = Color.FromHex("#0E1322");

    public static readonly Color Outline = Color.FromHex("#34406A");
    public static readonly Color Hover = Color.FromHex("#FFFFFF1F");

    public static readonly Color Text = Color.FromHex("#F3F5FA");
    public static readonly Color TextMuted = Color.FromHex("#9AA6C4");

    /// <summary>The main action (start, apply, buy).</summary>
    public static readonly Color Accent = Color.FromHex("#FF7A1A");

    /// <summary>Text on <see cref="Accent"/>.</summary>
    public static readonly Color OnAccent = Color.FromHex("#22140A");

    /// <summary>Ordinary buttons.</summary>
    public static readonly Color Secondary = Color.FromHex("#2E3A5C");

    /// <summary>On, filled, progress.</summary>
    public static readonly Color Positive = Color.FromHex("#22C7A9");

    public static readonly Color Danger = Color.FromHex("#F0454B");

    /// <summary>Cups, rewards, first place.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC940");

    public const float TitleSize = 42;
    public const float HeadingSize = 30;
    public const float BodySize = 24;
    public const float SmallSize = 19;

    public const float Radius = 14;
    public const float ButtonHeight = 56;
    public const float RowHeight = 52;
    public const float Spacing = 14;
    public const float Padding = 24;
}
