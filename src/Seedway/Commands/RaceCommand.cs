using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game;
using Seedway.Game.Ai;
using Seedway.Game.Race;
using Seedway.Game.Track;

namespace Seedway.Commands;

/// <summary>
/// `seedway race offline|measure`: drives real races from the main menu and prints one JSON line at the end.
/// Every race mode shares <see cref="RunRace"/> and the options below; a new mode (a quick match, a named room)
/// is one more subcommand with its own <see cref="IRaceRun"/>.
/// </summary>
public static class RaceCommand
{
    /// <summary>Exit code of a race that timed out, was left, or did not finish within the wall-clock bound.</summary>
    public const int NotFinished = 3;

    /// <summary>Default bound of wall-clock time for one race mode run.</summary>
    public const double DefaultMaxWallSeconds = 1800;

    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (virtual clock, no sound)." };
    public static readonly Option<float> TimeScale = new("--time-scale") { Description = "Headless only: pace of the virtual clock against real time (default: as fast as possible). Game time is not scaled." };
    public static readonly Option<bool> Autopilot = new("--autopilot") { Description = "Steer the player's car with the bots' driver; it still counts as the player's car." };
    public static readonly Option<double?> Perf = new("--perf") { Description = "Measuring mode: once the race scene is on, run SECONDS of real time unthrottled in the window and print one JSON line of frame figures." };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting (window only)." };
    public static readonly Option<double> MaxWallSeconds = new("--max-wall-seconds") { Description = $"Give up after this much real time (default {DefaultMaxWallSeconds})." , DefaultValueFactory = _ => DefaultMaxWallSeconds };

    /// <param name="dev">The global development-build option.</param>
    /// <param name="dataDir">The global data-folder option.</param>
    /// <param name="configDir">The global preference-folder option.</param>
    public static Command Build(Option<bool> dev, Option<string?> dataDir, Option<string?> configDir)
    {
        var race = new Command("race", "Run races of the real game from the main menu and print one JSON result line.");
        race.Subcommands.Add(Offline(dev, dataDir, configDir));
        race.Subcommands.Add(Measure(dev, dataDir, configDir));
        race.Subcommands.Add(OnlineRaceCommand.Quick(dev, dataDir, configDir));
        race.Subcommands.Add(OnlineRaceCommand.Room(dev, dataDir, configDir));
        return race;
    }

    static RaceCommand()
    {
        TimeScale.Validators.Add(r =>
        {
            float v = Value<float>(r);
            if (!(v >= 0) || float.IsInfinity(v)) r.AddError("--time-scale must be zero (as fast as possible) or a positive number");
        });
        Perf.Validators.Add(r =>
        {
            if (Value<double?>(r) is double v && (!(v > 0) || double.IsInfinity(v))) r.AddError("--perf takes a positive number of seconds");
        });
        MaxWallSeconds.Validators.Add(r =>
        {
            double v = Value<double>(r);
            if (!(v > 0) || double.IsInfinity(v)) r.AddError("--max-wall-seconds must be a positive number of seconds");
        });
    }

    /// <summary>Options every race mode takes, added to <paramref name="command"/>.</summary>
    public static void AddSharedOptions(Command command)
    {
        foreach (Option o in new Option[] { Headless, TimeScale, Autopilot, MaxWallSeconds, Perf, Screenshot })
            if (!command.Options.Contains(o)) command.Options.Add(o);
    }

    /// <summary>The host of a race mode: the global folders and build kind, this mode's window and pace.</summary>
    public static GameHostOptions HostOptions(ParseResult parse, Option<bool> dev, Option<string?> dataDir, Option<string?> configDir) => new()
    {
        Headless = parse.GetValue(Headless),
        Dev = parse.GetValue(dev),
        DataDir = parse.GetValue(dataDir),
        ConfigDir = parse.GetValue(configDir),
        TimeScale = parse.GetValue(TimeScale),
        PerfSeconds = parse.GetValue(Perf),
        PerfScene = parse.GetValue(Perf) is null ? null : Seedway.Game.Profile.StaticVariables.GameplayScene,
        Screenshot = parse.GetValue(Screenshot),
    };

    private static Command Offline(Option<bool> dev, Option<string?> dataDir, Option<string?> configDir)
    {
        var seed = new Option<int?>("--seed") { Description = "Race on this track seed instead of a drawn one." };
        var bots = new Option<int?>("--bots") { Description = $"Bots on the grid, 0 to {RaceSettings.MaxBots} (default from data/race.json)." };
        var laps = new Option<int?>("--laps") { Description = "Laps of the race, 1 or more (default from data/race.json)." };
        bots.Validators.Add(r =>
        {
            if (Value<int?>(r) is not int b) return;
            if (b < 0 || b > RaceSettings.MaxBots) r.AddError($"--bots must be between 0 and {RaceSettings.MaxBots}");
            else if (BotNameCount() is int names && b > names) r.AddError($"--bots {b} needs {b} bot names; data/botnames.json holds {names}");
        });
        laps.Validators.Add(r =>
        {
            if (Value<int?>(r) is int l && l < 1) r.AddError("--laps must be 1 or more");
        });

        var offline = new Command("offline", "Start an offline race against bots from the main menu, as a player would, and print its result.") { seed, bots, laps };
        AddSharedOptions(offline);
        offline.SetAction(parse =>
        {
            var options = new OfflineRaceOptions
            {
                Seed = parse.GetValue(seed),
                Bots = parse.GetValue(bots),
                Laps = parse.GetValue(laps),
                Autopilot = parse.GetValue(Autopilot),
            };
            return RunRace(parse, HostOptions(parse, dev, dataDir, configDir), () => new OfflineRaceRun(options));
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
    /// Runs the game from the main menu with <paramref name="makeRun"/> pressing the way into its race, prints the
    /// run's JSON line and returns 0 for a finished race, <see cref="NotFinished"/> otherwise.
    /// </summary>
    public static int RunRace(ParseResult parse, GameHostOptions host, Func<IRaceRun> makeRun)
    {
        double bound = parse.GetValue(MaxWallSeconds);
        IRaceRun? run = null;
        var wall = Stopwatch.StartNew();
        int code = Cli.RunGame(host, _ =>
        {
            run ??= makeRun();
            return run.Step() || wall.Elapsed.TotalSeconds >= bound;
        });
        if (run == null) return code;
        RaceRunResult result = run.Result ?? run.GiveUp();
        parse.InvocationConfiguration.Output.WriteLine(result.ToJson());
        if (code != 0) return code;
        return result.Finished ? 0 : NotFinished;
    }

    // ---------------------------------------------------------------- measuring

    private static Command Measure(Option<bool> dev, Option<string?> dataDir, Option<string?> configDir)
    {
        var from = new Option<int>("--from") { Description = "First seed.", DefaultValueFactory = _ => 0 };
        var seeds = new Option<int>("--seeds") { Description = "Seeds to race the bots on (unbuildable ones are counted and skipped).", DefaultValueFactory = _ => 200 };
        var bots = new Option<int>("--bots") { Description = "Bots per race.", DefaultValueFactory = _ => 3 };
        var laps = new Option<int>("--laps") { Description = "Laps per race.", DefaultValueFactory = _ => 3 };
        var jobs = new Option<int>("--jobs") { Description = "Processes racing seeds side by side.", DefaultValueFactory = _ => 1 };
        var speedRaces = new Option<int>("--speed-races") { Description = "Offline races with the autopilot from the main menu, timed against the wall clock.", DefaultValueFactory = _ => 3 };
        var limit = new Option<float>("--race-limit") { Description = "Game seconds a bots' race may last before its unfinished bots count as not finishing.", DefaultValueFactory = _ => 3000f };
        var perSeed = new Option<bool>("--per-seed") { Description = "Also print one JSON line per seed." };
        seeds.Validators.Add(r => { if (Value<int>(r) < 0) r.AddError("--seeds must be 0 or more"); });
        bots.Validators.Add(r => { int b = Value<int>(r); if (b < 1 || b > RaceSettings.MaxBots) r.AddError($"--bots must be between 1 and {RaceSettings.MaxBots}"); });
        laps.Validators.Add(r => { if (Value<int>(r) < 1) r.AddError("--laps must be 1 or more"); });
        jobs.Validators.Add(r => { int j = Value<int>(r); if (j < 1 || j > 64) r.AddError("--jobs must be between 1 and 64"); });
        speedRaces.Validators.Add(r => { if (Value<int>(r) < 0) r.AddError("--speed-races must be 0 or more"); });
        limit.Validators.Add(r => { if (!(Value<float>(r) > 0)) r.AddError("--race-limit must be a positive number of seconds"); });

        var measure = new Command("measure",
            "Measuring mode, headless: race the bots alone on a range of seeds (how many finish, the spread of their race times), " +
            "then time offline races with the autopilot (race time over wall time).")
            { from, seeds, bots, laps, jobs, speedRaces, limit, perSeed };
        measure.SetAction(parse =>
        {
            GameHostOptions host = HostOptions(parse, dev, dataDir, configDir);
            host.Headless = true;
            host.TimeScale = 0;
            // The bots' races load the race scene themselves; nothing is saved into the player's own folder.
            host.FirstScene = Game.Profile.StaticVariables.GameplayScene;
            host.DataDir ??= Directory.CreateTempSubdirectory("seedway-measure-").FullName;
            host.ConfigDir ??= Path.Combine(host.DataDir, "config");
            var setup = new MeasureSetup(parse.GetValue(from), parse.GetValue(seeds), parse.GetValue(bots), parse.GetValue(laps),
                parse.GetValue(jobs), parse.GetValue(speedRaces), parse.GetValue(limit), parse.GetValue(perSeed));
            return RunMeasure(parse, host, setup, dev, dataDir, configDir);
        });
        return measure;
    }

    private sealed record MeasureSetup(int From, int Seeds, int Bots, int Laps, int Jobs, int SpeedRaces, float Limit, bool PerSeed);

    private static int RunMeasure(ParseResult parse, GameHostOptions host, MeasureSetup m, Option<bool> dev, Option<string?> dataDir, Option<string?> configDir)
    {
        TextWriter output = parse.InvocationConfiguration.Output;
        var results = new List<BotRaceResult>();
        if (m.Jobs > 1 && m.Seeds > 1) results.AddRange(MeasureInChildren(m, host));
        else results.AddRange(MeasureBots(host, m, line => { if (m.PerSeed) output.WriteLine(line); }));

        var speed = new List<(float race, double wall)>();
        for (int i = 0; i < m.SpeedRaces; i++)
        {
            // A data folder of its own, so the first race also passes the welcome panel.
            string folder = Directory.CreateTempSubdirectory("seedway-measure-").FullName;
            var raceHost = new GameHostOptions { Headless = true, Dev = host.Dev, DataDir = folder, ConfigDir = Path.Combine(folder, "config") };
            var run = new OfflineRaceRun(new OfflineRaceOptions { Seed = FirstBuildable(m.From + i), Bots = m.Bots, Laps = m.Laps, Autopilot = true });
            var wall = new Stopwatch();
            Cli.RunGame(raceHost, _ =>
            {
                bool inRace = SceneManager.ActiveSceneName == Game.Profile.StaticVariables.GameplayScene && RaceRecord.Last?.LocalPlace == null;
                if (inRace && !wall.IsRunning) wall.Start();
                else if (!inRace && wall.IsRunning) wall.Stop();
                return run.Step() || wall.Elapsed.TotalSeconds > 600;
            });
            RaceRecord? record = RaceRecord.Last;
            // the record's clock counts from the race scene's start, as the wall clock here does
            if (record?.LocalFinishAt is float end) speed.Add((end, wall.Elapsed.TotalSeconds));
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        output.WriteLine(Summary(m, results, speed));
        return 0;
    }

    private static int FirstBuildable(int seed)
    {
        TrackSettings settings = TrackSettings.Load();
        while (!TrackModel.IsRaceable(seed, settings)) seed++;
        return seed;
    }

    private static List<BotRaceResult> MeasureBots(GameHostOptions host, MeasureSetup m, Action<string> perSeed)
    {
        var results = new List<BotRaceResult>();
        int next = 0;
        WatchedRaceRun? run = null;
        Cli.RunGame(host, _ =>
        {
            while (run == null || run.Step())
            {
                if (run?.Result is { } r)
                {
                    results.Add(r);
                    perSeed(SeedLine(r));
                }
                run = null;
                if (next >= m.Seeds) return true;
                var candidate = new WatchedRaceRun(m.From + next++, m.Bots, m.Laps, m.Limit);
                if (!candidate.Buildable)
                {
                    var skipped = new BotRaceResult(m.From + next - 1, false, m.Bots, Array.Empty<float>(), 0);
                    results.Add(skipped);
                    perSeed(SeedLine(skipped));
                    continue;
                }
                run = candidate;
                run.Load();
                return false;
            }
            return false;
        });
        return results;
    }

    private static IEnumerable<BotRaceResult> MeasureInChildren(MeasureSetup m, GameHostOptions host)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program to start its helpers");
        string? entry = Environment.GetCommandLineArgs().FirstOrDefault();
        bool viaDotnet = Path.GetFileNameWithoutExtension(exe) == "dotnet" && entry != null && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        int jobs = Math.Min(m.Jobs, m.Seeds);
        var children = new List<Process>();
        var lines = new List<string>[jobs];
        int start = m.From;
        for (int j = 0; j < jobs; j++)
        {
            int count = m.Seeds / jobs + (j < m.Seeds % jobs ? 1 : 0);
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (viaDotnet) info.ArgumentList.Add(entry!);
            foreach (string a in new[]
                     {
                         "race", "measure", "--from", Num(start), "--seeds", Num(count), "--bots", Num(m.Bots), "--laps", Num(m.Laps),
                         "--jobs", "1", "--speed-races", "0", "--race-limit", m.Limit.ToString(CultureInfo.InvariantCulture), "--per-seed",
                     })
                info.ArgumentList.Add(a);
            if (host.DataDir != null) { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(Path.Combine(host.DataDir, "job" + j)); }
            start += count;
            var p = Process.Start(info) ?? throw new InvalidOperationException("a measuring helper did not start");
            var mine = lines[j] = new List<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mine) mine.Add(e.Data); };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add(p);
        }
        foreach (Process p in children) p.WaitForExit();
        foreach (List<string> l in lines)
            foreach (string line in l)
                if (ParseSeedLine(line) is { } r) yield return r;
    }

    /// <summary>The option's value for a validator; a value that did not parse is the parser's error, not ours.</summary>
    private static T? Value<T>(System.CommandLine.Parsing.OptionResult r)
    {
        if (r.Errors.Any()) return default;
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string SeedLine(BotRaceResult r) => JsonSerializer.Serialize(new
    {
        seed = r.Seed,
        buildable = r.Buildable,
        bots = r.Bots,
        finished = r.Finished,
        finishSeconds = r.FinishSeconds.Select(t => Math.Round(t, 2)).ToArray(),
        gameSeconds = Math.Round(r.GameSeconds, 2),
    });

    private static BotRaceResult? ParseSeedLine(string line)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            if (!e.TryGetProperty("seed", out JsonElement seed) || !e.TryGetProperty("finishSeconds", out JsonElement times)) return null;
            return new BotRaceResult(seed.GetInt32(), e.GetProperty("buildable").GetBoolean(), e.GetProperty("bots").GetInt32(),
                times.EnumerateArray().Select(t => (float)t.GetDouble()).ToList(), (float)e.GetProperty("gameSeconds").GetDouble());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Summary(MeasureSetup m, List<BotRaceResult> results, List<(float race, double wall)> speed)
    {
        List<BotRaceResult> raced = results.Where(r => r.Buildable).ToList();
        List<float> times = raced.SelectMany(r => r.FinishSeconds).OrderBy(t => t).ToList();
        int botsRaced = raced.Sum(r => r.Bots);
        int finished = raced.Sum(r => r.Finished);
        float Quantile(double q) => times.Count == 0 ? 0 : times[(int)Math.Clamp(Math.Round(q * (times.Count - 1)), 0, times.Count - 1)];
        double raceSeconds = speed.Sum(s => s.race);
        double wallSeconds = speed.Sum(s => s.wall);
        var sb = new StringBuilder();
        string json = JsonSerializer.Serialize(new
        {
            mode = "measure",
            from = m.From,
            seeds = m.Seeds,
            buildableSeeds = raced.Count,
            unbuildableSeeds = results.Count - raced.Count,
            laps = m.Laps,
            botsPerRace = m.Bots,
            botsRaced,
            botsFinished = finished,
            racesWithAllBotsFinished = raced.Count(r => r.Finished == r.Bots),
            seedsWithUnfinishedBots = raced.Where(r => r.Finished < r.Bots).Select(r => r.Seed).ToArray(),
            botRaceSeconds = new
            {
                min = Math.Round(Quantile(0), 1),
                p10 = Math.Round(Quantile(0.1), 1),
                median = Math.Round(Quantile(0.5), 1),
                p90 = Math.Round(Quantile(0.9), 1),
                max = Math.Round(Quantile(1), 1),
                mean = times.Count == 0 ? 0 : Math.Round(times.Average(), 1),
            },
            speedRaces = speed.Count,
            speedRaceSeconds = Math.Round(raceSeconds, 1),
            speedWallSeconds = Math.Round(wallSeconds, 2),
            raceTimeOverWallTime = wallSeconds > 0 ? Math.Round(raceSeconds / wallSeconds, 1) : 0,
        });
        sb.Append(json);
        return sb.ToString();
    }
}
