/*
 * Spins the tick in Update while it is active and listens to the animator between OnEnable and
 * OnDisable, so that Completed can deactivate the tick once hiding has ended.
 */
using Seedway.Engine;

namespace Seedway.Game.Content.Track;

/// <summary>Turns the checkpoint's tick while it shows, and puts it away when the hide animation has played.</summary>
public sealed class CheckpointTick : Component
{
    public const string HideTrigger = "HideAnimation";

    public Animator? animator;
    public GameObject? tick;
    public float degreesPerSecond = 120f;

    public override void OnEnable()
    {
        if (animator != null) animator.OnAnimationComplete += Completed;
    }

    public override void OnDisable()
    {
        if (animator != null) animator.OnAnimationComplete -= Completed;
    }

    public override void Update()
    {
        if (tick != null && tick.activeSelf) tick.transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
    }

    private void Completed(string trigger)
    {
        // The animator reports its other animations here too; the end of a launch must leave the
        // tick showing.
        if (trigger != HideTrigger || tick is null) return;
        tick.SetActive(false);
        // Hiding shrinks the tick to nothing, so full size is restored for its next showing.
        tick.transform.localScale = System.Numerics.Vector3.One;
    }
}
