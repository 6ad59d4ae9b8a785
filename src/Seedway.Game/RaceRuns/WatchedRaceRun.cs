using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.RaceRuns;

/// <summary>
/// Loads the race scene for bots alone on a seed and waits, in game time, until every bot has finished or
/// <see cref="GameSecondsLimit"/> has passed. Measures how the bots' driving copes with a track.
/// </summary>
public sealed class WatchedRaceRun : IRaceRun
{
    private readonly int seed;
    private readonly int bots;
    private readonly int laps;
    private bool loaded;
    private float loadedAt;
    private WatchedRace? race;

    public WatchedRaceRun(int seed, int bots, int laps, float gameSecondsLimit)
    {
        this.seed = seed;
        this.bots = bots;
        this.laps = laps;
        GameSecondsLimit = gameSecondsLimit;
        Buildable = TrackModel.IsRaceable(seed, TrackSettings.Load());
        GameSettings.GameMode = GameMode.Offline;
        OfflineRaceOptions.Next = new OfflineRaceOptions { Seed = seed, Bots = bots, Laps = laps, Spectate = true };
    }

    public float GameSecondsLimit { get; }
    public bool Buildable { get; }

    /// <summary>No player races: the bots finish in <see cref="RaceRunResult.FinishOrder"/>, no place.</summary>
    public RaceRunResult? Result { get; private set; }

    /// <summary>Seconds from the green light of each bot that finished, in finish order.</summary>
    public IReadOnlyList<float> FinishSeconds { get; private set; } = Array.Empty<float>();

    /// <summary>Game time from the race scene's load to the end of the run.</summary>
    public float GameSeconds { get; private set; }

    /// <summary>Asks for the race scene; it is built at the end of the next frame. The bots' draws follow the seed, so a run can be repeated.</summary>
    public void Load()
    {
        EngineRandom.InitState(seed);
        SceneManager.LoadScene(StaticVariables.GameplayScene);
    }

    /// <summary>True once the race is over for every bot, or the time is up.</summary>
    public bool Step()
    {
        if (Result != null) return true;
        if (SceneManager.IsLoadPending || SceneManager.ActiveSceneName != StaticVariables.GameplayScene) return false;
        if (!loaded)
        {
            loaded = true;
            loadedAt = Time.time;
        }
        if (race == null || !race.IsAlive) race = EngineObject.FindObjectOfType<WatchedRace>();
        bool over = race is { AllFinished: true } || Time.time - loadedAt >= GameSecondsLimit;
        if (over) Finish();
        return over;
    }

    public RaceRunResult GiveUp()
    {
        if (Result == null) Finish();
        return Result!;
    }

    private void Finish()
    {
        RaceRecord? record = loaded ? TrackController.Instance?.Record : null;
        var times = new List<float>();
        if (record?.GreenLightAt is float green)
            foreach (float t in record.FinishTimes) times.Add(t - green);
        FinishSeconds = times;
        GameSeconds = loaded ? Time.time - loadedAt : 0;
        Result = new RaceRunResult
        {
            Mode = "watched",
            Seed = seed,
            Laps = laps,
            Bots = bots,
            FinishOrder = record?.Finishes.ToList() ?? new List<string>(),
            Results = record?.Results ?? Array.Empty<RaceResultRow>(),
        };
    }
}
