using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Seedway.Engine;

/// <summary>The player's small choices, in prefs.json of the config folder, written on every change.</summary>
public static class PlayerPrefs
{
    private const long MaxFileBytes = 1 << 20;

    private static Dictionary<string, JsonValue>? values;
    private static string? loadedFrom;

    public static string FilePath => Path.Combine(Application.configFolder, "prefs.json");

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
        return v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
        return v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"preference '{key}' must be a finite number, not {value}");
        Set(key, JsonValue.Create((double)value));
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    public static void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(static p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write preferences to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again (after the folder changed).</summary>
    public static void Reload()
    {
        values = null;
        loadedFrom = null;
    }

    private static void Set(string key, JsonValue value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a preference key must not be empty");
        Values[key] = value;
        Save();
    }

    private static Dictionary<string, JsonValue> Values
    {
        get
        {
            var path = FilePath;
            if (values != null && loadedFrom == path) return values;
            values = Load(path);
            loadedFrom = path;
            return values;
        }
    }

    private static Dictionary<string, JsonValue> Load(string path)
    {
        var result = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than a preference file can be");
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException("the file does not hold a JSON object");
            foreach (var (k, v) in node)
            {
                if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number)
                    result[k] = (JsonValue)jv.DeepClone();
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var stamp = PlatformClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                var moved = AtomicFile.MoveAside(path, $".damaged-{stamp}");
                Log.Warning($"preferences in {path} could not be read ({e.Message}); moved to {moved}, starting with none");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"preferences in {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with none");
            }
            return new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        }
    }
}
