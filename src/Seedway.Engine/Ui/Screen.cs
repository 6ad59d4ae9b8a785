namespace Seedway.Engine;

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
}

/// <summary>The window's size in pixels and the part of it that is safe to draw widgets on.</summary>
public static class Screen
{
    public static int width => FrameLoop.Current?.Backend.ScreenWidth ?? 1280;
    public static int height => FrameLoop.Current?.Backend.ScreenHeight ?? 720;

    /// <summary>Landscape when the window is at least as wide as it is tall.</summary>
    public static ScreenOrientation orientation => width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>
    /// The rectangle in pixels (origin lower left) not covered by notches or rounded corners.
    /// Desktop windows have none, so it is the whole window unless <see cref="safeAreaOverride"/> is set.
    /// </summary>
    public static Rect safeArea => safeAreaOverride ?? new Rect(0, 0, width, height);

    /// <summary>Stands in for a device's cut-outs (tests, phone previews); null for the whole window.</summary>
    public static Rect? safeAreaOverride { get; set; }
}
