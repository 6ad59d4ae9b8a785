using System.CommandLine;
using System.Text.Json;
using Seedway.Game.Track;

namespace Seedway.Commands;

/// <summary><c>seedway track SEED</c>: generates a track from its seed and describes, draws or shows it.</summary>
public static class TrackCommand
{
    /// <param name="dataDirectory">Folder holding track.json; the program's data folder when not given.</param>
    public static Command Build(Func<string>? dataDirectory = null)
    {
        var seedArgument = new Argument<int>("SEED") { Description = "The track's seed (any 32-bit integer)." };
        var jsonOption = new Option<bool>("--json") { Description = "Print the generated track as one JSON object." };
        var loopsOption = new Option<int?>("--generation-loops") { Description = $"Random-walk steps, 0 to {TrackSettings.MaxGenerationLoops} (default from data/track.json)." };
        var pngOption = new Option<FileInfo?>("--png") { Description = "Write a top-down map of the track to this PNG file." };
        pngOption.AcceptLegalFilePathsOnly();

        var command = new Command("track", "Generate a track from its seed.")
        {
            seedArgument, jsonOption, loopsOption, pngOption,
        };
        command.SetAction(parse =>
        {
            int seed = parse.GetValue(seedArgument);
            int? loops = parse.GetValue(loopsOption);
            FileInfo? png = parse.GetValue(pngOption);
            bool json = parse.GetValue(jsonOption) || png is null;

            TrackSettings settings;
            try
            {
                settings = TrackSettings.Load(dataDirectory?.Invoke() ?? Path.Combine(AppContext.BaseDirectory, "data"));
                if (loops is int n) settings = (settings with { GenerationLoops = n }).Validate("--generation-loops");
            }
            catch (TrackDataException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            TrackModel model = TrackModel.Generate(seed, settings);
            if (json)
            {
                using var stdout = Console.OpenStandardOutput();
                using (var w = new Utf8JsonWriter(stdout))
                {
                    TrackReport.Write(w, model);
                }
                stdout.Write("\n"u8);
            }
            if (png is not null)
            {
                try
                {
                    TrackMap.Render(model).Save(png.FullName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cannot write {png.FullName}: {e.Message}");
                    return 2;
                }
            }
            return 0;
        });
        return command;
    }
}
