using System.CommandLine;
using System.Diagnostics;
using Seedway.Game;
using Seedway.Game.Ai;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;

namespace Seedway.Commands;

/// <summary>
/// `seedway race offline|measure|quick|room`: drives real races from the main menu and prints one JSON line at the end.
/// Every race mode shares <see cref="RunRace"/> and the options below; a new mode is one more subcommand with its
/// own <see cref="IRaceRun"/>.
/// </summary>
public static class RaceCommand
{
    /// <summary>Exit code of a race that timed out, was left, or did not finish within the wall-clock bound.</summary>
    public const int NotFinished = 3;

    /// <summary>Default bound of wall-clock time for one race mode run.</summary>
    public const double DefaultMaxWallSeconds = 1800;

    public static readonly Option<bool> Autopilot = new("--autopilot") { Description = "Steer the player's car with the bots' driver; it still counts as the player's car." };
    public static readonly Option<bool> Leave = new("--leave") { Description = "Press the summary's main-menu button once it is usable (which saves the race's rewards); print and exit once the main menu has loaded the saved profile." };
    public static readonly Option<double> MaxWallSeconds = new("--max-wall-seconds") { Description = $"Give up after this much real time (default {DefaultMaxWallSeconds}).", DefaultValueFactory = _ => DefaultMaxWallSeconds };

    static RaceCommand()
    {
        MaxWallSeconds.Validators.Add(r =>
        {
            double v = OptionChecks.Value<double>(r);
            if (!(v > 0) || double.IsInfinity(v)) r.AddError("--max-wall-seconds must be a positive number of seconds");
        });
    }

    public static Command Build()
    {
        var race = new Command("race", "Run races of the real game from the main menu and print one JSON result line.");
        race.Subcommands.Add(Offline());
        race.Subcommands.Add(MeasureCommand.Build());
        race.Subcommands.Add(OnlineRaceCommand.Quick());
        race.Subcommands.Add(OnlineRaceCommand.Room());
        return race;
    }

    /// <summary>Options every race mode takes, added to <paramref name="command"/>.</summary>
    public static void AddSharedOptions(Command command)
    {
        command.Options.Add(Autopilot);
        command.Options.Add(Leave);
        command.Options.Add(MaxWallSeconds);
    }

    /// <summary>The host of a race mode: the global host options; a measurement covers the race scene only.</summary>
    public static GameHostOptions HostOptions(ParseResult parse)
    {
        GameHostOptions host = Seedway.HostOptions.Parse(parse);
        if (host.PerfSeconds != null)
        {
            host.PerfScene = Game.Profile.StaticVariables.GameplayScene;
            host.PerfReference = true;
        }
        return host;
    }

    private static Command Offline()
    {
        var seed = new Option<int?>("--seed") { Description = "Race on this track seed instead of a drawn one." };
        var bots = new Option<int?>("--bots") { Description = $"Bots on the grid, 0 to {RaceSettings.MaxBots} (default: the race panel's choice)." };
        var laps = new Option<int?>("--laps") { Description = "Laps of the race, 1 or more (default: the race panel's choice)." };
        var difficulty = new Option<RaceDifficulty?>("--difficulty") { Description = "How hard the bots are: Easy, Normal or Hard (default: the race panel's choice)." };
        bots.Validators.Add(r =>
        {
            if (OptionChecks.Value<int?>(r) is not int b) return;
            if (b < 0 || b > RaceSettings.MaxBots) r.AddError($"--bots must be between 0 and {RaceSettings.MaxBots}");
            else if (BotNameCount() is int names && b > names) r.AddError($"--bots {b} needs {b} bot names; data/botnames.json holds {names}");
        });
        laps.Validators.Add(r =>
        {
            if (OptionChecks.Value<int?>(r) is int l && l < 1) r.AddError("--laps must be 1 or more");
        });

        var offline = new Command("offline", "Start an offline race against bots from the main menu, as a player would, and print its result.") { seed, bots, laps, difficulty };
        AddSharedOptions(offline);
        offline.SetAction(parse =>
        {
            var options = new OfflineRaceOptions
            {
                Seed = parse.GetValue(seed),
                Bots = parse.GetValue(bots),
                Laps = parse.GetValue(laps),
                Difficulty = parse.GetValue(difficulty),
                Autopilot = parse.GetValue(Autopilot),
            };
            return RunRace(parse, HostOptions(parse), () => new OfflineRaceRun(options, parse.GetValue(Leave)));
        });
        return offline;
    }

    private static int? BotNameCount()
    {
        try
        {
            return BotNamesFile.Load().Names.Count;
        }
        catch (Seedway.Game.Content.DesignerDataException)
        {
            return null; // the start reports the file itself
        }
    }

    /// <summary>
    /// Runs the game from the main menu with <paramref name="makeRun"/> (called on the first frame) pressing the way
    /// into its race, prints the run's JSON line and returns 0 for a finished race, <see cref="NotFinished"/> otherwise.
    /// </summary>
    /// <param name="giveUpWhen">Ends a run early, given the run and the wall-clock seconds so far.</param>
    /// <param name="holdOn">Keeps the game running after the result while it says so (the wall-clock bound still ends it).</param>
    public static int RunRace(ParseResult parse, GameHostOptions host, Func<IRaceRun> makeRun,
        Func<IRaceRun, double, bool>? giveUpWhen = null, Func<bool>? holdOn = null)
    {
        double bound = parse.GetValue(MaxWallSeconds);
        IRaceRun? run = null;
        RaceRunResult? result = null;
        var wall = Stopwatch.StartNew();
        int code = Cli.RunGame(host, _ =>
        {
            run ??= makeRun();
            double seconds = wall.Elapsed.TotalSeconds;
            bool overBound = seconds >= bound;
            if (result == null)
            {
                bool done = run.Step() || (giveUpWhen?.Invoke(run, seconds) ?? false) || overBound;
                if (!done) return false;
                result = run.Result ?? run.GiveUp();
            }
            return overBound || holdOn == null || !holdOn();
        });
        if (run == null) return code;
        result ??= run.Result ?? run.GiveUp();
        parse.InvocationConfiguration.Output.WriteLine(RaceRunJson.Line(result));
        if (code != 0) return code;
        return result.Finished ? 0 : NotFinished;
    }
}
