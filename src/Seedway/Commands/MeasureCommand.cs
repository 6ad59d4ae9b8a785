/*
 * Measures races without a window and prints a JSON summary. The default mode races bots over a
 * range of seeds and then times autopilot races against a stopwatch; the player mode collects the
 * autopilot's places instead. In both modes the seeds run either in this process, through a
 * callback that Cli.RunGame calls repeatedly, or split over helper processes of this same command,
 * whose per-seed JSON lines are parsed back into results. The methods that write and parse those
 * lines must therefore agree on property names.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game;
using Seedway.Game.Race;
using Seedway.Game.RaceRuns;
using Seedway.Game.Track;

namespace Seedway.Commands;

/// <summary>How the bots of one spectated race did.</summary>
public sealed record BotRaceResult(int Seed, bool Buildable, int Bots, IReadOnlyList<float> FinishSeconds, float GameSeconds)
{
    /// <summary>
    /// Derived from the finish times, so the bots without a time are Bots minus this.
    /// </summary>
    public int Finished => FinishSeconds.Count;
}

/// <summary>
/// `seedway race measure`, headless: the bots race alone on a range of seeds (how many finish, the spread of their
/// race times), then offline races with the autopilot are timed against the wall clock. Prints one JSON line.
/// </summary>
public static class MeasureCommand
{
    public static Command Build()
    {
        var from = new Option<int>("--from") { Description = "First seed.", DefaultValueFactory = _ => 0 };
        var seeds = new Option<int>("--seeds") { Description = "Seeds to race the bots on (unbuildable ones are counted and skipped).", DefaultValueFactory = _ => 200 };
        var bots = new Option<int>("--bots") { Description = "Bots per race.", DefaultValueFactory = _ => 3 };
        var laps = new Option<int>("--laps") { Description = "Laps per race.", DefaultValueFactory = _ => 3 };
        var jobs = new Option<int>("--jobs") { Description = "Processes racing seeds side by side.", DefaultValueFactory = _ => 1 };
        var speedRaces = new Option<int>("--speed-races") { Description = "Offline races with the autopilot from the main menu, timed against the wall clock.", DefaultValueFactory = _ => 3 };
        var limit = new Option<float>("--race-limit") { Description = "Game seconds a bots' race may last before its unfinished bots count as not finishing.", DefaultValueFactory = _ => 3000f };
        var perSeed = new Option<bool>("--per-seed") { Description = "Also print one JSON line per seed." };
        var player = new Option<bool>("--player") { Description = "Race the autopilot on a new player's car against the bots instead, on the seeds a random draw gives, and report its places." };
        var difficulty = new Option<RaceDifficulty>("--difficulty") { Description = "With --player: how hard the bots are (Easy, Normal, Hard).", DefaultValueFactory = _ => RaceDifficulty.Normal };
        seeds.Validators.Add(r => { if (OptionChecks.Value<int>(r) < 0) r.AddError("--seeds must be 0 or more"); });
        bots.Validators.Add(r => { int b = OptionChecks.Value<int>(r); if (b < 1 || b > RaceSettings.MaxBots) r.AddError($"--bots must be between 1 and {RaceSettings.MaxBots}"); });
        laps.Validators.Add(r => { if (OptionChecks.Value<int>(r) < 1) r.AddError("--laps must be 1 or more"); });
        jobs.Validators.Add(r => { int j = OptionChecks.Value<int>(r); if (j < 1 || j > 64) r.AddError("--jobs must be between 1 and 64"); });
        // Zero has to stay allowed, because the helper processes are started with --speed-races 0.
        speedRaces.Validators.Add(r => { if (OptionChecks.Value<int>(r) < 0) r.AddError("--speed-races must be 0 or more"); });
        // Written as a negated comparison so that NaN is refused too: NaN > 0 is false, while a
        // test for <= 0 would let it through.
        limit.Validators.Add(r => { if (!(OptionChecks.Value<float>(r) > 0)) r.AddError("--race-limit must be a positive number of seconds"); });

        var measure = new Command("measure",
            "Measuring mode, headless: race the bots alone on a range of seeds (how many finish, the spread of their race times), " +
            "then time offline races with the autopilot (race time over wall time).")
            { from, seeds, bots, laps, jobs, speedRaces, limit, perSeed, player, difficulty };
        // Headless at full speed by design: the host options that would change that are refused.
        OptionChecks.NotOn(measure, [.. HostOptions.Running]);
        measure.SetAction(parse =>
        {
            GameHostOptions host = HostOptions.Parse(parse);
            host.Headless = true;
            host.TimeScale = 0;
            // The bots' races load the race scene themselves; nothing is saved into the player's own folder.
            host.FirstScene = Game.Profile.StaticVariables.GameplayScene;
            host.DataDir ??= Directory.CreateTempSubdirectory("seedway-measure-").FullName;
            // Comes after DataDir is settled, since the default config folder lies inside it.
            // Folders already set by the host options are kept.
            host.ConfigDir ??= Path.Combine(host.DataDir, "config");
            var setup = new MeasureSetup(parse.GetValue(from), parse.GetValue(seeds), parse.GetValue(bots), parse.GetValue(laps),
                parse.GetValue(jobs), parse.GetValue(speedRaces), parse.GetValue(limit), parse.GetValue(perSeed));
            // The player mode returns here, so it runs no speed races.
            if (parse.GetValue(player)) return RunPlayerMeasure(parse, host, setup, parse.GetValue(difficulty));
            return RunMeasure(parse, host, setup);
        });
        return measure;
    }

    /// <summary>
    /// The seeds covered are From up to From + Seeds - 1. Difficulty is not part of this record, so
    /// the player mode passes it separately.
    /// </summary>
    private sealed record MeasureSetup(int From, int Seeds, int Bots, int Laps, int Jobs, int SpeedRaces, float Limit, bool PerSeed);

    private static int RunMeasure(ParseResult parse, GameHostOptions host, MeasureSetup m)
    {
        TextWriter output = parse.InvocationConfiguration.Output;
        // The children and the bots' races write there; a figure measured without them would mean nothing.
        if (Cli.UnusablePaths(host) is { } unusable)
        {
            parse.InvocationConfiguration.Error.WriteLine($"seedway: {unusable}");
            return Cli.UsageError;
        }
        var results = new List<BotRaceResult>();
        // Helpers are worth starting just for several jobs and several seeds; otherwise the races
        // run in this process.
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
                // True while the race scene is active and no place is recorded for the local
                // player, which includes the time before a record exists. Menus and whatever
                // follows the finish are thus left out of the wall time.
                bool inRace = SceneManager.ActiveSceneName == Game.Profile.StaticVariables.GameplayScene && RaceRecord.Last?.LocalPlace == null;
                if (inRace && !wall.IsRunning) wall.Start();
                else if (!inRace && wall.IsRunning) wall.Stop();
                // The limit of 600 seconds counts the stopwatch, so it covers time spent in the
                // race and not time in the menus.
                return run.Step() || wall.Elapsed.TotalSeconds > 600;
            });
            RaceRecord? record = RaceRecord.Last;
            // the record's clock counts from the race scene's start, as the wall clock here does
            if (record?.LocalFinishAt is float end) speed.Add((end, wall.Elapsed.TotalSeconds));
            // A temporary folder that cannot be removed because of an IOException is left behind
            // rather than ending the measurement.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        output.WriteLine(Summary(m, results, speed));
        return 0;
    }

    // ---------------------------------------------------------------- the player's places

    private static int RunPlayerMeasure(ParseResult parse, GameHostOptions host, MeasureSetup m, RaceDifficulty difficulty)
    {
        TextWriter output = parse.InvocationConfiguration.Output;
        var results = new List<PlayerRaceResult>();
        if (m.Jobs > 1 && m.Seeds > 1)
        {
            // The difficulty travels as extra arguments. A helper also prints its own summary
            // line, which has "seeds" but no "seed", so ParsePlayerLine returns null for it and it
            // is dropped here.
            foreach (string line in MeasureLinesInChildren(m, host, "--player", "--difficulty", difficulty.ToString()))
                if (ParsePlayerLine(line) is { } r) results.Add(r);
        }
        else results.AddRange(MeasurePlayer(host, m, difficulty, line => { if (m.PerSeed) output.WriteLine(line); }));
        output.WriteLine(PlayerSummary(m, difficulty, results));
        return 0;
    }

    /// <summary>
    /// Races the seeds one after another inside a single game. The callback keeps its state in the
    /// captured variables run and next; returning false lets the game go on, and returning true
    /// ends it.
    /// </summary>
    private static List<PlayerRaceResult> MeasurePlayer(GameHostOptions host, MeasureSetup m, RaceDifficulty difficulty, Action<string> perSeed)
    {
        var results = new List<PlayerRaceResult>();
        int next = 0;
        PlayerRaceRun? run = null;
        Cli.RunGame(host, _ =>
        {
            // With no run yet, or when Step reports the current one over, the loop looks for the
            // next seed. Seeds that are not clean are passed over within the same call; the first
            // clean one is loaded, and false is returned so that it can play out in later calls.
            while (run == null || run.Step())
            {
                if (run?.Result is { } r)
                {
                    results.Add(r);
                    perSeed(PlayerLine(r));
                }
                run = null;
                // Skipped seeds count as well, so Seeds is the number of seeds tried, not the
                // number raced.
                if (next >= m.Seeds) return true;
                var candidate = new PlayerRaceRun(m.From + next++, m.Bots, m.Laps, difficulty, m.Limit);
                if (!candidate.Clean)
                {
                    // next has already moved on, hence the minus 1: with From 10, the first
                    // candidate leaves next at 1 and its seed is 10 + 1 - 1 = 10.
                    var skipped = new PlayerRaceResult(m.From + next - 1, false, m.Bots, difficulty, null, null);
                    results.Add(skipped);
                    perSeed(PlayerLine(skipped));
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

    /// <summary>
    /// A missing place or time is written as an explicit null. ParsePlayerLine relies on that,
    /// since GetProperty throws when a property is absent.
    /// </summary>
    private static string PlayerLine(PlayerRaceResult r) => JsonSerializer.Serialize(new
    {
        seed = r.Seed,
        clean = r.Clean,
        bots = r.Bots,
        difficulty = r.Difficulty.ToString(),
        place = r.Place,
        raceSeconds = r.RaceSeconds is float t ? Math.Round(t, 2) : (double?)null,
    });

    /// <summary>
    /// Returns null for text that is not JSON, lacks a needed property or holds a wrong kind of
    /// value, so other output of a helper is ignored.
    /// </summary>
    private static PlayerRaceResult? ParsePlayerLine(string line)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement e = doc.RootElement;
            if (!e.TryGetProperty("seed", out JsonElement seed) || !e.TryGetProperty("clean", out JsonElement clean)) return null;
            JsonElement place = e.GetProperty("place"), time = e.GetProperty("raceSeconds");
            return new PlayerRaceResult(seed.GetInt32(), clean.GetBoolean(), e.GetProperty("bots").GetInt32(),
                Enum.Parse<RaceDifficulty>(e.GetProperty("difficulty").GetString() ?? ""),
                place.ValueKind == JsonValueKind.Number ? place.GetInt32() : null,
                time.ValueKind == JsonValueKind.Number ? (float)time.GetDouble() : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string PlayerSummary(MeasureSetup m, RaceDifficulty difficulty, List<PlayerRaceResult> results)
    {
        List<PlayerRaceResult> raced = results.Where(r => r.Clean).ToList();
        List<int> places = raced.Where(r => r.Place != null).Select(r => r.Place!.Value).ToList();
        double mean = places.Count == 0 ? 0 : places.Average();
        // The sample standard deviation, dividing by n - 1, so it needs two places or more. Places
        // 1, 2 and 3 have mean 2 and deviation sqrt(2 / 2) = 1, and the standard error is 1 /
        // sqrt(3) = 0.577.
        double sd = places.Count < 2 ? 0 : Math.Sqrt(places.Sum(p => (p - mean) * (p - mean)) / (places.Count - 1));
        List<float> times = raced.Where(r => r.RaceSeconds != null).Select(r => r.RaceSeconds!.Value).OrderBy(t => t).ToList();
        // The places array counts finishes from first to last, one entry more than there are bots:
        // with 3 bots, the places 1, 1 and 3 give [2, 0, 1, 0]. For an even number of times the
        // median is the upper of the two middle ones.
        return JsonSerializer.Serialize(new
        {
            mode = "measure-player",
            difficulty = difficulty.ToString(),
            from = m.From,
            seeds = m.Seeds,
            racedSeeds = raced.Count,
            refusedSeeds = results.Count - raced.Count,
            laps = m.Laps,
            botsPerRace = m.Bots,
            finished = places.Count,
            notFinished = raced.Count - places.Count,
            placeMean = Math.Round(mean, 3),
            placeStandardDeviation = Math.Round(sd, 3),
            placeStandardError = places.Count < 2 ? 0 : Math.Round(sd / Math.Sqrt(places.Count), 3),
            places = Enumerable.Range(1, m.Bots + 1).Select(p => places.Count(x => x == p)).ToArray(),
            raceSecondsMedian = times.Count == 0 ? 0 : Math.Round(times[times.Count / 2], 1),
        });
    }

    /// <summary>
    /// Walks upwards from the given seed and returns the first raceable one, which may be the seed
    /// itself. The loop has no other end.
    /// </summary>
    private static int FirstBuildable(int seed)
    {
        TrackSettings settings = TrackSettings.Load();
        while (!TrackModel.IsRaceable(seed, settings)) seed++;
        return seed;
    }

    /// <summary>
    /// Has the same callback shape as MeasurePlayer: finish one run, record it, pass over
    /// unbuildable seeds, load the next.
    /// </summary>
    private static List<BotRaceResult> MeasureBots(GameHostOptions host, MeasureSetup m, Action<string> perSeed)
    {
        var results = new List<BotRaceResult>();
        int next = 0;
        WatchedRaceRun? run = null;
        Cli.RunGame(host, _ =>
        {
            while (run == null || run.Step())
            {
                if (run?.Result is { } done)
                {
                    // The finish times and game seconds are read from the run itself, so this has
                    // to happen before run is cleared below.
                    var r = new BotRaceResult(done.Seed ?? 0, run.Buildable, done.Bots, run.FinishSeconds, run.GameSeconds);
                    results.Add(r);
                    perSeed(SeedLine(r));
                }
                run = null;
                if (next >= m.Seeds) return true;
                var candidate = new WatchedRaceRun(m.From + next++, m.Bots, m.Laps, m.Limit);
                if (!candidate.Buildable)
                {
                    // Skipped seeds are still recorded, with no times, so that Summary can count
                    // them as unbuildable.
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

    /// <summary>
    /// As an iterator it starts no helper until it is enumerated; the caller's AddRange does that
    /// at once.
    /// </summary>
    private static IEnumerable<BotRaceResult> MeasureInChildren(MeasureSetup m, GameHostOptions host)
    {
        foreach (string line in MeasureLinesInChildren(m, host))
            if (ParseSeedLine(line) is { } r) yield return r;
    }

    /// <summary>Runs the seeds in helper processes of this measuring mode and returns their per-seed lines.</summary>
    private static List<string> MeasureLinesInChildren(MeasureSetup m, GameHostOptions host, params string[] extra)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program to start its helpers");
        string? entry = Environment.GetCommandLineArgs().FirstOrDefault();
        // Under "dotnet app.dll" the process path is dotnet itself, so the dll must be passed on
        // as the first argument for the helper to be this program.
        bool viaDotnet = Path.GetFileNameWithoutExtension(exe) == "dotnet" && entry != null && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        // No more helpers than seeds, so that each gets at least one: 10 seeds with 64 jobs start
        // 10 helpers.
        int jobs = Math.Min(m.Jobs, m.Seeds);
        var children = new List<Process>();
        var lines = new List<string>[jobs];
        int start = m.From;
        for (int j = 0; j < jobs; j++)
        {
            // The first helpers take the remainder: 10 seeds over 3 jobs split into 4, 3 and 3,
            // starting at From, From + 4 and From + 7.
            int count = m.Seeds / jobs + (j < m.Seeds % jobs ? 1 : 0);
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // In the arguments that follow, --jobs 1 keeps a helper from starting helpers of its
            // own, and --per-seed makes it print the lines collected here. Numbers are written in
            // the invariant culture, so the limit has a decimal point whatever the system's
            // language.
            if (viaDotnet) info.ArgumentList.Add(entry!);
            foreach (string a in new[]
                     {
                         "race", "measure", "--from", Num(start), "--seeds", Num(count), "--bots", Num(m.Bots), "--laps", Num(m.Laps),
                         "--jobs", "1", "--speed-races", "0", "--race-limit", m.Limit.ToString(CultureInfo.InvariantCulture), "--per-seed",
                     }.Concat(extra))
                info.ArgumentList.Add(a);
            // Every helper gets a folder of its own, such as job0, because they run at the same
            // time.
            if (host.DataDir != null) { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(Path.Combine(host.DataDir, "job" + j)); }
            start += count;
            var p = Process.Start(info) ?? throw new InvalidOperationException("a measuring helper did not start");
            // One list per helper keeps the joined lines in seed order, whichever helper finishes
            // first.
            var mine = lines[j] = new List<string>();
            // A null marks the end of the stream and is not a line.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mine) mine.Add(e.Data); };
            // Errors are read and dropped. They still have to be read, because a helper blocks
            // once a redirected pipe nobody empties is full.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add(p);
        }
        foreach (Process p in children)
        {
            // Without a timeout, WaitForExit also waits for the redirected output to be read to
            // its end, so the lists are complete when they are joined below without a lock.
            p.WaitForExit();
            p.Dispose();
        }
        return lines.SelectMany(l => l).ToList();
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

    /// <summary>
    /// The helper's summary line has neither "seed" nor "finishSeconds" at its top level, so it
    /// gives null here, as does text that is not JSON.
    /// </summary>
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

    /// <summary>
    /// Only buildable seeds enter the bot figures; the others appear just as a count.
    /// </summary>
    private static string Summary(MeasureSetup m, List<BotRaceResult> results, List<(float race, double wall)> speed)
    {
        List<BotRaceResult> raced = results.Where(r => r.Buildable).ToList();
        List<float> times = raced.SelectMany(r => r.FinishSeconds).OrderBy(t => t).ToList();
        int botsRaced = raced.Sum(r => r.Bots);
        int finished = raced.Sum(r => r.Finished);
        // Picks the nearest of the sorted times without interpolating: with 11 times, q = 0.1
        // gives index 1, the second fastest. A half rounds to the even index, so the median of 4
        // times is at 1.5, taken as 2. Without times the result is 0.
        float Quantile(double q) => times.Count == 0 ? 0 : times[(int)Math.Clamp(Math.Round(q * (times.Count - 1)), 0, times.Count - 1)];
        // The speed figure divides total by total, so long races weigh more: 100 s raced in 10 s
        // and 300 s in 20 s give 400 / 30 = 13.3, not the 12.5 that averaging 10 and 15 would
        // give.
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
