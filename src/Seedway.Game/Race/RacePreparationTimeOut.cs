using Seedway.Engine;
using Seedway.Game.Ui;

namespace Seedway.Game.Race;

/// <summary>Sends the player back to the main menu when the countdown has not started a few seconds into the scene.</summary>
public sealed class RacePreparationTimeOut : Component
{
    public GameMenu? menu;
    public int secondsTimeout = 5;
    public string preparingError = "Couldn't start the race. Going back to main menu.";

    /// <summary>Shown behind the message, so it reads over whatever the scene shows.</summary>
    public GameObject? messageBacking;

    /// <summary>Seconds of game time the message stays before the player leaves.</summary>
    public const float MessageSeconds = 1.5f;

    public override void Start() => StartCoroutine(TimeOut());

    private IEnumerator<object?> TimeOut()
    {
        yield return new WaitForSeconds(secondsTimeout);
        Text? text = GetComponent<Text>();
        if (text != null) text.text = preparingError;
        messageBacking?.SetActive(true);
        // The race never faded in: without this the message would stay under the dark cover.
        ScreenFader.Instance?.FadeIn();
        yield return new WaitForSeconds(MessageSeconds);
        if (!enabled || !gameObject.activeInHierarchy) yield break;
        Log.Warning("race preparation timed out: " + preparingError);
        if (TrackController.Instance is { } race) race.Record.TimedOut = true;
        menu?.LeaveRoom();
    }

    /// <summary>The countdown has started: the time-out is stopped and hidden.</summary>
    public void PreparationDone()
    {
        StopAllCoroutines();
        messageBacking?.SetActive(false);
        gameObject.SetActive(false);
    }
}
