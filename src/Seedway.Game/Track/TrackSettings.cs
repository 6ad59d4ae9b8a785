using System.Text.Json;

namespace Seedway.Game.Track;

/// <summary>Copies each pool prepares with the race scene.</summary>
public sealed record TrackPoolSizes
{
    public int StraightPieces { get; init; } = 110;
    public int Corners { get; init; } = 120;
    public int Intersections { get; init; }
    public int Flowers { get; init; } = 80;
    public int CheckPoints { get; init; } = 64;
    public int Grass { get; init; } = 560;
    public int TurboPads { get; init; } = 40;
}

/// <summary>Designer data of the track generator (data/track.json).</summary>
public sealed record TrackSettings
{
    /// <summary>The grid's edge length; fixed, not designer data.</summary>
    public const int FixedTrackSize = 1000;

    public int TrackSize => FixedTrackSize;
    public float PieceSize { get; init; } = 20f;
    public int GenerationLoops { get; init; } = 300;
    public int CorrectionLoops { get; init; } = 2;
    public int CorrectionDepth { get; init; } = 3;
    public TrackPoolSizes Pools { get; init; } = new();

    /// <summary>Largest walk that keeps every read of the run inside the grid.</summary>
    public static int MaxGenerationLoops => FixedTrackSize / 2 - 4;

    public const string FileName = "track.json";

    /// <summary>Throws <see cref="TrackDataException"/> naming the field when a value would break a run.</summary>
    public TrackSettings Validate(string source = FileName)
    {
        if (!(PieceSize > 0) || !float.IsFinite(PieceSize))
            throw new TrackDataException(source, "pieceSize", $"must be a finite number above 0, was {PieceSize}");
        if (GenerationLoops < 0 || GenerationLoops > MaxGenerationLoops)
            throw new TrackDataException(source, "generationLoops",
                $"must lie between 0 and {MaxGenerationLoops} (trackSize / 2 - 4), was {GenerationLoops}");
        if (CorrectionLoops < 0)
            throw new TrackDataException(source, "correctionLoops", $"must not be negative, was {CorrectionLoops}");
        if (CorrectionDepth < 0)
            throw new TrackDataException(source, "correctionDepth", $"must not be negative, was {CorrectionDepth}");
        CheckPool(source, "straightPieces", Pools.StraightPieces);
        CheckPool(source, "corners", Pools.Corners);
        CheckPool(source, "intersections", Pools.Intersections);
        CheckPool(source, "flowers", Pools.Flowers);
        CheckPool(source, "checkPoints", Pools.CheckPoints);
        CheckPool(source, "grass", Pools.Grass);
        CheckPool(source, "turboPads", Pools.TurboPads);
        return this;
    }

    private static void CheckPool(string source, string name, int value)
    {
        if (value < 0) throw new TrackDataException(source, "pools." + name, $"must not be negative, was {value}");
    }

    /// <summary>Loads and validates data/track.json from the given folder.</summary>
    public static TrackSettings Load(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackDataException(path, null, "cannot be read: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and validates the JSON text of the track settings; every field is required.</summary>
    public static TrackSettings Parse(string json, string source = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TrackDataException(source, null, "is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TrackDataException(source, null, "must hold one JSON object");
            CheckKnown(source, root, "", "pieceSize", "generationLoops", "correctionLoops", "correctionDepth", "pools");
            JsonElement pools = Required(source, root, "pools", "");
            if (pools.ValueKind != JsonValueKind.Object)
                throw new TrackDataException(source, "pools", "must be an object");
            CheckKnown(source, pools, "pools.", "straightPieces", "corners", "intersections", "flowers", "checkPoints", "grass", "turboPads");
            var settings = new TrackSettings
            {
                PieceSize = ReadFloat(source, root, "pieceSize"),
                GenerationLoops = ReadInt(source, root, "generationLoops", ""),
                CorrectionLoops = ReadInt(source, root, "correctionLoops", ""),
                CorrectionDepth = ReadInt(source, root, "correctionDepth", ""),
                Pools = new TrackPoolSizes
                {
                    StraightPieces = ReadInt(source, pools, "straightPieces", "pools."),
                    Corners = ReadInt(source, pools, "corners", "pools."),
                    Intersections = ReadInt(source, pools, "intersections", "pools."),
                    Flowers = ReadInt(source, pools, "flowers", "pools."),
                    CheckPoints = ReadInt(source, pools, "checkPoints", "pools."),
                    Grass = ReadInt(source, pools, "grass", "pools."),
                    TurboPads = ReadInt(source, pools, "turboPads", "pools."),
                },
            };
            return settings.Validate(source);
        }
    }

    private static void CheckKnown(string source, JsonElement obj, string prefix, params string[] known)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                string hint = p.Name == "trackSize" ? " (the grid size is fixed at 1000)" : "";
                throw new TrackDataException(source, prefix + p.Name, "is not a known field" + hint);
            }
        }
    }

    private static JsonElement Required(string source, JsonElement obj, string name, string prefix)
    {
        if (!obj.TryGetProperty(name, out JsonElement value))
            throw new TrackDataException(source, prefix + name, "is missing");
        return value;
    }

    private static int ReadInt(string source, JsonElement obj, string name, string prefix)
    {
        JsonElement value = Required(source, obj, name, prefix);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw new TrackDataException(source, prefix + name, $"must be a whole number, was {value.GetRawText()}");
        return result;
    }

    private static float ReadFloat(string source, JsonElement obj, string name)
    {
        JsonElement value = Required(source, obj, name, "");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double result))
            throw new TrackDataException(source, name, $"must be a number, was {value.GetRawText()}");
        return (float)result;
    }
}

/// <summary>Track designer data that cannot be used; the message names the file and the field.</summary>
public sealed class TrackDataException : Exception
{
    public TrackDataException(string source, string? field, string problem)
        : base(field is null ? $"{source}: {problem}" : $"{source}: track settings, field '{field}' {problem}")
    {
        DataFile = source;
        Field = field;
    }

    public string DataFile { get; }
    public string? Field { get; }
}
