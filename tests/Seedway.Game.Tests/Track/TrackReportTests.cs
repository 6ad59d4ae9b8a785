/*
 * Checks the JSON report of a track against the model it was made from, for a finished track and
 * for the two ways generation can fail. The finished case compares settings, route, turbo pads and
 * counts field by field. The failed cases show how much of the report survives: a traced route
 * when no checkpoint was found, and no route at all after a dead end.
 */
using System.Text.Json;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackReportTests
{
    /// <summary>
    /// Parses the report afresh, so the tests read what was written as JSON and not the model's own
    /// values.
    /// </summary>
    private static JsonElement Report(TrackModel m) => JsonDocument.Parse(TrackReport.ToJson(m)).RootElement;

    [Fact]
    public void Describes_a_finished_track_in_race_order()
    {
        var settings = new TrackSettings { GenerationLoops = 300 };
        TrackModel m = TrackModel.Generate(7, settings);
        Assert.True(m.IsComplete);
        JsonElement r = Report(m);

        Assert.Equal(7, r.GetProperty("seed").GetInt32());
        JsonElement s = r.GetProperty("settings");
        // Only GenerationLoops was set above, so the other settings here are the defaults of
        // TrackSettings.
        Assert.Equal(1000, s.GetProperty("trackSize").GetInt32());
        Assert.Equal(20.0, s.GetProperty("pieceSize").GetDouble());
        Assert.Equal(300, s.GetProperty("generationLoops").GetInt32());
        Assert.Equal(2, s.GetProperty("correctionLoops").GetInt32());
        Assert.Equal(3, s.GetProperty("correctionDepth").GetInt32());

        JsonElement route = r.GetProperty("route");
        Assert.Equal(m.Route.Count, route.GetArrayLength());
        JsonElement first = route[0];
        // Entry 0 must be the starting line's piece, which is what makes the list race order and
        // not trace order.
        Assert.Equal(m.StartingLineTrackPart!.PartPosition.X, first.GetProperty("x").GetInt32());
        Assert.Equal(m.StartingLineTrackPart.PartPosition.Y, first.GetProperty("y").GetInt32());
        Assert.Equal("Straight", first.GetProperty("type").GetString());
        Assert.True(first.GetProperty("checkpoint").GetBoolean());
        Assert.All(route.EnumerateArray(), e => Assert.Contains(e.GetProperty("type").GetString(), new[] { "Straight", "Corner" }));

        JsonElement pads = r.GetProperty("turboPads");
        Assert.Equal(m.TurboPads.Count, pads.GetArrayLength());
        for (int i = 0; i < m.TurboPads.Count; i++)
        {
            Assert.Equal(m.TurboPads[i].Position.X, pads[i].GetProperty("x").GetSingle());
            Assert.Equal(m.TurboPads[i].Position.Z, pads[i].GetProperty("z").GetSingle());
            Assert.Contains(pads[i].GetProperty("yaw").GetDouble(), new[] { 0.0, 90.0, 180.0, 270.0 });
        }
        Assert.Equal(m.GrassCells.Count, r.GetProperty("grassTiles").GetInt32());
        Assert.Equal(80, r.GetProperty("flowers").GetInt32());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("failure").ValueKind);
    }

    [Fact]
    public void After_no_checkpoint_the_route_is_the_traced_one_and_nothing_is_placed()
    {
        JsonElement r = Report(TrackModel.Generate(1, new TrackSettings { GenerationLoops = 0 }));
        Assert.Equal("no checkpoint", r.GetProperty("failure").GetString());
        // Nine entries fit a ring of eight streets around one cell, with the start repeated at the
        // end. Its straights each sit between two corners, so none qualifies as a checkpoint.
        Assert.Equal(9, r.GetProperty("route").GetArrayLength());
        Assert.Equal(500, r.GetProperty("route")[0].GetProperty("x").GetInt32());
        Assert.Equal(499, r.GetProperty("route")[0].GetProperty("y").GetInt32());
        Assert.Equal(0, r.GetProperty("turboPads").GetArrayLength());
        Assert.Equal(0, r.GetProperty("grassTiles").GetInt32());
        Assert.Equal(0, r.GetProperty("flowers").GetInt32());
    }

    [Fact]
    public void After_a_dead_end_the_route_is_empty()
    {
        var settings = new TrackSettings { GenerationLoops = 300 };
        // Takes the first seed under 1000 that ends in a dead end; First throws if there is none,
        // so a change to the generator can fail the test here.
        TrackModel m = Enumerable.Range(0, 1000).Select(seed => TrackModel.Generate(seed, settings)).First(t => t.Failure == TrackFailure.DeadEnd);
        JsonElement r = Report(m);
        Assert.Equal("dead end", r.GetProperty("failure").GetString());
        Assert.Equal(0, r.GetProperty("route").GetArrayLength());
        Assert.Equal(0, r.GetProperty("turboPads").GetArrayLength());
        Assert.NotNull(m.DeadEndAt);
    }

    [Theory]
    [InlineData(90.0, 90.0)]
    [InlineData(359.9996, 0.0)]
    [InlineData(360.0, 0.0)]
    [InlineData(-90.0, 270.0)]
    [InlineData(12.34567, 12.346)]
    public void Yaw_is_rounded_to_three_decimals_with_a_full_turn_as_zero(double yaw, double written)
    {
        // Rounding comes before the wrap is settled: 359.9996 rounds to 360, which must be written
        // as 0, and -90 must come out as 270.
        Assert.Equal(written, TrackReport.RoundYaw(yaw));
    }
}
