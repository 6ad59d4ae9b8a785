/*
 * Defines the game host's command-line options as shared static objects, checks their values
 * during parsing and turns a parse into GameHostOptions. AddTo puts them on the root command, and
 * being recursive they are accepted by the subcommands too. The validators attached in the static
 * constructor add errors to the parse, which lets Cli.Run refuse the line before an action starts.
 * Parse looks the values up by the same Option objects, so it needs a ParseResult from a root that
 * AddTo has filled.
 */
using System.CommandLine;
using System.Globalization;
using Seedway.Commands;
using Seedway.Game;

namespace Seedway;

/// <summary>
/// The options of the game host, defined once on the root command and seen by every command under it; one
/// parse turns them into <see cref="GameHostOptions"/>.
/// </summary>
public static class HostOptions
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (virtual clock, no sound).", Recursive = true };
    public static readonly Option<bool> Dev = new("--dev") { Description = "Development build: console log, developer shortcuts, development settings.", Recursive = true };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save file, screenshots and the log (default $XDG_DATA_HOME/seedway).", Recursive = true };
    public static readonly Option<string?> ConfigDir = new("--config-dir") { Description = "Folder for prefs.json (default $XDG_CONFIG_HOME/seedway).", Recursive = true };
    public static readonly Option<float> TimeScale = new("--time-scale") { Description = "Headless only: pace of the virtual clock against real time (default: as fast as possible).", Recursive = true };
    public static readonly Option<float?> QuitAfter = new("--quit-after") { Description = "Quit after this many seconds of game time.", Recursive = true };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting (window only).", Recursive = true };
    public static readonly Option<double?> Perf = new("--perf") { Description = "Measuring mode: run SECONDS of real time unthrottled in the window, then print one JSON line of frame figures.", Recursive = true };

    /// <summary>The slowest pace of the virtual clock: a frame every 17 s of real time.</summary>
    public const float MinTimeScale = 0.001f;

    /// <summary>Every host option.</summary>
    public static IReadOnlyList<Option> All { get; } = new Option[] { Headless, Dev, DataDir, ConfigDir, TimeScale, QuitAfter, Screenshot, Perf };

    /// <summary>The options that only a running game reads (not the folders or the build kind).</summary>
    public static IReadOnlyList<Option> Running { get; } = new Option[] { Headless, TimeScale, QuitAfter, Screenshot, Perf };

    /// <summary>
    /// A static constructor runs once, after the field initializers, so the options already exist
    /// here and their validators are not attached twice.
    /// </summary>
    static HostOptions()
    {
        // The loop variable is new in each round, so a validator keeps the option it was made for
        // and can name it in its message.
        foreach (Option<string?> path in new[] { DataDir, ConfigDir, Screenshot })
            path.Validators.Add(r =>
            {
                // The checks go from general to specific. --screenshot names a file, so an
                // existing folder is wrong there, while the other two name folders. Both kinds of
                // check return the end of a sentence, or null when there is nothing to object to.
                if (OptionChecks.Value<string?>(r) is not { } v) return;
                if (!OptionChecks.IsPath(v)) r.AddError($"{path.Name} takes a path, not '{v}'");
                else if ((path == Screenshot ? ScreenshotProblem(v) : OptionChecks.NotAFolder(v)) is { } why) r.AddError($"{path.Name} {v} {why}");
            });
        TimeScale.Validators.Add(r =>
        {
            // The range test is negated so that NaN fails as well, since both comparisons are
            // false for it. 1e-45 is refused because as a float it is still above zero but below
            // the minimum; exactly 0 passes.
            float v = OptionChecks.Value<float>(r);
            // Slower than this, one frame's wait outgrows what the clock can sleep.
            if (!(v == 0 || v >= MinTimeScale) || float.IsInfinity(v)) r.AddError($"--time-scale must be zero (as fast as possible) or a number from {MinTimeScale.ToString(CultureInfo.InvariantCulture)} up");
        });
        QuitAfter.Validators.Add(r =>
        {
            // Writing !(f >= 0) instead of f < 0 also refuses NaN. Zero is allowed, and null means
            // the option was not given.
            if (OptionChecks.Value<float?>(r) is float f && (!(f >= 0) || float.IsInfinity(f))) r.AddError("--quit-after must be zero or a positive number of seconds");
        });
        Perf.Validators.Add(r =>
        {
            // Zero is refused here, unlike for --quit-after, and the negated comparison again
            // catches NaN.
            if (OptionChecks.Value<double?>(r) is double v && (!(v > 0) || double.IsInfinity(v))) r.AddError("--perf takes a positive number of seconds");
        });
    }

    /// <summary>
    /// Returns the end of an error sentence, or null when the path can name a file. The path is
    /// made absolute first, so a bare "shot.png" is judged by the current directory. Whether that
    /// folder can be written to is left to Cli.UnusablePaths, which runs just before the game.
    /// </summary>
    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path)) return "is a folder, not a file";
        return Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && OptionChecks.NotAFolder(folder) is { } why
            ? $"cannot be written: its folder {folder} {why}"
            : null;
    }

    /// <summary>
    /// Has to run before the root command parses anything. A new host option must also be listed in
    /// All, or the command line will not know it.
    /// </summary>
    public static void AddTo(RootCommand root)
    {
        foreach (Option o in All) root.Options.Add(o);
    }

    /// <summary>
    /// An absent nullable option comes out as null, which lets the host tell a missing --quit-after
    /// from "--quit-after 0". TimeScale is not nullable and comes out as 0, the value for as fast
    /// as possible.
    /// </summary>
    public static GameHostOptions Parse(ParseResult parse) => new()
    {
        Headless = parse.GetValue(Headless),
        Dev = parse.GetValue(Dev),
        DataDir = parse.GetValue(DataDir),
        ConfigDir = parse.GetValue(ConfigDir),
        TimeScale = parse.GetValue(TimeScale),
        QuitAfter = parse.GetValue(QuitAfter),
        Screenshot = parse.GetValue(Screenshot),
        PerfSeconds = parse.GetValue(Perf),
    };
}
