/*
 * Turns five stored preferences into one fault and four durations that the local ad provider can
 * use as they are. Each property reads the store anew and checks what it finds, so a bad value
 * costs a warning and yields a default instead of reaching the provider. SetFault writes the key
 * that Fault reads, so a new fault takes hold at the provider's next request.
 */
using System.Globalization;

namespace Seedway.Engine;

/// <summary>
/// How the local advertisement provider behaves, read from the preference store at each request so a developer or
/// a test can switch paths without a rebuild: "Ads.Fault" names an <see cref="AdFault"/>; the others are seconds.
/// </summary>
public static class AdSettings
{
    public const string FaultKey = "Ads.Fault";
    public const string InitializationSecondsKey = "Ads.InitializationSeconds";
    public const string LoadSecondsKey = "Ads.LoadSeconds";
    public const string AdSecondsKey = "Ads.AdSeconds";
    public const string SkipAfterSecondsKey = "Ads.SkipAfterSeconds";

    public const float DefaultInitializationSeconds = 0.5f;
    public const float DefaultLoadSeconds = 0.4f;
    public const float DefaultAdSeconds = 6f;
    public const float DefaultSkipAfterSeconds = 3f;

    /// <summary>
    /// The bad text last warned about, so repeated reads log it once; a different bad text is
    /// reported afresh.
    /// </summary>
    private static string? warnedFault;

    public static AdFault Fault
    {
        get
        {
            var text = PlayerPrefs.GetString(FaultKey, nameof(AdFault.None));
            // Enum.TryParse also accepts numbers: "3" would parse as FailShow and pass IsDefined,
            // so the int.TryParse test turns plain numbers away.
            if (Enum.TryParse<AdFault>(text, ignoreCase: true, out var fault) && Enum.IsDefined(fault) && !int.TryParse(text, out _)) return fault;
            if (warnedFault != text)
            {
                warnedFault = text;
                Log.Warning($"preference {FaultKey} is \"{text}\", which is none of {string.Join(", ", Enum.GetNames<AdFault>())}; ads behave normally");
            }
            return AdFault.None;
        }
    }

    public static float InitializationSeconds => Seconds(InitializationSecondsKey, DefaultInitializationSeconds);
    public static float LoadSeconds => Seconds(LoadSecondsKey, DefaultLoadSeconds);
    public static float AdSeconds => Seconds(AdSecondsKey, DefaultAdSeconds);
    public static float SkipAfterSeconds => Seconds(SkipAfterSecondsKey, DefaultSkipAfterSeconds);

    /// <summary>Writes the fault setting (tests, developer tools).</summary>
    public static void SetFault(AdFault fault) => PlayerPrefs.SetString(FaultKey, fault.ToString());

    private static float Seconds(string key, float fallback)
    {
        var value = PlayerPrefs.GetFloat(key, fallback);
        // Values out of range are replaced, not clamped: 600 is kept, while 601, -1 and NaN all
        // give the fallback.
        if (float.IsFinite(value) && value >= 0 && value <= 600) return value;
        Log.Warning($"preference {key} is {value.ToString(CultureInfo.InvariantCulture)}, outside 0 to 600 seconds; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
