using System.Globalization;
namespace Seedway.Game.Ui;

/// <summary>Paging through the values of an enumeration in ascending order, wrapping round at both ends.</summary>
public static class DPExtensions
{
    /// <summary>The value after <paramref name="value"/>, or the first after the last. A value that is not one of
    /// the enumeration's gives the first.</summary>
    public static T Next<T>(this T value) where T : struct
    {
        var values = Values<T>();
        var i = Array.IndexOf(values, value) + 1;
        return i == values.Length ? values[0] : values[i];
    }

    /// <summary>The value before <paramref name="value"/>, or the last before the first. A value that is not one of
    /// the enumeration's gives the last.</summary>
    public static T Previous<T>(this T value) where T : struct
    {
        var values = Values<T>();
        var i = Array.IndexOf(values, value) - 1;
        return i < 0 ? values[^1] : values[i];
    }

    private static T[] Values<T>() where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Argument {0} is not an Enum", typeof(T).FullName));
        // ascending by signed value (the platform lists negative values last)
        return Enum.GetValues(typeof(T)).Cast<T>().OrderBy(v => Convert.ToDecimal(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }
}
