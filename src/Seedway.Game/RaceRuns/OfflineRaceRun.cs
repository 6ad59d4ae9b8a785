using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.RaceRuns;

/// <summary>
/// Plays an offline race the way a player starts one: on the main menu it accepts the welcome panel's proposed
/// nickname when a new profile asks for one, opens the custom-room panel and presses its offline race button;
/// then it waits for the race summary's first frame (its grant done), or for the race to end without a finish;
/// asked to leave, it presses the summary's main-menu button once usable and ends on the main menu.
/// Call <see cref="Step"/> after every frame.
/// </summary>
public sealed class OfflineRaceRun : IRaceRun
{
    private enum Stage { Menu, Starting, Racing, Summary, Done }

    private readonly OfflineRaceOptions options;
    private readonly SummaryVisit summary;
    private Stage stage = Stage.Menu;
    private bool raceSceneSeen;

    /// <param name="leave">Leave the summary by its main-menu button and end once the main menu has loaded the saved profile.</param>
    public OfflineRaceRun(OfflineRaceOptions options, bool leave = false)
    {
        this.options = options;
        summary = new SummaryVisit(leave);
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
                if (scene == StaticVariables.MainMenuScene
                    && MenuPresser.TowardCustomRoomPanel() is { } custom
                    && MenuPresser.Press(custom.offlineRaceButton))
                    stage = Stage.Starting;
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
                }
                else if (scene == StaticVariables.MainMenuScene && raceSceneSeen)
                {
                    // Left the race (time-out or the menu) without finishing.
                    Finish(finished: false);
                }
                break;
            case Stage.Summary:
                if (summary.Step()) Finish(finished: true);
                break;
        }
        return IsDone;
    }

    public RaceRunResult GiveUp()
    {
        if (!IsDone) Finish(finished: false);
        return Result!;
    }

    private void Finish(bool finished)
    {
        RaceRecord? record = raceSceneSeen ? RaceRecord.Last : null;
        string nick = PlayerData.HasInstance ? PlayerData.Instance.PlayerNickName ?? "" : "";
        Result = new RaceRunResult
        {
            Mode = "offline",
            Seed = record?.Seed ?? options.Seed,
            Laps = record?.Laps ?? options.Laps ?? RaceSettings.Load().TotalLaps,
            // A race that ended before its cars were spawned has recorded none: the asked count is the answer.
            Bots = record is { Bots: > 0 } ? record.Bots : options.Bots ?? RaceSettings.Load().NumberOfAiPlayers,
            Place = finished && PlayerData.HasInstance ? PlayerData.Instance.PlaceFinished : null,
            FinishOrder = finished && record != null ? record.FinishOrder(nick) : record?.FinishesBeforeLocal.ToList() ?? new List<string>(),
            RaceSeconds = finished ? record?.RaceSeconds : null,
            Difficulty = record?.Difficulty ?? options.Difficulty ?? RaceDifficulty.Normal,
            Results = record?.Results ?? Array.Empty<RaceResultRow>(),
        }.WithProfile(summary.Grant);
        stage = Stage.Done;
    }
}
