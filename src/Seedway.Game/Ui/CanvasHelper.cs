using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>
/// Keeps a canvas's content (its child "SafeArea") inside the part of the screen not covered by notches or rounded
/// corners, and tells listeners when the window's size or orientation changes.
/// </summary>
public sealed class CanvasHelper : Component
{
    private static readonly List<CanvasHelper> helpers = new();
    private static bool screenChangeInitialized;
    private static ScreenOrientation lastOrientation;
    private static int lastWidth;
    private static int lastHeight;
    private static Rect lastSafeArea;

    private Canvas? canvas;
    private RectTransform? rectTransform;
    private RectTransform? safeAreaTransform;

    /// <summary>Raised by the first live helper when the resolution or, on a mobile platform, the orientation changes.</summary>
    public static event Action? OnResolutionOrOrientationChanged;

    /// <summary>Desktop builds have no orientation changes; a phone build turns this on.</summary>
    public static bool isMobilePlatform { get; set; }

    public Canvas? Canvas => canvas;

    public RectTransform? CanvasRect => rectTransform;

    public RectTransform? SafeAreaPanel => safeAreaTransform;

    /// <summary>The helpers of the canvases that exist now, the first one watching the screen.</summary>
    public static IReadOnlyList<CanvasHelper> Helpers => helpers;

    public override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = RectTransform.Of(gameObject);
        safeAreaTransform = transform.Find("SafeArea") is { } t ? RectTransform.Of(t.gameObject) : null;
        if (!screenChangeInitialized)
        {
            lastOrientation = Screen.orientation;
            lastWidth = Screen.width;
            lastHeight = Screen.height;
            lastSafeArea = Screen.safeArea;
            screenChangeInitialized = true;
        }
        ApplySafeArea();
    }

    public override void Update()
    {
        // Canvases of an abandoned frame loop never got their OnDestroy.
        if (helpers.Count > 0 && !helpers[0].IsAlive) helpers.RemoveAll(h => !h.IsAlive);
        if (helpers.Count == 0 || helpers[0] != this) return;
        if (isMobilePlatform && Screen.orientation != lastOrientation) OrientationChanged();
        if (!Screen.safeArea.Equals(lastSafeArea)) SafeAreaChanged();
        if (Screen.width != lastWidth || Screen.height != lastHeight) ResolutionChanged();
    }

    public override void OnDestroy() => helpers.Remove(this);

    private void ApplySafeArea()
    {
        if (safeAreaTransform == null || canvas == null) return;
        var pixels = canvas.pixelRect;
        // A canvas with no size yet (a minimised window) has nothing to fit into.
        if (!(pixels.width > 0) || !(pixels.height > 0)) return;
        var safe = Screen.safeArea;
        safeAreaTransform.anchorMin = new System.Numerics.Vector2(safe.x / pixels.width, safe.y / pixels.height);
        safeAreaTransform.anchorMax = new System.Numerics.Vector2((safe.x + safe.width) / pixels.width, (safe.y + safe.height) / pixels.height);
    }

    private static void OrientationChanged()
    {
        lastOrientation = Screen.orientation;
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        OnResolutionOrOrientationChanged?.Invoke();
    }

    private static void SafeAreaChanged()
    {
        lastSafeArea = Screen.safeArea;
        foreach (var helper in helpers.ToArray()) helper.ApplySafeArea();
    }

    private static void ResolutionChanged()
    {
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        OnResolutionOrOrientationChanged?.Invoke();
    }
}
