/*
 * Keeps text and number preferences in a dictionary that mirrors one JSON file. Reads and writes
 * reach it through the Values property, which loads the file on first use and again when FilePath
 * has changed. The setters pass through Set, which checks the key, changes the dictionary and
 * calls Save to rewrite the whole file. A file that cannot be read as a flat set of named values
 * is moved aside and the preferences start empty, so callers see their defaults instead of an
 * exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Seedway.Engine;

/// <summary>The player's small choices, in prefs.json of the config folder, written on every change.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Compared with the file's length before any text is read, so a file above 1,048,576 bytes is
    /// handled as damaged instead of being loaded into memory.
    /// </summary>
    private const long MaxFileBytes = 1 << 20;

    private static Dictionary<string, JsonValue>? values;
    /// <summary>
    /// The path that values was read from. A different FilePath makes the cached dictionary count
    /// as stale.
    /// </summary>
    private static string? loadedFrom;

    public static string FilePath => Path.Combine(Application.configFolder, "prefs.json");

    /// <summary>
    /// Kinds are not converted: a key holding a number gives the default here, just as a text does
    /// in GetInt and GetFloat.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
        // A number that is not a whole int, such as 2.5 or 3000000000, gives the default instead
        // of being rounded or cut.
        return v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
        // Casting a double too large for a float yields infinity, which the check turns into the
        // default.
        return v.TryGetValue<double>(out var d) && float.IsFinite((float)d) ? (float)d : defaultValue;
    }

    /// <summary>
    /// A null is stored as an empty text, so the key exists afterwards and GetString returns ""
    /// rather than its default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity. Refusing them before the dictionary changes keeps Save from
        // failing on a value it cannot write.
        if (!float.IsFinite(value)) throw new ArgumentException($"preference '{key}' must be a finite number, not {value}");
        // Widened to double because that is the type GetFloat asks the node for.
        Set(key, JsonValue.Create((double)value));
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, so the file is not rewritten.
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
        // Sorting makes the same preferences give the same text. The clone is needed because a
        // JSON node can have only one parent: attaching v itself would make the next Save throw.
        foreach (var (k, v) in Values.OrderBy(static p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory after a failed write, and the next Save tries again with
            // the full set.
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
        // Load rejects a whole file that contains an empty key, so one must not get in here.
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
        // No file is the normal state before the first change, so it brings no warning.
        if (!File.Exists(path)) return result;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than a preference file can be");
            // The document is disposed when this block ends, so ReadValue clones each element it
            // keeps.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold a JSON object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Which of two values for one key was meant cannot be told: the file as a whole is not trusted.
                if (result.ContainsKey(property.Name) || property.Name.Length == 0)
                    throw new InvalidDataException($"the key '{property.Name}' is {(property.Name.Length == 0 ? "empty" : "given twice")}");
                // A value of another kind, such as true or an array, costs only its own key. The
                // next Save then leaves it out of the file.
                if (ReadValue(property.Value) is { } value) result[property.Name] = value;
                else Log.Warning($"preferences in {path}: dropped '{property.Name}', whose value {Shown(property.Value)} is not a text or a number a preference can hold");
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Renaming the damaged file keeps its content from being overwritten by the next Save.
            // The UTC time in the suffix tells such copies apart.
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

    /// <summary>A text, or a number a float holds; null for anything else.</summary>
    private static JsonValue? ReadValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => JsonValue.Create(e.Clone()),
        JsonValueKind.Number when e.TryGetDouble(out var d) && float.IsFinite((float)d) => JsonValue.Create(e.Clone()),
        _ => null,
    };

    private static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }
}
