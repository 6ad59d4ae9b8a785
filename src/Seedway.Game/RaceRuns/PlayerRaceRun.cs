using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Game.RaceRuns;

/// <summary>Where the autopilot on the player's car finished one measured race; null place when it did not finish in time.</summary>
public sealed record PlayerRaceResult(int Seed, bool Clean, int Bots, RaceDifficulty Difficulty, int? Place, float? RaceSeconds);

/// <summary>
/// Loads the race scene on a seed with the autopilot steering the profile's car against bots at a difficulty, and
/// waits in game time until the player's car finishes or <see cref="GameSecondsLimit"/> has passed. Only seeds a
/// random draw would give a player are raced. Measures how hard the bots are to beat.
/// </summary>
public sealed class PlayerRaceRun
{
    private readonly int seed;
    private readonly int bots;
    private readonly RaceDifficulty difficulty;
    private bool loaded;
    private float loadedAt;

    public PlayerRaceRun(int seed, int bots, int laps, RaceDifficulty difficulty, float gameSecondsLimit)
    {
        this.seed = seed;
        this.bots = bots;
        this.difficulty = difficulty;
        GameSecondsLimit = gameSecondsLimit;
        Clean = TrackSeeds.Rejections(seed, TrackSettings.Load()).Count == 0;
        GameSettings.GameMode = GameMode.Offline;
        OfflineRaceOptions.Next = new OfflineRaceOptions { Seed = seed, Bots = bots, Laps = laps, Difficulty = difficulty, Autopilot = true };
    }

    public float GameSecondsLimit { get; }

    /// <summary>A random draw would give this seed to a player.</summary>
    public bool Clean { get; }

    public PlayerRaceResult? Result { get; private set; }

    /// <summary>Asks for the race scene; the grid and the bots' draws follow the seed, so a run can be repeated.</summary>
    public void Load()
    {
        EngineRandom.InitState(seed);
        SceneManager.LoadScene(StaticVariables.GameplayScene);
    }

    /// <summary>True once the player's car has finished, or the time is up.</summary>
    public bool Step()
    {
        if (Result != null) return true;
        if (SceneManager.IsLoadPending || SceneManager.ActiveSceneName != StaticVariables.GameplayScene) return false;
        if (!loaded)
        {
            loaded = true;
            loadedAt = Time.time;
        }
        RaceRecord? record = TrackController.Instance?.Record;
        if (record?.LocalPlace is int place)
        {
            Result = new PlayerRaceResult(seed, Clean, bots, difficulty, place, record.RaceSeconds);
            return true;
        }
        if (Time.time - loadedAt < GameSecondsLimit) return false;
        Result = new PlayerRaceResult(seed, Clean, bots, difficulty, null, null);
        return true;
    }
}
