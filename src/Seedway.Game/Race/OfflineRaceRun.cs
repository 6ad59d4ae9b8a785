using System.Text;
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Race;

/// <summary>How a race driven from the main menu ended, as the race modes of the command line print it.</summary>
public sealed record RaceRunResult(string Mode, int? Seed, int Laps, int Bots, int? Place, IReadOnlyList<string> FinishOrder, float? RaceSeconds)
{
    /// <summary>The race reached its summary with a place.</summary>
    public bool Finished => Place != null;

    /// <summary>One line of JSON: mode, seed, laps, bots, place, finishOrder, raceSeconds.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("mode", Mode);
            if (Seed is int s) w.WriteNumber("seed", s);
            else w.WriteNull("seed");
            w.WriteNumber("laps", Laps);
            w.WriteNumber("bots", Bots);
            if (Place is int p) w.WriteNumber("place", p);
            else w.WriteNull("place");
            w.WriteStartArray("finishOrder");
            foreach (string name in FinishOrder) w.WriteStringValue(name);
            w.WriteEndArray();
            if (RaceSeconds is float t) w.WriteNumber("raceSeconds", Math.Round(t, 3));
            else w.WriteNull("raceSeconds");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>A race driven by a command-line mode: stepped after every frame until it has its result.</summary>
public interface IRaceRun
{
    /// <summary>Looks at the frame just run and acts; true once the run has its result.</summary>
    bool Step();

    /// <summary>The result; null until <see cref="Step"/> returned true.</summary>
    RaceRunResult? Result { get; }

    /// <summary>Ends the run without a finish (the wall-clock bound ran out, the window closed).</summary>
    RaceRunResult GiveUp();
}

/// <summary>
/// Plays an offline race the way a player starts one: on the main menu it accepts the welcome panel's proposed
/// nickname when a new profile asks for one, opens the custom-room panel and presses its offline race button;
/// then it waits for the race summary's first frame (its grant done), or for the race to end without a finish.
/// Call <see cref="Step"/> after every frame.
/// </summary>
public sealed class OfflineRaceRun : IRaceRun
{
    private enum Stage { Menu, Starting, Racing, Summary, Done }

    private readonly OfflineRaceOptions options;
    private Stage stage = Stage.Menu;
    private bool raceSceneSeen;
    private int summaryFrames;

    public OfflineRaceRun(OfflineRaceOptions options)
    {
        this.options = options;
        OfflineRaceOptions.Next = options;
    }

    public RaceRunResult? Result { get; private set; }

    public bool IsDone => stage == Stage.Done;

    public bool Step()
    {
        string scene = SceneManager.ActiveSceneName;
        if (SceneManager.IsLoadPending) return IsDone;
        switch (stage)
        {
            case Stage.Menu:
                if (scene == StaticVariables.MainMenuScene) PressThroughMenu();
                break;
            case Stage.Starting:
            case Stage.Racing:
                if (scene == StaticVariables.GameplayScene)
                {
                    raceSceneSeen = true;
                    stage = Stage.Racing;
                }
                else if (scene == StaticVariables.RaceSummaryScene && raceSceneSeen)
                {
                    stage = Stage.Summary;
                    summaryFrames = 0;
                }
                else if (scene == StaticVariables.MainMenuScene && raceSceneSeen)
                {
                    // Left the race (time-out or the menu) without finishing.
                    Finish(finished: false);
                }
                break;
            case Stage.Summary:
                // The summary grants when it starts, in its first frame.
                if (++summaryFrames >= 1) Finish(finished: true);
                break;
        }
        return IsDone;
    }

    public RaceRunResult GiveUp()
    {
        if (!IsDone) Finish(finished: false);
        return Result!;
    }

    private void PressThroughMenu()
    {
        MainMenu? menu = MainMenu.Instance;
        if (menu == null) return;
        if (menu.welcomeNameScreen.activeInHierarchy)
        {
            WelcomePanel? welcome = menu.welcomeNameScreen.GetComponentInChildren<WelcomePanel>(includeInactive: true)
                ?? menu.welcomeNameScreen.GetComponent<WelcomePanel>();
            if (welcome != null) Press(welcome.acceptButton);
            return;
        }
        // A new profile opens its welcome panel one frame after the start-up; wait for it.
        if (PlayerData.HasInstance && string.IsNullOrEmpty(PlayerData.Instance.PlayerNickName)) return;
        if (!menu.customRoomPanel.activeInHierarchy)
        {
            if (menu.mainButtons.activeInHierarchy) Press(menu.customStartButton);
            return;
        }
        CustomLauncherMenu? custom = menu.customRoomPanel.GetComponentInChildren<CustomLauncherMenu>(includeInactive: true)
            ?? menu.customRoomPanel.GetComponent<CustomLauncherMenu>();
        if (custom == null || !custom.offlineRaceButton.gameObject.activeInHierarchy) return;
        Press(custom.offlineRaceButton);
        stage = Stage.Starting;
    }

    private static void Press(Button button)
    {
        if (!button.gameObject.activeInHierarchy || !button.interactable) return;
        button.onClick.Invoke();
    }

    private void Finish(bool finished)
    {
        RaceRecord? record = raceSceneSeen ? RaceRecord.Last : null;
        string nick = PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "";
        int? place = finished && PlayerData.HasInstance ? PlayerData.Instance.PlaceFinished : null;
        Result = new RaceRunResult(
            "offline",
            record?.Seed ?? options.Seed,
            record?.Laps ?? options.Laps ?? RaceSettings.Load().TotalLaps,
            record?.Bots ?? options.Bots ?? RaceSettings.Load().NumberOfAiPlayers,
            place,
            finished && record != null ? record.FinishOrder(nick) : record?.FinishesBeforeLocal.ToList() ?? new List<string>(),
            finished ? record?.RaceSeconds : null);
        stage = Stage.Done;
    }
}
