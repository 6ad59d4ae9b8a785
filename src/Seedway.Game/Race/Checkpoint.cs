using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>A checkpoint on the track; the local car passes it through its trigger volume.</summary>
public sealed class Checkpoint : Component
{
    public Animator? animator;
    public GameObject? tickIcon;
    public bool isStartingLine;
    private bool completed;
    public string animationTrigger = "LaunchAnimation";
    public string animationHideTrigger = "HideAnimation";

    public bool IsStartingLine
    {
        get => isStartingLine;
        set => isStartingLine = value;
    }

    /// <summary>The local player has passed it in the current lap.</summary>
    public bool Completed => completed;

    public void MarkCheckPoint()
    {
        completed = true;
        if (isStartingLine) return;
        tickIcon?.SetActive(true);
        animator?.SetTrigger(animationTrigger);
    }

    public void ClearCheckPoint()
    {
        completed = false;
        animator?.SetTrigger(animationHideTrigger);
    }
}
