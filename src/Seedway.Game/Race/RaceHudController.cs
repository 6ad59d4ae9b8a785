using System.Globalization;
using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>The race HUD's entry point: the lap and checkpoint counters, the starting lights and the finish notice.</summary>
public sealed class RaceHudController : Component
{
    private static readonly SingletonSlot<RaceHudController> slot = new();

    public RaceCountdownStart? countDown;
    public Text? lapCounter;
    public Text? checkpointsCounter;
    public OpponentScoreNoticeController? opponentScoreNoticeController;

    public static RaceHudController? Instance => slot.Alive;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    /// <summary>Shows the lap being driven over the number of laps; after the last lap it stays on the last.</summary>
    public void UpdateLapsDisplay(int lapsCompleted, int totalLaps)
    {
        if (lapCounter != null) lapCounter.text = Count(Math.Clamp(lapsCompleted + 1, 1, Math.Max(1, totalLaps)), totalLaps);
    }

    public void RefreshCheckpointsOnHud(int completedCheckpoints, int totalCheckpoints)
    {
        if (checkpointsCounter != null) checkpointsCounter.text = Count(completedCheckpoints, totalCheckpoints);
    }

    public void NoticeAboutOpponentFinishing(string playerName, int positionToWin) =>
        opponentScoreNoticeController?.Notice(playerName, positionToWin);

    public void StartRaceCountDown() => countDown?.StartCountDown();

    private static string Count(int a, int b) => a.ToString(CultureInfo.InvariantCulture) + "/" + b.ToString(CultureInfo.InvariantCulture);
}
