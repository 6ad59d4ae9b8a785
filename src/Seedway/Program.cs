using System.CommandLine;
using Seedway;
using Seedway.Game;
using Seedway.Game.Content;

return Cli.Run(args);

namespace Seedway
{
    /// <summary>The command line of the game executable.</summary>
    public static class Cli
    {
        public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (virtual clock, no sound)." };
        public static readonly Option<bool> Dev = new("--dev") { Description = "Development build: console log, developer shortcuts, development settings.", Recursive = true };
        public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the save file, screenshots and the log (default $XDG_DATA_HOME/seedway).", Recursive = true };
        public static readonly Option<string?> ConfigDir = new("--config-dir") { Description = "Folder for prefs.json (default $XDG_CONFIG_HOME/seedway).", Recursive = true };
        public static readonly Option<float> TimeScale = new("--time-scale") { Description = "Headless only: pace of the virtual clock against real time (default: as fast as possible)." };
        public static readonly Option<float?> QuitAfter = new("--quit-after") { Description = "Quit after this many seconds of game time." };
        public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting (window only)." };
        public static readonly Option<double?> Perf = new("--perf") { Description = "Measuring mode: run SECONDS of real time unthrottled, then print one JSON line of frame figures." };

        public static int Run(string[] args)
        {
            var root = new RootCommand("Seedway: an arcade racer whose every track grows from a seed.");
            foreach (var o in new Option[] { Headless, Dev, DataDir, ConfigDir, TimeScale, QuitAfter, Screenshot, Perf }) root.Options.Add(o);
            TimeScale.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<float>();
                if (v < 0 || float.IsNaN(v) || float.IsInfinity(v)) r.AddError("--time-scale must be a positive number");
            });
            QuitAfter.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<float?>();
                if (v is < 0 || v is float f && (float.IsNaN(f) || float.IsInfinity(f))) r.AddError("--quit-after must be zero or a positive number of seconds");
            });
            Perf.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<double?>() is not double v || v <= 0 || double.IsNaN(v) || double.IsInfinity(v)) r.AddError("--perf takes a positive number of seconds");
            });
            root.Subcommands.Add(Seedway.Commands.ProfileCommand.Build(DataDir));
            root.Subcommands.Add(Seedway.Commands.CarsCommand.Build());
            root.Subcommands.Add(Seedway.Commands.TrackCommand.Build());
            root.Subcommands.Add(Seedway.Commands.DriveCommand.Build());
            root.Subcommands.Add(Seedway.Commands.RaceCommand.Build(Dev, DataDir, ConfigDir));
            root.Subcommands.Add(Seedway.Commands.ReplayCommand.Build(Dev, DataDir, ConfigDir));
            root.SetAction(parse => RunGame(HostOptions(parse)));
            return root.Parse(args).Invoke();
        }

        /// <summary>The host options every game mode shares.</summary>
        public static GameHostOptions HostOptions(ParseResult parse) => new()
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

        public static int RunGame(GameHostOptions options, Func<Seedway.Engine.FrameLoop, bool>? stopWhen = null)
        {
            try
            {
                return GameHost.Run(options, stopWhen);
            }
            catch (DesignerDataException e)
            {
                Console.Error.WriteLine($"seedway: designer data is wrong: {e.Message}");
                return 3;
            }
            catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"seedway: {e.Message}; use --headless to run without one");
                return 4;
            }
        }
    }
}
