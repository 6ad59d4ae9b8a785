using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Race;

/// <summary>
/// What one race scene saw: its seed, laps and bots, the first green light, every finish heard of and the local
/// player's own finish. It outlives the scene, so the race summary and the race command can read it.
/// </summary>
public sealed class RaceRecord
{
    private readonly List<string> finishes = new();
    private readonly List<float> finishTimes = new();
    private readonly List<long> finishSteps = new();

    /// <summary>Fixed steps the engine had run when the record was made: its clock counts from here.</summary>
    private readonly long stepsAtStart = Time.fixedStepCount;

    /// <summary>The record of the latest race scene; null before the first race.</summary>
    public static RaceRecord? Last { get; internal set; }

    public GameMode Mode { get; internal set; }
    public int? Seed { get; internal set; }
    public int Laps { get; internal set; }
    public int Bots { get; internal set; }

    /// <summary>How hard the bots were (offline).</summary>
    public RaceDifficulty Difficulty { get; internal set; } = RaceDifficulty.Normal;

    /// <summary>
    /// The race's clock: physics steps since the record was made. Stamps are taken in steps, so a race played
    /// again from its inputs gets the same times however its frames fell.
    /// </summary>
    public long Step => Time.fixedStepCount - stepsAtStart;

    /// <summary>Seconds of <paramref name="steps"/> physics steps.</summary>
    public static float Seconds(long steps) => (float)ExactSeconds(steps);

    /// <summary>Seconds of <paramref name="steps"/> physics steps, unrounded: a step count times a float step is exact in a double.</summary>
    public static double ExactSeconds(long steps) => steps * (double)Time.fixedDeltaTime;

    /// <summary>Step of the first green light (the first step driven under it); null while the countdown has not ended.</summary>
    public long? GreenLightStep { get; private set; }

    /// <summary>Race-clock seconds of the first green light; null while the countdown has not ended.</summary>
    public float? GreenLightAt => GreenLightStep is long s ? Seconds(s) : null;

    /// <summary>The names of every finish this peer heard of, in order.</summary>
    public IReadOnlyList<string> Finishes => finishes;

    /// <summary>Race-clock seconds of each of <see cref="Finishes"/>.</summary>
    public IReadOnlyList<float> FinishTimes => finishTimes;

    /// <summary>Race-clock step of each of <see cref="Finishes"/>.</summary>
    public IReadOnlyList<long> FinishSteps => finishSteps;

    /// <summary>The finishes heard of before the local player completed the last lap.</summary>
    public IReadOnlyList<string> FinishesBeforeLocal { get; private set; } = Array.Empty<string>();

    /// <summary>The place taken when the local player completed the last lap; null until then.</summary>
    public int? LocalPlace { get; private set; }

    /// <summary>Race-clock step of that moment.</summary>
    public long? LocalFinishStep { get; private set; }

    /// <summary>Race-clock seconds of that moment.</summary>
    public float? LocalFinishAt => LocalFinishStep is long s ? Seconds(s) : null;

    /// <summary>Every driver's laps, times and place, and the live standings.</summary>
    public RaceTimes Times { get; }

    /// <summary>Every race time (laps, finishes, the green light) is stamped with the race clock in seconds.</summary>
    public RaceRecord() => Times = new RaceTimes(() => ExactSeconds(Step));

    private IReadOnlyList<RaceResultRow>? resultsAtLocalFinish;

    /// <summary>
    /// Every driver's result as it stood when the local player completed the last lap (drivers still racing then
    /// are placeless); before that, or without a local finish, as the race stands now.
    /// </summary>
    public IReadOnlyList<RaceResultRow> Results => resultsAtLocalFinish ?? RaceResults.Of(Times);

    internal void NoteResultsAtLocalFinish() => resultsAtLocalFinish ??= RaceResults.Of(Times);

    /// <summary>The preparation time-out ended this race.</summary>
    public bool TimedOut { get; internal set; }

    /// <summary>Seconds from the first green light to the local finish, counted in physics steps.</summary>
    public float? RaceSeconds => LocalFinishStep is long end && GreenLightStep is long start ? Seconds(end - start) : null;

    internal void NoteGreenLight()
    {
        GreenLightStep ??= Step;
        Times.StartedAt ??= ExactSeconds(GreenLightStep.Value);
    }

    internal void NoteFinish(string name)
    {
        long step = Step;
        finishes.Add(name);
        finishSteps.Add(step);
        finishTimes.Add(Seconds(step));
    }

    internal void NoteLocalFinish(int place)
    {
        if (LocalPlace != null) return;
        LocalPlace = place;
        LocalFinishStep = Step;
        FinishesBeforeLocal = finishes.ToArray();
    }

    /// <summary>The finishing order as this peer saw it, with <paramref name="playerName"/> at its own place.</summary>
    public List<string> FinishOrder(string playerName)
    {
        var order = new List<string>(FinishesBeforeLocal);
        if (LocalPlace is int place) order.Insert(Math.Clamp(place - 1, 0, order.Count), playerName);
        return order;
    }
}
