/*
 * Runs two timed animations by hand, one at a time. SetTrigger picks the animation and restarts
 * the clock they share, and Update works out colour and scale from the elapsed time until the
 * animation ends. A new trigger replaces the one playing. Nothing here activates the tick; only
 * the end of hiding switches it off.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Track;

/// <summary>
/// The checkpoint's animations, played by trigger name: "LaunchAnimation" flashes the banner and pops
/// the tick in, "HideAnimation" shrinks the tick away.
/// </summary>
public sealed class CheckpointAnimator : Component
{
    public const string Launch = "LaunchAnimation";
    public const string Hide = "HideAnimation";

    private const float FlashSeconds = 0.6f;
    private const float PopSeconds = 0.35f;
    private const float HideSeconds = 0.25f;

    public MeshRenderer? banner;
    public Transform? tick;
    public Color bannerColor = Color.FromBytes(40, 175, 240);
    public Color flashColor = Color.FromBytes(90, 255, 120);

    /// <summary>
    /// Null while idle; otherwise Launch or Hide, with elapsed counting the seconds since its
    /// trigger.
    /// </summary>
    private string? playing;
    private float elapsed;

    /// <summary>The trigger fired last, null before any.</summary>
    public string? LastTrigger { get; private set; }

    public int TriggerCount { get; private set; }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        TriggerCount++;
        // Other names are still recorded and counted above, but leave a running animation alone.
        if (trigger != Launch && trigger != Hide) return;
        playing = trigger;
        elapsed = 0f;
        // Done at once, so the tick is not seen at its old size before the next Update.
        if (trigger == Launch && tick != null) tick.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (tick != null && tick.gameObject.activeSelf) tick.Rotate(0f, 120f * Time.deltaTime, 0f);
        if (playing is null) return;
        elapsed += Time.deltaTime;
        if (playing == Launch)
        {
            float f = Mathf.Clamp01(elapsed / FlashSeconds);
            if (banner != null) banner.material.color = Color.Lerp(flashColor, bannerColor, f);
            if (tick != null)
            {
                float p = Mathf.Clamp01(elapsed / PopSeconds);
                // Overshoots and settles: the scale climbs to 1.25 at p = 0.7, then falls to 1 at
                // p = 1.
                float s = p < 0.7f ? p / 0.7f * 1.25f : 1.25f - (p - 0.7f) / 0.3f * 0.25f;
                tick.localScale = new Vector3(s);
            }
            // Waits for the longer of the two, after the clamped end values have been written.
            if (elapsed >= MathF.Max(FlashSeconds, PopSeconds)) playing = null;
        }
        else
        {
            // A launch cut short would otherwise leave the banner in a flash colour.
            if (banner != null) banner.material.color = bannerColor;
            if (tick != null)
            {
                float s = 1f - Mathf.Clamp01(elapsed / HideSeconds);
                tick.localScale = new Vector3(s);
                if (s <= 0f)
                {
                    // Scale is restored once inactive, so the tick has full size when next
                    // activated.
                    tick.gameObject.SetActive(false);
                    tick.localScale = Vector3.One;
                }
            }
            if (elapsed >= HideSeconds) playing = null;
        }
    }
}
