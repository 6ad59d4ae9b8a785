using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Replay;

/// <summary>
/// The summary's WATCH REPLAY: usable with the main-menu button (after the advertisement step) when the race just
/// driven was recorded. It saves the profile first, as leaving does, so the race's rewards are kept, then plays the
/// race again and goes on to the main menu.
/// </summary>
public sealed class WatchReplayButton : Component
{
    public Button button = null!;
    public RaceSummaryScreen screen = null!;
    private string? path;
    private bool listening;

    /// <summary>The saved recording of the race just driven; null when there is none to watch.</summary>
    public static string? PathToWatch => RaceRecorder.SavedPathOf(Race.RaceRecord.Last) is { } p && File.Exists(p) ? p : null;

    public static WatchReplayButton Build(RectTransform parent, RaceSummaryScreen screen, UiPlace place)
    {
        Button b = UiBuilder.Button(parent, "WATCH REPLAY", place, style: ButtonStyle.Secondary, name: "WatchReplayButton");
        b.interactable = false;
        var watch = b.gameObject.AddComponent<WatchReplayButton>();
        watch.button = b;
        watch.screen = screen;
        return watch;
    }

    public override void Awake()
    {
        path = PathToWatch;
        button.gameObject.SetActive(path != null);
    }

    public override void OnEnable()
    {
        if (listening) return;
        button.onClick.AddListener(Watch);
        RaceSummaryScreen.OnMenuButtonUsable += Usable;
        listening = true;
    }

    public override void OnDisable()
    {
        if (!listening) return;
        button.onClick.RemoveListener(Watch);
        RaceSummaryScreen.OnMenuButtonUsable -= Usable;
        listening = false;
    }

    private void Usable(RaceSummaryScreen which)
    {
        if (which == screen) button.interactable = true;
    }

    public override void Update()
    {
        if (!button.interactable && screen.IsMenuButtonUsable) button.interactable = true;
    }

    private void Watch()
    {
        if (path == null || !screen.IsMenuButtonUsable) return;
        RaceRecording recording;
        try
        {
            recording = ReplayFormat.ReadFile(path);
            ReplaySession.CheckPlayable(recording);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"replay {path}: {e.Message}");
            button.interactable = false;
            return;
        }
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // the main-menu button says so and offers the retry
            Log.Error($"race summary: the profile could not be saved before the replay ({e.Message})");
            return;
        }
        ReplaySession.Start(recording, returnScene: StaticVariables.MainMenuScene);
    }
}
