using System.Text.Json.Serialization;
using Seedway.Game.Content;

namespace Seedway.Game.Track;

/// <summary>Copies each pool prepares with the race scene.</summary>
public sealed record TrackPoolSizes
{
    [JsonPropertyName("straightPieces"), JsonRequired] public int StraightPieces { get; init; } = 110;
    [JsonPropertyName("corners"), JsonRequired] public int Corners { get; init; } = 120;
    [JsonPropertyName("intersections"), JsonRequired] public int Intersections { get; init; }
    [JsonPropertyName("flowers"), JsonRequired] public int Flowers { get; init; } = 80;
    [JsonPropertyName("checkPoints"), JsonRequired] public int CheckPoints { get; init; } = 64;
    [JsonPropertyName("grass"), JsonRequired] public int Grass { get; init; } = 560;
    [JsonPropertyName("turboPads"), JsonRequired] public int TurboPads { get; init; } = 40;
}

/// <summary>Designer data of the track generator (data/track.json).</summary>
public sealed record TrackSettings : IDesignerData
{
    public const string FileName = "track.json";
    private const string Entry = "track settings";

    /// <summary>The grid's edge length; fixed, not designer data.</summary>
    public const int FixedTrackSize = 1000;

    [JsonIgnore] public int TrackSize => FixedTrackSize;
    [JsonPropertyName("pieceSize"), JsonRequired] public float PieceSize { get; init; } = 20f;
    [JsonPropertyName("generationLoops"), JsonRequired] public int GenerationLoops { get; init; } = 300;
    [JsonPropertyName("correctionLoops"), JsonRequired] public int CorrectionLoops { get; init; } = 2;
    [JsonPropertyName("correctionDepth"), JsonRequired] public int CorrectionDepth { get; init; } = 3;
    [JsonPropertyName("pools"), JsonRequired] public TrackPoolSizes Pools { get; init; } = new();

    /// <summary>Largest walk that keeps every read of the run inside the grid.</summary>
    [JsonIgnore] public static int MaxGenerationLoops => FixedTrackSize / 2 - 4;

    public void Validate(DataCheck check)
    {
        check.Require(PieceSize > 0 && float.IsFinite(PieceSize), Entry, "pieceSize", $"is {PieceSize}, must be a finite number above 0");
        check.Require(GenerationLoops >= 0 && GenerationLoops <= MaxGenerationLoops, Entry, "generationLoops",
            $"is {GenerationLoops}, must be between 0 and {MaxGenerationLoops} (trackSize / 2 - 4, so the walk stays inside the grid)");
        check.AtLeast(CorrectionLoops, 0, Entry, "correctionLoops");
        check.AtLeast(CorrectionDepth, 0, Entry, "correctionDepth");
        check.Require(Pools is not null, Entry, "pools", "is missing");
        check.AtLeast(Pools!.StraightPieces, 0, Entry, "pools.straightPieces");
        check.AtLeast(Pools.Corners, 0, Entry, "pools.corners");
        check.AtLeast(Pools.Intersections, 0, Entry, "pools.intersections");
        check.AtLeast(Pools.Flowers, 0, Entry, "pools.flowers");
        check.AtLeast(Pools.CheckPoints, 0, Entry, "pools.checkPoints");
        check.AtLeast(Pools.Grass, 0, Entry, "pools.grass");
        check.AtLeast(Pools.TurboPads, 0, Entry, "pools.turboPads");
    }

    /// <summary>Throws <see cref="DesignerDataException"/> naming the field when a value would break a run.</summary>
    public TrackSettings Validate(string source = FileName)
    {
        Validate(new DataCheck(source));
        return this;
    }

    /// <summary>The validated data/track.json of the designer data folder (loaded once).</summary>
    public static TrackSettings Load() => DesignerData.Load<TrackSettings>(FileName);

    /// <summary>Parses and validates the text of a track settings file; every field is required.</summary>
    public static TrackSettings Parse(string json, string source = FileName) => DesignerData.Parse<TrackSettings>(source, json);
}
