using System.CommandLine;
using Seedway.Game;
using Seedway.Game.Replay;

namespace Seedway.Commands;

/// <summary>
/// `seedway replay FILE`: plays a recorded offline race again through the real race scene and prints the race
/// command's JSON line of the replayed race. A file this game cannot play exactly gets one line and exit 2.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a file that is not a recording this game can play.</summary>
    public const int BadRecording = 2;

    /// <summary>Exit code of a replay that parted from its recording.</summary>
    public const int Diverged = 1;

    public static Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "A recording (.swr) from <data folder>/Replays/." };
        var view = new Option<bool>("--view") { Description = "Watch in the window: C switches between the chase camera and a free camera; stays on until the window closes." };
        var figures = new Option<bool>("--figures") { Description = "Also print a line of figures: the recording's size and the replay's speed (race time over wall time)." };
        var replay = new Command("replay", "Play a recorded offline race again, to the physics step, and print its JSON result line.") { file, view, figures, RaceCommand.MaxWallSeconds };
        replay.SetAction(parse =>
        {
            string path = parse.GetValue(file)!;
            TextWriter error = parse.InvocationConfiguration.Error;
            bool watch = parse.GetValue(view);
            GameHostOptions host = RaceCommand.HostOptions(parse);
            if (watch && host.Headless)
            {
                error.WriteLine("seedway: --view needs the window; leave out --headless");
                return BadRecording;
            }
            RaceRecording recording;
            try
            {
                recording = ReplayFormat.ReadFile(path);
                ReplaySession.CheckPlayable(recording);
            }
            catch (ReplayFormatException e)
            {
                error.WriteLine($"seedway: {path}: {e.Message}");
                return BadRecording;
            }
            var run = new ReplayRun(recording);
            double? from = null, to = null;
            int code = RaceCommand.RunRace(parse, host, () => run, holdOn: watch ? () => true : null, giveUpWhen: (_, wall) =>
            {
                from ??= RaceRecorder.Current?.Playing != null ? wall : null;
                to = wall;
                return false;
            });
            if (parse.GetValue(figures) && from is double start && to is double end)
            {
                double raced = recording.EndStep * (double)recording.StepSeconds, seconds = Math.Max(end - start, 1e-6);
                parse.InvocationConfiguration.Output.WriteLine(System.Text.Json.JsonSerializer.Serialize(new
                {
                    figures = new
                    {
                        recordingBytes = new FileInfo(path).Length,
                        steps = recording.EndStep,
                        inputChanges = recording.Inputs.Count,
                        raceSeconds = Math.Round(raced, 2),
                        wallSeconds = Math.Round(seconds, 3),
                        raceTimeOverWallTime = Math.Round(raced / seconds, 1),
                    },
                }));
            }
            // cut short (a bound, a closed window), it is not known to have parted
            if (!run.ReachedEnd)
                error.WriteLine("seedway: the replay stopped before the end of its recording");
            else if (run.Divergence is { } d)
            {
                error.WriteLine("seedway: the replay parted from its recording: " + d);
                return Diverged;
            }
            return code;
        });
        return replay;
    }
}
