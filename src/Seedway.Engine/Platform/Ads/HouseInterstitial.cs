/*
 * Builds and runs one full-screen advertisement from opening to its single end report. Open
 * creates the canvas, hands over the callbacks, has Build lay out the widgets and then starts the
 * clock. From then on Update compares the elapsed time with the length of the ad, refreshing the
 * widgets or ending it. Time running out and the skip button both lead to End, which clears onEnd;
 * a null onEnd therefore marks an ad that is over.
 */
namespace Seedway.Engine;

/// <summary>
/// Our own full-screen interstitial: a house promotion over everything, with a skip button after a few seconds.
/// It ends by itself as watched once its time is up (counted in real time), or as skipped when the skip button
/// is pressed; either way it removes itself and reports once.
/// </summary>
public sealed class HouseInterstitial : Component
{
    public Button skipButton = null!;
    public Text skipCountdown = null!;
    public Image timeBar = null!;
    public Text timeLeft = null!;
    public Button promotionArea = null!;

    public float seconds;
    public float skipAfterSeconds;

    /// <summary>
    /// Set by Open and cleared by End, so it doubles as the flag for an ad still running.
    /// </summary>
    private Action<AdShowCompletionState>? onEnd;
    private Action? onClick;
    private float openedAt;

    public float elapsed => Time.realtimeSinceStartup - openedAt;

    /// <summary>
    /// Read from the button itself, which UpdateLook switches on once the skip delay has passed;
    /// there is no separate flag to keep in step.
    /// </summary>
    public bool canSkip => skipButton.gameObject.activeSelf;

    public static HouseInterstitial Open(AdCreative creative, bool testMode, float seconds, float skipAfterSeconds,
        Action onClick, Action<AdShowCompletionState> onEnd)
    {
        HouseInterstitial ad;
        using (new BuildScope())
        {
            var canvas = UiBuilder.Canvas("HouseInterstitial", Canvas.MaxSortingOrder - 1);
            // Keeps the ad through a scene load, so its time runs on and the end still gets
            // reported.
            DontDestroyOnLoad(canvas.gameObject);
            ad = canvas.gameObject.AddComponent<HouseInterstitial>();
            ad.seconds = seconds;
            ad.skipAfterSeconds = skipAfterSeconds;
            ad.onEnd = onEnd;
            ad.onClick = onClick;
            ad.Build(canvas, creative, testMode);
        }
        // Taken after the build, so the time spent creating widgets is not counted as viewing
        // time.
        ad.openedAt = Time.realtimeSinceStartup;
        return ad;
    }

    private void Build(Canvas canvas, AdCreative creative, bool testMode)
    {
        UiBuilder.Overlay(canvas, Color.FromHex("#05070DF0"), blocksPointer: true, name: "Backdrop");
        var safe = UiBuilder.SafeArea(canvas);
        var card = UiBuilder.Panel(safe, UiPlace.Center(940, 500, 0, -10), PanelStyle.Window, "Promotion");

        UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 10, 0, 420, 420), UiTheme.Gold.WithAlpha(0.35f), Halo, name: "Glow");
        if (creative.Picture != null)
            UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 50, 0, 340, 340), Color.White, creative.Picture, name: "Picture");

        var text = UiBuilder.Group(card, UiPlace.Fill(430, 90, 44, 44), "Copy");
        UiBuilder.Label(text, "SEEDWAY PRESENTS", UiPlace.Top(30, 0), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true, name: "Tag");
        UiBuilder.Label(text, creative.Headline, UiPlace.Top(110, 36), UiTheme.TitleSize, TextAnchor.UpperLeft, UiTheme.Text, bold: true, name: "Headline");
        UiBuilder.Label(text, creative.Body, UiPlace.Fill(0, 0, 0, 160), UiTheme.BodySize, TextAnchor.UpperLeft, UiTheme.TextMuted, name: "Body");

        // the promotion itself takes clicks (reported as a click on the advertisement)
        promotionArea = UiBuilder.Button(card, "", UiPlace.Fill(), () => onClick?.Invoke(), ButtonStyle.Ghost, "ClickArea");
        // The click area covers the whole card, so its fill and outline are made invisible. It is
        // then moved to first among the card's children, ahead of the glow, picture and copy
        // created before it.
        var area = (Image)promotionArea.targetGraphic!;
        area.color = Color.Clear;
        area.outlineWidth = 0;
        promotionArea.transform.SetSiblingIndex(0);

        timeBar = UiBuilder.ProgressBar(card, UiPlace.Bottom(10, 34, 44), 0, UiTheme.Accent, "TimeLeft");
        UiBuilder.Label(card, "ADVERTISEMENT", UiPlace.Bottom(24, 50, 44), 15, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Notice");
        timeLeft = UiBuilder.Label(card, "", UiPlace.Bottom(24, 50, 44), 15, TextAnchor.MiddleRight, UiTheme.TextMuted, name: "SecondsLeft");

        if (testMode)
        {
            var badge = UiBuilder.Image(safe, UiPlace.At(UiAnchor.TopLeft, 28, 28, 150, 40), UiTheme.Danger, cornerRadius: 20, name: "TestBadge");
            UiBuilder.Label(badge, "TEST AD", UiPlace.Fill(), UiTheme.SmallSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        }

        var skipPlace = UiPlace.At(UiAnchor.TopRight, 28, 28, 200, 52);
        // The countdown pill and the skip button share one place on the screen; UpdateLook shows
        // one or the other.
        var pill = UiBuilder.Image(safe, skipPlace, new Color(1, 1, 1, 0.08f), cornerRadius: 26, name: "SkipCountdown");
        skipCountdown = UiBuilder.Label(pill, "", UiPlace.Fill(), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        skipButton = UiBuilder.Button(safe, "SKIP  >", skipPlace, Skip, ButtonStyle.Secondary, "SkipButton");
        skipButton.gameObject.SetActive(false);
        UpdateLook();
    }

    public override void Update()
    {
        if (onEnd == null) return;
        // The end is tested before the look is refreshed. With a 6 second ad and a skip delay of
        // 10, the ad ends as completed before skipping is offered.
        if (elapsed >= seconds)
        {
            End(AdShowCompletionState.Completed);
            return;
        }
        UpdateLook();
    }

    private void UpdateLook()
    {
        var t = elapsed;
        // A length of 0 would divide by zero, so the bar is shown full instead. In a 6 second ad,
        // 1.5 seconds in gives 0.25.
        timeBar.fillAmount = seconds <= 0 ? 1 : t / seconds;
        // Rounded up and held at 1 or more: 4.2 seconds left reads as 5, and the text does not
        // reach 0 before the ad closes.
        timeLeft.text = $"ends in {Math.Max(1, (int)MathF.Ceiling(seconds - t))} s";
        var canSkipNow = t >= skipAfterSeconds;
        if (canSkipNow != skipButton.gameObject.activeSelf)
        {
            skipButton.gameObject.SetActive(canSkipNow);
            // The label's parent is the pill, so this hides background and text together; putting
            // the label under another parent would change what disappears.
            skipCountdown.transform.parent!.gameObject.SetActive(!canSkipNow);
        }
        if (!canSkipNow) skipCountdown.text = $"Skip in {Math.Max(1, (int)MathF.Ceiling(skipAfterSeconds - t))}";
    }

    /// <summary>
    /// Shared by all interstitials: drawn on first use, then kept for later ads.
    /// </summary>
    private static Texture2D? halo;

    /// <summary>A soft white disc, brightest in the middle, to glow behind the picture.</summary>
    private static Texture2D Halo
    {
        get
        {
            if (halo != null) return halo;
            const int size = 128;
            var tex = new Texture2D(size, size, "AdHalo");
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Maps pixel centres to the range -1 to 1: column 0 gives about -0.992 and
                    // column 127 about 0.992, so the disc is centred on the texture.
                    var dx = (x + 0.5f) / size * 2 - 1;
                    var dy = (y + 0.5f) / size * 2 - 1;
                    // Falls from the centre to 0 at distance 1; the corners lie further out and
                    // are clamped to 0. Squaring it below softens the edge: halfway out, 0.5
                    // becomes an alpha of 0.25.
                    var a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                    tex.SetPixel(x, y, Color.White.WithAlpha(a * a));
                }
            tex.Apply();
            return halo = tex;
        }
    }

    /// <summary>The skip button's action.</summary>
    private void Skip()
    {
        if (canSkip) End(AdShowCompletionState.Skipped);
    }

    private void End(AdShowCompletionState state)
    {
        // The callback is taken and cleared before it is invoked, so a second call to End, even
        // from inside the report, finds null and reports nothing.
        var report = onEnd;
        onEnd = null;
        Destroy(gameObject);
        report?.Invoke(state);
    }
}
