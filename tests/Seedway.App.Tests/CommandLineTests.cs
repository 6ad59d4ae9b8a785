/*
 * Starts the built game as a separate process and judges it by its exit code, its two output
 * streams and the files it leaves. The tests go through RunGame, which runs the dll with dotnet,
 * collects both streams and enforces a time limit. Where files matter, TempDir supplies a new
 * folder that is passed as the data folder and often as the configuration folder too, so one run
 * cannot see another's save or preferences. The cases cover refused command lines, damaged or
 * left-over files, a missing display, and the results of races.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Seedway.App.Tests;

/// <summary>Runs the built game executable as a player would.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The game is taken from the folder the tests run in, so seedway.dll has to lie beside the
    /// test assembly.
    /// </summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "seedway.dll");

    /// <summary>
    /// Passes null for the environment, so the game inherits that of the test process unchanged.
    /// </summary>
    public static (int code, string stdout, string stderr) RunGame(TimeSpan timeout, params string[] args) => RunGame(timeout, null, args);

    /// <param name="environment">Variables taken out of the game's environment ("NAME") or set in it ("NAME=value").</param>
    public static (int code, string stdout, string stderr) RunGame(TimeSpan timeout, string[]? environment, params string[] args)
    {
        // Starting without the shell is a condition for redirecting the streams and for changing
        // the environment below.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var variable in environment ?? [])
        {
            // Splits at the first equals sign, so a value may contain more of them: "A=b=c" sets A
            // to "b=c". A name without one is removed from the game's environment.
            var eq = variable.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) psi.Environment.Remove(variable);
            else psi.Environment[variable[..eq]] = variable[(eq + 1)..];
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If one stream were left unread, the game could block
        // on a full pipe and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Child processes are killed along with the game, and the timeout is thrown, so it
            // cannot be mistaken for an exit code.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"seedway {string.Join(' ', args)} did not finish within {timeout}");
        }
        // Result waits for both streams to end, so the text is complete even when the process
        // exits before the last of it has been read.
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// The GUID gives each call a folder of its own, so tests that run in parallel do not meet.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "seedway-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void HeadlessRunQuitsCleanlyAfterItsGameTime()
    {
        var dir = TempDir();
        // The three seconds are game time, and a headless clock without --time-scale runs as fast
        // as it can. The log is then looked for in the given folder, which shows that --data-dir
        // was honoured as well.
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), "--headless", "--quit-after", "3", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        Assert.Contains("starting (headless)", File.ReadAllText(Path.Combine(dir, "seedway.log")));
    }

    [Theory]
    [InlineData("--time-scale", "-1")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--no-such-option", "")]
    public void BadOptionsGetAUsageError(string option, string value)
    {
        // A row without a value passes the option alone instead of following it with an empty
        // argument.
        var args = value == "" ? new[] { "--headless", option } : new[] { "--headless", option, value };
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), args);
        // Asks only for some failure and some message; the exact code and the single line are
        // pinned by the next test.
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    /// <summary>Command lines the game cannot take: one line on the error stream, nothing on the output, and the exit code.</summary>
    [Theory]
    [InlineData(2, "--headless --quit-after abc")]
    [InlineData(2, "--headless --time-scale abc")]
    [InlineData(2, "--headless --time-scale -1")]
    [InlineData(2, "--headless --time-scale NaN")]
    [InlineData(2, "--headless --perf abc")]
    [InlineData(2, "--headless --perf 0")]
    [InlineData(2, "--headless --quit-after -3")]
    [InlineData(2, "--headless --data-dir |")]
    [InlineData(2, "--headless --config-dir |")]
    [InlineData(2, "--screenshot |")]
    [InlineData(2, "--headless --data-dir @file --quit-after 1")]
    [InlineData(2, "--headless --data-dir @file/sub --quit-after 1")]
    [InlineData(2, "--headless --data-dir /proc/self --quit-after 1")]
    [InlineData(2, "--headless --time-scale 1e-45 --quit-after 1")]
    [InlineData(2, "--headless --screenshot x.png --quit-after 1")]
    [InlineData(2, "--screenshot @dir --quit-after 1")]
    [InlineData(2, "--screenshot @file/x.png --quit-after 1")]
    [InlineData(2, "--screenshot /proc/x.png --quit-after 1")]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "track abc")]
    [InlineData(2, "track 1 --generation-loops -5")]
    [InlineData(2, "track 1 --headless")]
    [InlineData(2, "track 1 --quit-after 1")]
    [InlineData(2, "track 1 --camera Start")]
    [InlineData(2, "cars --png |")]
    [InlineData(2, "cars --png /tmp/x.png --model NoSuchCar")]
    [InlineData(2, "cars --png /tmp/x.png --headless")]
    [InlineData(2, "drive --headless --car NoSuchCar")]
    [InlineData(2, "drive --headless --skin 999")]
    [InlineData(2, "race offline --headless --bots 99")]
    [InlineData(2, "race offline --headless --bots x")]
    [InlineData(2, "race offline --headless --laps 0")]
    [InlineData(2, "race offline --headless --max-wall-seconds -1")]
    [InlineData(2, "race quick --headless --server nowhere")]
    [InlineData(2, "race quick --headless --time-scale 5")]
    [InlineData(2, "race quick --headless --size 0")]
    [InlineData(2, "race room | --headless")]
    [InlineData(2, "race room x --headless --seed 3")]
    [InlineData(2, "race room x --create --headless --seed abc")]
    [InlineData(2, "race quick --headless --nick |")]
    [InlineData(2, "race quick --headless --nick ThisNicknameIsLongerThanAnyRoomCarries")]
    [InlineData(2, "track 1 --view --camera Bogus")]
    [InlineData(2, "race measure --jobs 0")]
    [InlineData(2, "race measure --perf 3")]
    [InlineData(2, "race measure --data-dir @file --seeds 1 --speed-races 0")]
    [InlineData(2, "race measure --data-dir /proc/self --seeds 1 --speed-races 0")]
    [InlineData(2, "profile show --data-dir |")]
    [InlineData(2, "profile show --headless")]
    [InlineData(2, "profile show --data-dir @file")]
    [InlineData(2, "profile reset --yes --data-dir @file/sub")]
    public void A_bad_command_line_gets_one_usage_line_and_its_exit_code(int expected, string line)
    {
        // Rows are split at spaces, so an argument in them cannot contain one. The placeholders
        // are replaced after the split, which keeps a temporary path with a space in one piece.
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // "|" stands for an empty argument, "@file" for a file where a folder belongs, "@dir" for a folder where a file belongs.
        var args = line.Split(' ').Select(a => a == "|" ? "" : a.Replace("@file", Path.Combine(dir, "file"), StringComparison.Ordinal).Replace("@dir", dir, StringComparison.Ordinal)).ToList();
        // Points the run at the temporary folder, so that a line wrongly accepted does not touch
        // the real save or preferences. Host options are recursive, so they can follow any
        // command's own arguments. Rows with their own --data-dir and the profile commands stay as
        // written.
        if (!args.Contains("--data-dir") && args[0] != "profile") args.AddRange(["--data-dir", dir, "--config-dir", dir]);
        var (code, stdout, stderr) = RunGame(TimeSpan.FromSeconds(60), args.ToArray());
        // The rows reach exit code 2 by different routes. "--time-scale abc" fails in the parser,
        // "--generation-loops -5" only when TrackCommand validates its settings, and --headless
        // with --screenshot only in Cli.UnusablePaths.
        Assert.True(expected == code, $"seedway {line}: exit {code}, said: {stderr}");
        // Dropping empty entries keeps the final newline from counting as a second line.
        var said = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(said.Length == 1, $"seedway {line} said {said.Length} lines: {stderr}");
        Assert.StartsWith("seedway: ", said[0], StringComparison.Ordinal);
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// Two processes take part: the first races and saves, the second reads the save back.
    /// Agreement between them shows that the printed values reached the disk and were not just held
    /// in memory.
    /// </summary>
    [Fact]
    public void An_offline_race_left_by_its_summary_prints_the_grant_that_profile_show_then_finds_saved()
    {
        var dir = TempDir();
        var (code, stdout, err) = RunGame(TimeSpan.FromSeconds(180), "race", "offline", "--headless", "--bots", "1", "--laps", "1", "--autopilot", "--leave", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        // Parsing fails if anything but one JSON value is on the output, so this also checks that
        // the race prints nothing else there.
        using var line = JsonDocument.Parse(stdout.Trim());
        var race = line.RootElement;
        // One bot and the autopilot's car make two racers, so the place is 1 or 2.
        Assert.InRange(race.GetProperty("place").GetInt32(), 1, 2);
        Assert.NotEqual(0, race.GetProperty("rewards").GetArrayLength());
        var cup = race.GetProperty("cup").GetString();
        Assert.False(string.IsNullOrEmpty(cup));

        var (showCode, shown, showErr) = RunGame(TimeSpan.FromSeconds(60), "profile", "show", "--data-dir", dir);
        Assert.True(showCode == 0, showErr);
        using var saved = JsonDocument.Parse(shown);
        var p = saved.RootElement;
        // The race has to print totals after its grant, not the amounts gained, because they are
        // compared with the totals in the profile.
        Assert.Equal(race.GetProperty("money").GetInt32(), p.GetProperty("money").GetInt32());
        Assert.Equal(race.GetProperty("level").GetInt32(), p.GetProperty("level").GetInt32());
        Assert.Equal(race.GetProperty("experience").GetInt32(), p.GetProperty("experience").GetInt32());
        // The amount is exactly 1 because the new folder starts without a profile, so this race's
        // cup is the first one owned.
        Assert.Contains(p.GetProperty("ownedCups").EnumerateArray(), c => c.GetProperty("CupId").GetString() == cup && c.GetProperty("OwnedAmount").GetInt32() == 1);
    }

    /// <summary>
    /// WAYLAND_DISPLAY is taken out in both rows. The first row takes out DISPLAY as well, while
    /// the second sets it to a display that is expected not to exist, so a missing and an
    /// unreachable display are both covered.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", "WAYLAND_DISPLAY")]
    [InlineData("DISPLAY=:4242", "WAYLAND_DISPLAY")]
    public void Without_a_display_the_window_is_refused_with_its_message_and_exit_4(string display, string wayland)
    {
        var dir = TempDir();
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), [display, wayland], "--quit-after", "1", "--data-dir", dir, "--config-dir", dir);
        // Exit code 4 is Cli.NoWindow, and the text looked for below is what Cli.RunGame appends
        // to the window failure.
        Assert.True(code == 4, $"exit {code}: {err}");
        Assert.Contains("use --headless", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The start has to succeed in all four rows; the flag says whether the file is also set aside.
    /// That is expected for the repeated key with a text value and for the array in place of an
    /// object, while an oversized number or values of the wrong type leave the file where it is.
    /// </summary>
    [Theory]
    [InlineData("{\"SoundVolume\":0.5,\"SoundVolume\":\"x\"}", true)]
    [InlineData("{\"SoundVolume\":1e308}", false)]
    [InlineData("{\"SoundVolume\":\"loud\",\"ControlMode\":7}", false)]
    [InlineData("[\"SoundVolume\"]", true)]
    public void A_damaged_preferences_file_never_stops_a_start(string prefs, bool movedAside)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), "--headless", "--quit-after", "2", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        Assert.Equal(movedAside, Directory.GetFiles(dir, "prefs.json.damaged-*").Length == 1);
    }

    [Fact]
    public void A_start_removes_the_temporary_files_of_writers_that_died()
    {
        var dir = TempDir();
        // Running "true" and waiting for it yields the id of a process that has already ended. The
        // temporary files below carry that id in their names, as if their writer had died.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        var save = Path.Combine(dir, "Save");
        Directory.CreateDirectory(save);
        var dead = new[]
        {
            Path.Combine(save, $".save.kzq.{gone.Id}.{Guid.NewGuid():N}.tmp"),
            Path.Combine(dir, $".prefs.json.{gone.Id}.{Guid.NewGuid():N}.tmp"),
        };
        // This name ends in .tmp too but holds no process id or GUID. It has to survive, so a
        // clean-up that went by the extension alone would fail the test.
        var kept = Path.Combine(save, ".notes.tmp");
        foreach (var f in dead.Append(kept)) File.WriteAllText(f, "cut short");

        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), "--headless", "--quit-after", "1", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(kept));
    }

    [WindowFact]
    public void FirstStartScreenshotShowsTheWelcomePanel()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        // There is no --headless here, because a screenshot needs the window. The new folder makes
        // this a first start.
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(90), "--screenshot", shot, "--quit-after", "2", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // a first start greets the player: the welcome title is white text across the panel's top
        var white = 0;
        // The area is 520 by 60 pixels, 31200 in all, and centred on column 640. The 1500 white
        // pixels asked for are a little under 5 percent of it: enough to show text without fixing
        // its exact shape.
        for (var y = 140; y < 200; y++)
            for (var x = 380; x < 900; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (r > 240 && g > 240 && b > 240) white++;
            }
        Assert.True(white > 1500, $"only {white} white pixels where the welcome title should be");
        // The save has to exist although nothing was played, so the profile must be written during
        // the first start itself.
        Assert.True(File.Exists(Path.Combine(dir, "Save", "save.kzq")), "a first start saves the new profile");
    }

    [Fact]
    public void The_player_measure_races_the_autopilot_on_the_seeds_a_draw_gives_and_reports_its_places()
    {
        var dir = TempDir();
        // seeds 30 to 33: 30 and 32 are refused by a random draw, 31 and 33 raced
        var (code, stdout, err) = RunGame(TimeSpan.FromSeconds(240), "race", "measure", "--player", "--difficulty", "Easy",
            "--from", "30", "--seeds", "4", "--laps", "1", "--per-seed", "--data-dir", dir);
        Assert.True(code == 0, err);
        // With --per-seed the output has a line for a seed as well as the summary, which comes
        // last and is the one parsed here.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var summary = System.Text.Json.JsonDocument.Parse(lines[^1]);
        var e = summary.RootElement;
        Assert.Equal("measure-player", e.GetProperty("mode").GetString());
        Assert.Equal("Easy", e.GetProperty("difficulty").GetString());
        Assert.Equal(2, e.GetProperty("racedSeeds").GetInt32());
        Assert.Equal(2, e.GetProperty("refusedSeeds").GetInt32());
        int finished = e.GetProperty("finished").GetInt32();
        // The places array holds how many races ended in each place, not the places themselves. If
        // the two races end first and third, the counts 1, 0, 1, 0 add up to the 2 finished.
        Assert.Equal(finished, e.GetProperty("places").EnumerateArray().Sum(p => p.GetInt32()));
        // The mean is checked only when a race was finished, since without one there is no place
        // to average.
        if (finished > 0) Assert.InRange(e.GetProperty("placeMean").GetDouble(), 1, 4);
        // Refused seeds are reported too, marked as not clean. The search is for literal text, so
        // it also depends on the order of the two properties and on there being no spaces between
        // them.
        Assert.Contains(lines, l => l.Contains("\"seed\":30,\"clean\":false", StringComparison.Ordinal));
    }
}
