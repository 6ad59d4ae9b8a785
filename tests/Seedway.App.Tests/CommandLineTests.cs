using System.Diagnostics;

namespace Seedway.App.Tests;

/// <summary>Runs the built game executable as a player would.</summary>
public class CommandLineTests
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "seedway.dll");

    public static (int code, string stdout, string stderr) RunGame(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"seedway {string.Join(' ', args)} did not finish within {timeout}");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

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
        var args = value == "" ? new[] { "--headless", option } : new[] { "--headless", option, value };
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(60), args);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [WindowFact]
    public void FirstStartScreenshotShowsTheWelcomePanel()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, err) = RunGame(TimeSpan.FromSeconds(90), "--screenshot", shot, "--quit-after", "2", "--data-dir", dir, "--config-dir", dir);
        Assert.True(code == 0, err);
        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // a first start greets the player: the welcome title is white text across the panel's top
        var white = 0;
        for (var y = 140; y < 200; y++)
            for (var x = 380; x < 900; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (r > 240 && g > 240 && b > 240) white++;
            }
        Assert.True(white > 1500, $"only {white} white pixels where the welcome title should be");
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
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var summary = System.Text.Json.JsonDocument.Parse(lines[^1]);
        var e = summary.RootElement;
        Assert.Equal("measure-player", e.GetProperty("mode").GetString());
        Assert.Equal("Easy", e.GetProperty("difficulty").GetString());
        Assert.Equal(2, e.GetProperty("racedSeeds").GetInt32());
        Assert.Equal(2, e.GetProperty("refusedSeeds").GetInt32());
        int finished = e.GetProperty("finished").GetInt32();
        Assert.Equal(finished, e.GetProperty("places").EnumerateArray().Sum(p => p.GetInt32()));
        if (finished > 0) Assert.InRange(e.GetProperty("placeMean").GetDouble(), 1, 4);
        Assert.Contains(lines, l => l.Contains("\"seed\":30,\"clean\":false", StringComparison.Ordinal));
    }
}
