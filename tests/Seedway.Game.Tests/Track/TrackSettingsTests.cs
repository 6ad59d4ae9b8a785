/*
 * Checks that track settings are read from JSON field by field and that bad input ends in a
 * DesignerDataException carrying the file name. Each bad-value case edits one spot of the same
 * good text, so the named field is the only thing that can be at fault. The final test ties the
 * upper limit on generation loops to what the generator itself accepts.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackSettingsTests
{
    private const string Good = """
        {
          "pieceSize": 20,
          "generationLoops": 300,
          "correctionLoops": 2,
          "correctionDepth": 3,
          "pools": { "straightPieces": 110, "corners": 120, "intersections": 0, "flowers": 80, "checkPoints": 64, "grass": 560, "turboPads": 40 }
        }
        """;

    [Fact]
    public void Reads_every_field()
    {
        TrackSettings s = TrackSettings.Parse(Good);
        Assert.Equal(20f, s.PieceSize);
        Assert.Equal(300, s.GenerationLoops);
        Assert.Equal(2, s.CorrectionLoops);
        Assert.Equal(3, s.CorrectionDepth);
        // The JSON has no track size; the value comes from the settings type, and a file that
        // names trackSize is refused in the cases below.
        Assert.Equal(1000, s.TrackSize);
        Assert.Equal(new TrackPoolSizes { StraightPieces = 110, Corners = 120, Intersections = 0, Flowers = 80, CheckPoints = 64, Grass = 560, TurboPads = 40 }, s.Pools);
    }

    [Fact]
    public void The_shipped_data_file_loads()
    {
        TrackSettings s = TrackSettings.Parse(File.ReadAllText(Path.Combine(Application.DataDirectory, TrackSettings.FileName)));
        // Parse would already throw on a broken file; the lower bound of 1 adds that the shipped
        // walk is not empty, as zero is not among the values refused below.
        Assert.InRange(s.GenerationLoops, 1, TrackSettings.MaxGenerationLoops);
    }

    [Theory]
    [InlineData("\"generationLoops\": 300", "\"generationLoops\": 497", "generationLoops")]
    [InlineData("\"generationLoops\": 300", "\"generationLoops\": -1", "generationLoops")]
    [InlineData("\"correctionLoops\": 2", "\"correctionLoops\": -1", "correctionLoops")]
    [InlineData("\"correctionDepth\": 3", "\"correctionDepth\": -3", "correctionDepth")]
    [InlineData("\"pieceSize\": 20", "\"pieceSize\": 0", "pieceSize")]
    [InlineData("\"pieceSize\": 20", "\"pieceSize\": -5.5", "pieceSize")]
    [InlineData("\"grass\": 560", "\"grass\": -1", "pools.grass")]
    [InlineData("\"flowers\": 80", "\"flowers\": -80", "pools.flowers")]
    [InlineData("\"turboPads\": 40", "\"turboPads\": 4.5", "pools.turboPads")]
    [InlineData("\"correctionDepth\": 3,", "", "correctionDepth")]
    [InlineData("\"pieceSize\": 20,", "\"pieceSize\": 20, \"trackSize\": 400,", "trackSize")]
    [InlineData("\"pieceSize\": 20", "\"pieceSize\": \"big\"", "pieceSize")]
    public void Refuses_bad_values_naming_the_field(string from, string to, string field)
    {
        string json = Good.Replace(from, to);
        // Replace returns the text unchanged when it finds no match, so a mistyped case fails here
        // instead of looking like a missing exception.
        Assert.NotEqual(Good, json);
        DesignerDataException e = Assert.Throws<DesignerDataException>(() => TrackSettings.Parse(json, "track.json"));
        Assert.Equal("track.json", e.File);
        // Fields inside pools are reported by their dotted path, such as pools.grass.
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"pieceSize\": ")]
    [InlineData("[1, 2]")]
    public void Refuses_a_damaged_file(string json)
    {
        DesignerDataException e = Assert.Throws<DesignerDataException>(() => TrackSettings.Parse(json, "track.json"));
        Assert.Equal("track.json", e.File);
    }

    [Fact]
    public void The_largest_walk_allowed_stays_inside_the_grid()
    {
        Assert.Equal(496, TrackSettings.MaxGenerationLoops);
        var settings = new TrackSettings { GenerationLoops = 496 };
        // The loop has no assertion: it passes when none of the twenty seeds makes Generate throw
        // at the limit.
        for (int seed = 0; seed < 20; seed++) TrackModel.Generate(seed, settings);
        // The with expression bypasses Parse, so this shows that Generate checks the limit too,
        // refusing 497, one above it.
        Assert.Throws<DesignerDataException>(() => TrackModel.Generate(1, settings with { GenerationLoops = 497 }));
    }
}
