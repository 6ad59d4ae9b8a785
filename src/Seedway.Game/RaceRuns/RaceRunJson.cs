/*
 * Turns a finished run's result into a single line of JSON, written forward only, so the order of
 * the write calls is the order of the keys. Line opens the root object and hands it to
 * WriteFields, which can equally fill an object that another caller has opened. The nested results
 * and the online facts have their own helpers on the same writer. Most missing values are written
 * as an explicit null so that their key stays present; difficulty and the online facts are left
 * out instead.
 */
using System.Text;
using System.Text.Json;
using Seedway.Game.Race;

namespace Seedway.Game.RaceRuns;

/// <summary>The one JSON line a race mode prints: mode, seed, laps, bots, place, finishOrder, raceSeconds, rewards, cup, money, level, experience, difficulty, results, then an online run's room facts.</summary>
public static class RaceRunJson
{
    public static string Line(RaceRunResult result)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteFields(w, result);
            w.WriteEndObject();
        }
        // The bytes are read only after the writer's block has closed, because the writer buffers
        // and disposing it flushes into the stream; read inside the block, the text could be empty
        // or cut short.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The result's fields inside an object already started.</summary>
    public static void WriteFields(Utf8JsonWriter w, RaceRunResult r)
    {
        w.WriteString("mode", r.Mode);
        NumberOrNull(w, "seed", r.Seed);
        w.WriteNumber("laps", r.Laps);
        w.WriteNumber("bots", r.Bots);
        NumberOrNull(w, "place", r.Place);
        w.WriteStartArray("finishOrder");
        foreach (string name in r.FinishOrder) w.WriteStringValue(name);
        w.WriteEndArray();
        // Rounding runs on the value widened to double, so 83.45678 is written as 83.457.
        if (r.RaceSeconds is float t) w.WriteNumber("raceSeconds", Math.Round(t, 3));
        else w.WriteNull("raceSeconds");
        w.WriteStartArray("rewards");
        foreach (string caption in r.Rewards) w.WriteStringValue(caption);
        w.WriteEndArray();
        if (r.Cup is { } cup) w.WriteString("cup", cup.ToString());
        else w.WriteNull("cup");
        NumberOrNull(w, "money", r.Money);
        NumberOrNull(w, "level", r.Level);
        NumberOrNull(w, "experience", r.Experience);
        if (r.Difficulty is { } difficulty) w.WriteString("difficulty", difficulty.ToString());
        WriteResults(w, r.Results);
        // The online facts join the same object rather than a nested one, so their keys must
        // differ from those written above; the writer does not reject duplicates.
        if (r.Online is { } online) WriteOnline(w, online);
    }

    /// <summary>"results": every driver first to last; place null for one still racing; seconds from the green light.</summary>
    private static void WriteResults(Utf8JsonWriter w, IReadOnlyList<RaceResultRow> results)
    {
        w.WriteStartArray("results");
        foreach (RaceResultRow row in results)
        {
            w.WriteStartObject();
            w.WriteString("name", row.Name);
            NumberOrNull(w, "place", row.Place);
            SecondsOrNull(w, "totalSeconds", row.TotalSeconds);
            SecondsOrNull(w, "bestLapSeconds", row.BestLapSeconds);
            w.WriteStartArray("lapSeconds");
            foreach (float lap in row.LapSeconds) w.WriteNumberValue(Math.Round(lap, 3));
            w.WriteEndArray();
            w.WriteString("car", row.Car);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so a non-finite time becomes null
    /// just like a missing one.
    /// </summary>
    private static void SecondsOrNull(Utf8JsonWriter w, string name, float? seconds)
    {
        if (seconds is float s && float.IsFinite(s)) w.WriteNumber(name, Math.Round(s, 3));
        else w.WriteNull(name);
    }

    private static void WriteOnline(Utf8JsonWriter w, OnlineRaceFacts o)
    {
        if (o.Room != null) w.WriteString("room", o.Room);
        else w.WriteNull("room");
        NumberOrNull(w, "actor", o.Actor);
        w.WriteBoolean("raceStarted", o.RaceStarted);
        // The route's entries become one string parted by spaces; with the "x,y" pairs
        // OnlineRaceRun collects, three pieces read "0,0 0,1 1,1".
        w.WriteString("route", string.Join(' ', o.Route));
        w.WriteStartArray("cars");
        foreach (var c in o.Cars)
        {
            w.WriteStartObject();
            w.WriteNumber("actor", c.Actor);
            // A null string makes the writer emit a JSON null, so a look without a car keeps its
            // key.
            w.WriteString("car", c.Car?.ToString());
            NumberOrNull(w, "skin", c.Skin);
            w.WriteString("detail", c.Detail.ToString());
            w.WriteString("icon", c.NickIcon.ToString());
            w.WriteString("nick", c.NickName);
            w.WriteString("level", c.Level);
            w.WriteBoolean("neon", c.NeonShown);
            w.WriteBoolean("trail", c.TrailShown);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("status", o.Status);
        w.WriteNumber("tries", o.Tries);
    }

    /// <summary>
    /// Zero is written as a number; only a missing value becomes null.
    /// </summary>
    private static void NumberOrNull(Utf8JsonWriter w, string name, int? value)
    {
        if (value is int v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }
}
