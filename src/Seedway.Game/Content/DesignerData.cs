/*
 * Turns JSON files into typed records and refuses bad ones with an error that says where the fault
 * is. Load answers from the cache or else reads the file and hands the text to Parse, which
 * deserialises it and lets the record check itself through a DataCheck. Callers of Load share the
 * cached object, so a change to it is seen by the others.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>A designer data file that is wrong: names the file, the entry and the field.</summary>
public sealed class DesignerDataException : Exception
{
    public DesignerDataException(string file, string entry, string field, string problem)
        : base($"{file}: {entry}: {field}: {problem}")
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Entry { get; }
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>Checks a loaded record; throws on the first fault with its place.</summary>
public sealed class DataCheck
{
    public DataCheck(string file) => File = file;

    public string File { get; }

    public void Require(bool ok, string entry, string field, string problem)
    {
        if (!ok) throw new DesignerDataException(File, entry, field, problem);
    }

    public void NotEmpty(string? value, string entry, string field) =>
        Require(!string.IsNullOrWhiteSpace(value), entry, field, "must not be empty");

    /// <summary>
    /// Both ends are allowed; NaN is refused.
    /// </summary>
    public void InRange(double value, double min, double max, string entry, string field) =>
        Require(value >= min && value <= max && !double.IsNaN(value), entry, field, $"is {value}, must be between {min} and {max}");

    public void AtLeast(double value, double min, string entry, string field) =>
        Require(value >= min && !double.IsNaN(value), entry, field, $"is {value}, must be at least {min}");
}

/// <summary>A record that can tell whether its values make sense.</summary>
public interface IDesignerData
{
    void Validate(DataCheck check);
}

/// <summary>Loads data/*.json once, strictly: unknown fields, missing required fields and bad values stop the start.</summary>
public static class DesignerData
{
    /// <summary>
    /// The type is part of the key because one file may be loaded as two types, and a hit is cast
    /// straight to T.
    /// </summary>
    private static readonly Dictionary<(string, Type), object> cache = new();

    /// <summary>
    /// Without the strict settings a misspelt or missing field would pass unnoticed and leave a
    /// default value in the record. Enums must be given by name, not number.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        IncludeFields = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        // the data files' own readers first; a record made elsewhere (a test's) is read by reflection
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(DesignerDataJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Folder the files are read from; tests may point it elsewhere.</summary>
    public static string Folder { get; set; } = Application.DataDirectory;

    public static T Load<T>(string fileName) where T : class
    {
        var key = (Path.Combine(Folder, fileName), typeof(T));
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit)) return (T)hit;
        }
        // Runs outside the lock, so a slow file does not hold up other loads. Two threads that
        // miss together both parse, and the later result stays cached. A failure caches nothing.
        var loaded = Parse<T>(fileName, ReadFile(fileName));
        lock (cache) cache[key] = loaded;
        return loaded;
    }

    public static T Parse<T>(string fileName, string json) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            // For a fault at $.cups[2].reward the entry is that whole path and the field is
            // reward. LineNumber counts from 0, hence the + 1, and the split drops the position
            // the JSON library appends to its message.
            var where = e.Path is { Length: > 0 } p ? p : "(file)";
            var line = e.LineNumber is long l ? $" (line {l + 1})" : "";
            throw new DesignerDataException(fileName, where, FieldOf(e.Path), (e.InnerException?.Message ?? e.Message).Split(" Path:")[0] + line);
        }
        // Reached when the text is the JSON literal null; empty text already fails as a
        // JsonException above.
        if (value is null) throw new DesignerDataException(fileName, "(file)", "(root)", "is empty or null");
        // Only the outermost record is checked here, so its Validate must pass the check on to any
        // nested ones.
        if (value is IDesignerData d) d.Validate(new DataCheck(fileName));
        return value;
    }

    /// <summary>
    /// Needed to see a file changed on disk; records already handed out stay as they are.
    /// </summary>
    public static void ClearCache()
    {
        lock (cache) cache.Clear();
    }

    private static string ReadFile(string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesignerDataException(fileName, "(file)", "(file)", $"cannot be read from {path}: {e.Message}");
        }
    }

    private static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "(root)";
        // Keeps what follows the last dot, so $.cups[2] gives cups[2], and a path without a dot
        // comes back whole.
        var i = path.LastIndexOf('.');
        return i >= 0 ? path[(i + 1)..] : path;
    }
}
