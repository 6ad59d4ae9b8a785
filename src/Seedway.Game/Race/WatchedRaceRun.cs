using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Track;

namespace Seedway.Game.Race;

/// <summary>How the bots of one spectated race did.</summary>
public sealed record BotRaceResult(int Seed, bool Buildable, int Bots, IReadOnlyList<float> FinishSeconds, float GameSeconds)
{
    public int Finished => FinishSeconds.Count;
}

/// <summary>
/// Loads the race scene for bots alone on a seed and waits, in game time, until every bot has finished or
/// <see cref="GameSecondsLimit"/> has passed. Measures how the bots' driving copes with a track.
/// </summary>
public sealed class WatchedRaceRun
{
    private readonly int seed;
    private readonly int bots;
    private bool loaded;
    private float loadedAt;
    private WatchedRace? race;

    public WatchedRaceRun(int seed, int bots, int laps, float gameSecondsLimit)
    {
        this.seed = seed;
        this.bots = bots;
        GameSecondsLimit = gameSecondsLimit;
        Buildable = TrackModel.IsRaceable(seed, TrackSettings.Load());
        GameSettings.GameMode = GameMode.Offline;
        OfflineRaceOptions.Next = new OfflineRaceOptions { Seed = seed, Bots = bots, Laps = laps, Spectate = true };
    }

    public float GameSecondsLimit { get; }
    public bool Buildable { get; }
    public BotRaceResult? Result { get; private set; }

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
        if (!over) return false;

        RaceRecord? record = TrackController.Instance?.Record;
        var times = new List<float>();
        if (record?.GreenLightAt is float green)
            foreach (float t in record.FinishTimes) times.Add(t - green);
        Result = new BotRaceResult(seed, Buildable, bots, times, Time.time - loadedAt);
        return true;
    }
}
