using System.Globalization;

namespace Seedway.Game.Race;

/// <summary>How a place reads wherever one is shown: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 101st, 111th.</summary>
public static class Places
{
    public static string Suffix(int place)
    {
        if (place <= 0) return "th";
        if (place % 100 is 11 or 12 or 13) return "th";
        return (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    public static string Ordinal(int place) => place.ToString(CultureInfo.InvariantCulture) + Suffix(place);
}
