/*
 * Turns a seed into a track and prints it as JSON, draws it as a PNG or opens it in a viewer
 * window, or checks a range of seeds instead. Build declares the options with validators that run
 * during parsing, so the action only sees combinations they let through. The action loads the
 * settings first, then either hands over to ScanDraws and stops, or generates one model that the
 * JSON and PNG outputs share. The viewer comes last and receives the seed and settings, not that
 * model, because its scene is registered from inside the running game loop.
 */
using System.CommandLine;
using System.Text.Json;
using Seedway.Engine;
using Seedway.Game;
using Seedway.Game.Content;
using Seedway.Game.Track;

namespace Seedway.Commands;

/// <summary><c>seedway track SEED</c>: generates a track from its seed and describes, draws or shows it.</summary>
public static class TrackCommand
{
    public static Command Build()
    {
        var seedArgument = new Argument<int>("SEED") { Description = "The track's seed (any 32-bit integer)." };
        var jsonOption = new Option<bool>("--json") { Description = "Print the generated track as one JSON object (the default)." };
        var loopsOption = new Option<int?>("--generation-loops") { Description = $"Random-walk steps, 0 to {TrackSettings.MaxGenerationLoops} (default from data/track.json)." };
        var pngOption = new Option<FileInfo?>("--png") { Description = "Write a top-down map of the track to this PNG file." };
        pngOption.AcceptLegalFilePathsOnly();
        var viewOption = new Option<bool>("--view") { Description = "Open a window over the built track with a camera to fly and orbit." };
        var cameraOption = new Option<TrackViewerCamera>("--camera") { Description = "With --view: where the camera starts (Overview or Start).", DefaultValueFactory = _ => TrackViewerCamera.Overview };
        var scanOption = new Option<int?>("--scan") { Description = "Check COUNT seeds from SEED on with the random draw's rules and print the share refused for each reason." };
        // An absent option reads as null and passes. A count of 0 has to stop here, because
        // ScanDraws divides by the count to get its percentages.
        scanOption.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is int n && n < 1) r.AddError("--scan takes a count of 1 or more");
        });

        var command = new Command("track", "Generate a track from its seed: print it as JSON, draw its map, or view it.")
        {
            seedArgument, jsonOption, loopsOption, pngOption, viewOption, cameraOption, scanOption,
        };
        // The viewer is a window; --quit-after, --screenshot and --perf apply with --view.
        OptionChecks.NotOn(command, HostOptions.Headless, HostOptions.TimeScale);
        // An option with a default has a result even when nobody typed it, and Implicit marks that
        // case. Without the test, a plain "track 1" would be refused because --camera defaults to
        // Overview; with it, only a typed "track 1 --camera Start" is.
        command.Validators.Add(r =>
        {
            if (r.GetResult(viewOption) is { Implicit: false }) return;
            foreach (Option o in new Option[] { cameraOption, HostOptions.QuitAfter, HostOptions.Screenshot, HostOptions.Perf })
                if (r.GetResult(o) is { Implicit: false }) r.AddError($"{o.Name} applies only with --view");
        });
        command.SetAction(parse =>
        {
            int seed = parse.GetValue(seedArgument);
            int? loops = parse.GetValue(loopsOption);
            FileInfo? png = parse.GetValue(pngOption);
            bool view = parse.GetValue(viewOption);
            // JSON is the default only when no other output is asked for: "track 5" prints it,
            // "track 5 --png a.png" writes just the map, and adding --json to that does both.
            bool json = parse.GetValue(jsonOption) || (png is null && !view);

            TrackSettings settings;
            try
            {
                settings = TrackSettings.Load();
                // The copy made by "with" has not been checked yet, so it is validated again under
                // the option's name. A bad count such as -5 therefore passes the parser and is
                // refused here, with the same exit code 2 as a usage error.
                if (loops is int n) settings = (settings with { GenerationLoops = n }).Validate("--generation-loops");
            }
            catch (DesignerDataException e)
            {
                Console.Error.WriteLine($"seedway: {e.Message}");
                return 2;
            }

            // A scan replaces the other outputs: it returns before a model is generated, so
            // --json, --png and --view have no effect beside it.
            if (parse.GetValue(scanOption) is int count)
            {
                Console.Out.WriteLine(ScanDraws(seed, count, settings));
                return 0;
            }

            TrackModel model = TrackModel.Generate(seed, settings);
            if (json)
            {
                using Stream stdout = Console.OpenStandardOutput();
                // The writer buffers its output and flushes when disposed, so its block has to
                // close before the newline is written, or the newline would come out ahead of the
                // JSON. Disposing the writer leaves the stream open.
                using (var w = new Utf8JsonWriter(stdout))
                {
                    TrackReport.Write(w, model);
                }
                stdout.Write("\n"u8);
            }
            if (png is not null)
            {
                // Failures to write the file become one line and exit code 2. Other exceptions go
                // on to the last catch in Cli.Run.
                try
                {
                    TrackMap.Render(model).Save(png.FullName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"seedway: cannot write {png.FullName}: {e.Message}");
                    return 2;
                }
            }
            if (!view) return 0;

            GameHostOptions options = HostOptions.Parse(parse);
            TrackViewerCamera camera = parse.GetValue(cameraOption);
            bool registered = false;
            // The host registers its scenes and asks for the first one; before that load happens at the
            // end of the first frame, the viewer's scene takes its place.
            return Cli.RunGame(options, stopWhen: _ =>
            {
                // The stop check serves as a hook into the running loop. It is asked repeatedly,
                // so the flag limits the registration to the first call, and the constant false
                // means that this check never ends the run.
                if (!registered)
                {
                    TrackViewer.Register(seed, settings, camera);
                    SceneManager.LoadScene(TrackViewer.SceneName);
                    registered = true;
                }
                return false;
            });
        });
        return command;
    }

    /// <summary>One JSON line: how many of the seeds a random draw refuses, in all and for each reason (a seed may have several).</summary>
    private static string ScanDraws(int from, int count, TrackSettings settings)
    {
        // Starting from all enum values at zero keeps reasons that never occur in the output, with
        // a count of 0.
        var byReason = Enum.GetValues<SeedRejection>().ToDictionary(r => r, _ => 0);
        int refused = 0;
        var examples = Enum.GetValues<SeedRejection>().ToDictionary(r => r, _ => new List<int>());
        // Counting in long keeps the end of the range from overflowing. From 2147483647 with a
        // count of 2, the loop ends before 2147483649, and in the default unchecked context the
        // cast turns the second seed into -2147483648.
        for (long s = from; s < (long)from + count; s++)
        {
            int seed = (int)s;
            IReadOnlyList<SeedRejection> why = TrackSeeds.Rejections(seed, settings);
            if (why.Count > 0) refused++;
            foreach (SeedRejection r in why)
            {
                byReason[r]++;
                // Only the first eight seeds for a reason are kept, in scan order, so the line
                // stays short however large the count is.
                if (examples[r].Count < 8) examples[r].Add(seed);
            }
        }
        // A percentage of all scanned seeds: 3 of 7 gives 42.86. A seed refused for two reasons
        // counts once in refused but once under both reasons, so the reasons' shares can add up to
        // more than refusedPercent.
        double Share(int n) => Math.Round(100.0 * n / count, 2);
        return JsonSerializer.Serialize(new
        {
            from,
            seeds = count,
            refused,
            refusedPercent = Share(refused),
            reasons = Enum.GetValues<SeedRejection>().Select(r => new
            {
                reason = TrackSeeds.Describe(r),
                seeds = byReason[r],
                percent = Share(byReason[r]),
                examples = examples[r],
            }),
        });
    }
}
