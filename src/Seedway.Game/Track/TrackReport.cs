/*
 * Turns a track model into one JSON object, whose fields are written in a fixed order. ToJson
 * supplies an in-memory stream and returns the text, while Write does the work on a writer the
 * caller owns and must flush. The model is only read for its data, and no state is kept between
 * calls.
 */
using System.Text;
using System.Text.Json;

namespace Seedway.Game.Track;

/// <summary>The one-object JSON description of a generated track that <c>seedway track SEED --json</c> prints.</summary>
public static class TrackReport
{
    public static string ToJson(TrackModel model, bool indented = false)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered output, so this block has to close before the
        // stream is read, or the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            Write(w, model);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Write(Utf8JsonWriter w, TrackModel model)
    {
        TrackSettings s = model.Settings;
        bool built = model.Failure == TrackFailure.None;

        w.WriteStartObject();
        w.WriteNumber("seed", model.Seed);

        w.WriteStartObject("settings");
        w.WriteNumber("trackSize", s.TrackSize);
        w.WriteNumber("pieceSize", s.PieceSize);
        w.WriteNumber("generationLoops", s.GenerationLoops);
        w.WriteNumber("correctionLoops", s.CorrectionLoops);
        w.WriteNumber("correctionDepth", s.CorrectionDepth);
        w.WriteEndObject();

        w.WriteStartArray("route");
        foreach (TrackPart p in model.Route)
        {
            w.WriteStartObject();
            w.WriteNumber("x", p.PartPosition.X);
            w.WriteNumber("y", p.PartPosition.Y);
            w.WriteString("type", p.type.ToString());
            w.WriteNumber("rotation", p.rotation);
            w.WriteBoolean("checkpoint", p.isCheckpoint);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("turboPads");
        foreach (TurboPadPlacement pad in model.TurboPads)
        {
            w.WriteStartObject();
            w.WriteNumber("x", pad.Position.X);
            w.WriteNumber("z", pad.Position.Z);
            w.WriteNumber("yaw", RoundYaw(pad.Yaw));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // A failed track reports 0 for both counts, whereas route and turboPads above list
        // whatever the model holds.
        w.WriteNumber("grassTiles", built ? model.GrassCells.Count : 0);
        w.WriteNumber("flowers", built ? model.Flowers.Count : 0);
        string? failure = model.Failure.Describe();
        if (failure is null) w.WriteNull("failure");
        else w.WriteString("failure", failure);
        // What a random seed draw would say of this track; a seed a player chose is raced all the same.
        w.WriteStartArray("drawRejections");
        // Passing the model judges this very track without generating it again; a clean loop gives
        // an empty array.
        foreach (SeedRejection why in TrackSeeds.Rejections(model)) w.WriteStringValue(TrackSeeds.Describe(why));
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Degrees rounded to 3 decimals in [0, 360), a full turn written as 0.</summary>
    public static double RoundYaw(double yaw)
    {
        // The remainder keeps the sign of yaw, hence the added turn: -90 stays -90, becomes 270,
        // and is written as 270.
        double r = Math.Round(((yaw % 360.0) + 360.0) % 360.0, 3, MidpointRounding.AwayFromZero);
        // Rounding can climb back to a full turn: 359.9996 becomes 360, which is returned as 0.
        return r >= 360.0 ? 0.0 : r;
    }
}
