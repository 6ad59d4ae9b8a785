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

    /// <summary>The record of the latest race scene; null before the first race.</summary>
    public static RaceRecord? Last { get; internal set; }

    public GameMode Mode { get; internal set; }
    public int? Seed { get; internal set; }
    public int Laps { get; internal set; }
    public int Bots { get; internal set; }

    /// <summary>Game time of the first green light; null while the countdown has not ended.</summary>
    public float? GreenLightAt { get; internal set; }

    /// <summary>The names of every finish this peer heard of, in order.</summary>
    public IReadOnlyList<string> Finishes => finishes;

    /// <summary>Game time of each of <see cref="Finishes"/>.</summary>
    public IReadOnlyList<float> FinishTimes => finishTimes;

    /// <summary>The finishes heard of before the local player completed the last lap.</summary>
    public IReadOnlyList<string> FinishesBeforeLocal { get; private set; } = Array.Empty<string>();

    /// <summary>The place taken when the local player completed the last lap; null until then.</summary>
    public int? LocalPlace { get; private set; }

    /// <summary>Game time of that moment.</summary>
    public float? LocalFinishAt { get; private set; }

    /// <summary>Every driver's laps, times and place, and the live standings.</summary>
    public RaceTimes Times { get; } = new();

    /// <summary>The preparation time-out ended this race.</summary>
    public bool TimedOut { get; internal set; }

    /// <summary>Game seconds from the first green light to the local finish.</summary>
    public float? RaceSeconds => LocalFinishAt is float end && GreenLightAt is float start ? end - start : null;

    internal void NoteFinish(string name, float time)
    {
        finishes.Add(name);
        finishTimes.Add(time);
    }

    internal void NoteLocalFinish(int place, float time)
    {
        if (LocalPlace != null) return;
        LocalPlace = place;
        LocalFinishAt = time;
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
