using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>
/// Darkens and brightens the whole screen around scene changes, and tells whoever listens when a fade has had
/// its time. Lives for the whole run. Each fade starts its own completion routine; none cancels another.
/// </summary>
public sealed class ScreenFader : Component
{
    /// <summary>Seconds of game time from a fade's start to its <see cref="OnFadeComplete"/>.</summary>
    public const float CompletionSeconds = 1.1f;

    public static ScreenFader? Instance => slot.Registered;

    private static readonly SingletonSlot<ScreenFader> slot = new();

    /// <summary>Called when a fade's time is up, with whoever is subscribed at that moment.</summary>
    public event Action? OnFadeComplete;

    public string fadeInTrigger = "FadeIn";
    public string fadeOutTrigger = "FadeOut";

    /// <summary>The full-screen cover; made under the fader when the scene does not give one.</summary>
    public Image? overlay;

    /// <summary>Seconds a fade takes; shorter than <see cref="CompletionSeconds"/> so the screen is settled first.</summary>
    public float fadeDuration = 0.8f;

    private float targetAlpha = 1;

    /// <summary>How dark the cover is now, 0 (clear) to 1 (black).</summary>
    public float alpha => overlay?.color.a ?? 0;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
        overlay ??= MakeOverlay();
        // scenes open dark and fade in
        SetAlpha(1);
        targetAlpha = 1;
    }

    public void FadeIn()
    {
        SetTrigger(fadeInTrigger);
        StartCoroutine(Completion());
    }

    public void FadeOut()
    {
        SetTrigger(fadeOutTrigger);
        StartCoroutine(Completion());
    }

    private IEnumerator<object?> Completion()
    {
        yield return new WaitForSeconds(CompletionSeconds);
        OnFadeComplete?.Invoke();
    }

    private void SetTrigger(string trigger)
    {
        if (trigger == fadeInTrigger) targetAlpha = 0;
        else if (trigger == fadeOutTrigger) targetAlpha = 1;
        else Log.Warning($"screen fader has no animation '{trigger}'");
    }

    public override void Update()
    {
        if (overlay == null || overlay.color.a == targetAlpha) return;
        var step = fadeDuration <= 0 ? 1 : Time.deltaTime / fadeDuration;
        SetAlpha(Mathf.MoveTowards(overlay.color.a, targetAlpha, step));
    }

    private void SetAlpha(float a)
    {
        if (overlay == null) return;
        overlay.color = overlay.color.WithAlpha(a);
        overlay.enabled = a > 0;
    }

    private Image MakeOverlay()
    {
        var go = new GameObject("FadeOverlay", transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = Canvas.MaxSortingOrder;
        var image = UiBuilder.Overlay(canvas, Color.FromHex("#05070C"), blocksPointer: false, name: "Cover");
        return image;
    }
}
