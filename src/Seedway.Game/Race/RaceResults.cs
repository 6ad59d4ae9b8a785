using System.Globalization;
namespace Seedway.Game.Race;

/// <summary>One driver's line of a race's results.</summary>
/// <param name="Place">The finishing place; null for a driver still racing when the race ended here.</param>
/// <param name="Position">The row's number: the place, or the race position of a driver still racing.</param>
public sealed record RaceResultRow(int Position, int? Place, string Name, string Car, float? TotalSeconds, float? BestLapSeconds,
    IReadOnlyList<float> LapSeconds, bool IsPlayer)
{
    public bool Finished => Place != null;
}

/// <summary>
/// The results of a race read from its one record of race times: every driver first to last, finishers by their
/// place, drivers still racing after them by their race position. <see cref="RaceRecord.Results"/> keeps them as
/// they stood when the local player finished.
/// </summary>
public static class RaceResults
{
    public static IReadOnlyList<RaceResultRow> Of(RaceTimes? times)
    {
        var rows = new List<RaceResultRow>();
        if (times == null) return rows;
        int position = 0;
        foreach (DriverTimes d in times.Standings())
        {
            position++;
            rows.Add(new RaceResultRow(position, d.Place, d.Name, d.Car.ToString(), d.Place != null ? d.TotalSeconds : null,
                d.BestLapSeconds, d.LapSeconds.ToArray(), d.Kind == DriverKind.Player));
        }
        return rows;
    }

    public const string NoTime = "-";

    /// <summary>Race seconds as a clock: "1:05.27", or <see cref="NoTime"/> for none.</summary>
    public static string Clock(float? seconds)
    {
        if (seconds is not float s || !float.IsFinite(s) || s < 0) return NoTime;
        int hundredths = (int)MathF.Round(s * 100);
        int minutes = hundredths / 6000;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{hundredths % 6000 / 100:00}.{hundredths % 100:00}");
    }
}
