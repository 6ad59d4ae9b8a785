/*
 * Exercises the replay command end to end by running the game as a command line and reading its
 * exit code, output and error text. One short autopilot race is recorded first, and nearly all
 * later cases replay that recording or an altered copy of it. The expected codes are 0 for a
 * faithful replay, 1 for one that parts from its recording, 2 for input that is refused and 3 for
 * a replay cut short. The runs share one fresh data and config folder.
 */
using System.Text.Json;
using Seedway.Game.Replay;

namespace Seedway.App.Tests;

/// <summary>`seedway replay`: a race recorded by the race command plays again headless to the same line; bad files get one line and exit 2.</summary>
public class ReplayCommandTests
{
    /// <summary>
    /// Applies to each RunGame call separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(5);

    private static string RaceFields(string line)
    {
        using JsonDocument doc = JsonDocument.Parse(line);
        JsonElement e = doc.RootElement;
        // Compares the raw JSON text, so 12.5 and 12.50 would count as different; GetProperty
        // throws when a field is missing.
        return string.Join(" | ", new[] { "mode", "seed", "laps", "bots", "place", "finishOrder", "raceSeconds", "difficulty", "results" }.Select(k => e.GetProperty(k).GetRawText()));
    }

    [Fact]
    public void A_race_recorded_by_the_race_command_replays_headless_to_the_same_line_and_damaged_copies_are_refused()
    {
        // The random name keeps runs from finding each other's recordings, which matters for the
        // Single below.
        string dir = Path.Combine(Path.GetTempPath(), "seedway-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string[] folders = { "--data-dir", dir, "--config-dir", Path.Combine(dir, "config") };
        var (code, raced, err) = CommandLineTests.RunGame(Bound,
            new[] { "race", "offline", "--headless", "--autopilot", "--bots", "2", "--laps", "1", "--seed", "7", "--difficulty", "Hard" }.Concat(folders).ToArray());
        Assert.True(code == 0, err);
        // Single also asserts that the race left exactly one recording. The altered copies are
        // written to dir itself, outside this folder.
        string file = Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FolderName), "*" + ReplayFormat.Extension).Single();

        var (replayCode, replayed, replayErr) = CommandLineTests.RunGame(Bound, new[] { "replay", file, "--headless" }.Concat(folders).ToArray());
        Assert.True(replayCode == 0, replayErr);
        // the race as it was driven; a replay grants nothing, so the rewards and the profile stay out of its line
        Assert.Equal(RaceFields(raced), RaceFields(replayed));
        using (JsonDocument line = JsonDocument.Parse(replayed))
        {
            Assert.Equal(0, line.RootElement.GetProperty("rewards").GetArrayLength());
            Assert.Equal(JsonValueKind.Null, line.RootElement.GetProperty("money").ValueKind);
        }

        // a whole recording whose race this game drives otherwise parts (exit 1); one cut short by a bound is only unfinished (exit 3)
        RaceRecording easier = ReplayFormat.ReadFile(file);
        // Only the difficulty changes, and Write produces a well-formed file again, so the replay
        // starts and then departs from the race driven on Hard.
        easier.Difficulty = Seedway.Game.Race.RaceDifficulty.Easy;
        string easierPath = Path.Combine(dir, "easier.swr");
        File.WriteAllBytes(easierPath, ReplayFormat.Write(easier));
        var (partedCode, _, partedErr) = CommandLineTests.RunGame(Bound, new[] { "replay", easierPath, "--headless" }.Concat(folders).ToArray());
        Assert.True(partedCode == 1, $"exit {partedCode}, {partedErr}");
        Assert.Contains("parted from its recording", partedErr, StringComparison.Ordinal);
        // This uses the untouched recording, so the early stop is the only reason it cannot
        // finish.
        var (cutCode, _, cutErr) = CommandLineTests.RunGame(Bound, new[] { "replay", file, "--headless", "--quit-after", "3" }.Concat(folders).ToArray());
        Assert.True(cutCode == 3, $"exit {cutCode}, {cutErr}");
        Assert.Contains("stopped before the end", cutErr, StringComparison.Ordinal);

        byte[] whole = File.ReadAllBytes(file);
        // The clone keeps whole intact for the copies made from it below.
        byte[] flipped = (byte[])whole.Clone();
        // Flips a single bit in the middle of the file; a byte of 0x41 would become 0x51.
        flipped[whole.Length / 2] ^= 0x10;
        RaceRecording older = ReplayFormat.Read(whole);
        older.GameVersion = "0.0.1-older";
        // Each entry is refused for its own cause: another game version, the first third only, one
        // flipped bit, no bytes, or text instead of a recording.
        var damaged = new (string Name, byte[] Bytes)[]
        {
            ("older.swr", ReplayFormat.Write(older)),
            ("cut.swr", whole[..(whole.Length / 3)]),
            ("flipped.swr", flipped),
            ("empty.swr", Array.Empty<byte>()),
            ("text.swr", "{\"seed\": 7}"u8.ToArray()),
        };
        foreach ((string name, byte[] bytes) in damaged)
        {
            string path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            var (c, o, e) = CommandLineTests.RunGame(Bound, new[] { "replay", path, "--headless" }.Concat(folders).ToArray());
            Assert.True(c == 2, $"{name}: exit {c}, {e}");
            Assert.Equal("", o);
            // Trim removes the final newline, which would otherwise make Split return an empty
            // second element.
            Assert.Single(e.Trim().Split('\n'));
            Assert.StartsWith("seedway: " + path + ": ", e, StringComparison.Ordinal);
        }
        // The name ends like the files above, so being a directory is what sets this path apart.
        string folder = Path.Combine(dir, "folder.swr");
        Directory.CreateDirectory(folder);
        var (folderCode, _, folderErr) = CommandLineTests.RunGame(Bound, new[] { "replay", folder, "--headless" }.Concat(folders).ToArray());
        Assert.Equal(2, folderCode);
        Assert.Contains("is a folder", folderErr, StringComparison.Ordinal);
        // Nothing ever creates this path, so it covers a file that does not exist.
        var (missingCode, _, missingErr) = CommandLineTests.RunGame(Bound, new[] { "replay", Path.Combine(dir, "none.swr"), "--headless" }.Concat(folders).ToArray());
        Assert.Equal(2, missingCode);
        Assert.Contains("no such recording", missingErr, StringComparison.Ordinal);
    }
}
