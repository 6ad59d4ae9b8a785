using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>The short notice shown when another driver finishes: name and place, shown and faded by its animation.</summary>
public sealed class OpponentScoreNoticeController : Component
{
    public Text? noticeText;
    public Animator? animator;
    public string fadeTrigger = "fadeTrigger";

    public void Notice(string name, int place)
    {
        if (noticeText != null)
            noticeText.text = name + " finished the race on " + Places.Ordinal(place) + " position";
        animator?.SetTrigger(fadeTrigger);
    }
}
