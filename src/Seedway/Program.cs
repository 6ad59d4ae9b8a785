/*
 * Takes the command line from its arguments to the exit code of the process. Cli.Run builds the
 * root command, parses, and either reports usage errors in one line or invokes the chosen action;
 * with no subcommand that action is RunGame. Commands that open the game, such as track with
 * --view, come through RunGame too, which checks the output paths, runs the host and turns known
 * failures into exit codes. An exception that nothing catches on the way ends in Run's own catch,
 * with exit code 1.
 */
using System.CommandLine;
using Seedway;
using Seedway.Commands;
using Seedway.Game;
using Seedway.Game.Content;

return Cli.Run(args);

namespace Seedway
{
    /// <summary>The command line of the game executable.</summary>
    public static class Cli
    {
        public static int Run(string[] args)
        {
            var root = new RootCommand("Seedway: an arcade racer whose every track grows from a seed.");
            HostOptions.AddTo(root);
            root.Subcommands.Add(Seedway.Commands.ProfileCommand.Build());
            root.Subcommands.Add(Seedway.Commands.CarsCommand.Build());
            root.Subcommands.Add(Seedway.Commands.TrackCommand.Build());
            root.Subcommands.Add(Seedway.Commands.DriveCommand.Build());
            root.Subcommands.Add(Seedway.Commands.RaceCommand.Build());
            root.Subcommands.Add(Seedway.Commands.ReplayCommand.Build());
            root.SetAction(parse => RunGame(HostOptions.Parse(parse)));

            ParseResult parse = root.Parse(args);
            // Errors are handled before Invoke, because invoking a failed parse would let the
            // library print its own messages and help text instead of this single line.
            if (parse.Errors.Count > 0)
            {
                Console.Error.WriteLine($"seedway: {UsageLine(parse)} (see {OptionChecks.CommandPath(parse.CommandResult)} --help)");
                return UsageError;
            }
            try
            {
                // With the library's handler switched off, an exception from an action reaches the
                // catch below instead of being printed as a stack trace.
                return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
            }
#pragma warning disable CA1031 // the last stop: whatever failed is told in one line and logged, never a trace on the player's screen
            catch (Exception e)
#pragma warning restore CA1031
            {
                // The log gets the whole exception with its trace, while the terminal gets only
                // its type and message on one line.
                Seedway.Engine.Log.Error($"seedway stopped on {e}");
                Console.Error.WriteLine($"seedway: stopped on an unexpected failure ({e.GetType().Name}: {OneLine(e.Message)}); the log holds the details");
                return 1;
            }
        }

        /// <summary>Exit code of a command line the game cannot take.</summary>
        public const int UsageError = 2;

        /// <summary>Exit code when no window can be opened.</summary>
        public const int NoWindow = 4;

        /// <summary>
        /// Rewords the library's conversion errors, flattens them to one line and drops repeats.
        /// "Cannot parse argument 'abc' for option '--time-scale' as expected type
        /// 'System.Single'." becomes "'abc' is not a valid value for option --time-scale."
        /// </summary>
        private static string UsageLine(ParseResult parse) =>
            string.Join("; ", parse.Errors.Select(e => OneLine(ParseFailure.Replace(e.Message, "'$1' is not a valid value for $2 $3.$4"))).Distinct(StringComparer.Ordinal));

        /// <summary>
        /// Matches the library's English wording; a message that reads differently passes through
        /// Replace unchanged. Singleline lets the dot cross line breaks, which a typed value or the
        /// text after the type may contain.
        /// </summary>
        private static readonly System.Text.RegularExpressions.Regex ParseFailure =
            new(@"^Cannot parse argument '(.*)' for (option|command|argument) '([^']*)' as expected type '[^']*'\.(.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);

        /// <summary>
        /// Trims the lines, drops the empty ones and joins the rest with spaces, so "a", a blank
        /// line and "  b" become "a b".
        /// </summary>
        private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        /// <summary>Why the game could not write where the command line asks it to (a usage error), or null.</summary>
        public static string? UnusablePaths(GameHostOptions options)
        {
            // Both options are valid alone, so the conflict is found here, where their values are
            // together.
            if (options.Headless && options.Screenshot != null) return "--screenshot needs the window; it cannot be taken with --headless";
            // Without the full path, a bare file name would give an empty folder name instead of
            // the current directory.
            var screenshotFolder = options.Screenshot is { } shot ? Path.GetDirectoryName(Path.GetFullPath(shot)) : null;
            // The first unusable folder wins, in this order. A folder that was not given is null
            // and skipped, so the default locations are not tested here.
            foreach ((string? folder, string option) in new[] { (options.DataDir, "--data-dir"), (options.ConfigDir, "--config-dir"), (screenshotFolder, "--screenshot") })
            {
                // For a screenshot the folder is what gets tested, but the message starts with the
                // file path as it was typed.
                if (folder != null && OptionChecks.CannotWriteIn(folder) is { } why)
                    return $"{option} {(option == "--screenshot" ? options.Screenshot : folder)}: cannot write in {folder}: {why}";
            }
            return null;
        }

        /// <summary>
        /// Returns the host's own exit code, or 2 for unusable paths, 3 for wrong designer data and
        /// 4 when there is no window. The paths are checked before the host starts, so a bad one
        /// costs no start-up.
        /// </summary>
        public static int RunGame(GameHostOptions options, Func<Seedway.Engine.FrameLoop, bool>? stopWhen = null)
        {
            if (UnusablePaths(options) is { } why)
            {
                Console.Error.WriteLine($"seedway: {why}");
                return UsageError;
            }
            // A missing window is recognised by its exception type or, for any other
            // InvalidOperationException, by the word "window" in the message. One without that
            // word is not caught here and ends in Run with exit code 1, so rewording such a
            // message can change the exit code.
            try
            {
                return GameHost.Run(options, stopWhen);
            }
            catch (DesignerDataException e)
            {
                Console.Error.WriteLine($"seedway: designer data is wrong: {e.Message}");
                return 3;
            }
            catch (InvalidOperationException e) when (e is Seedway.Engine.NoWindowException || e.Message.Contains("window", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"seedway: {e.Message}; use --headless to run without one");
                return NoWindow;
            }
        }
    }
}
