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
        var replay = new Command("replay", "Play a recorded offline race again, to the physics step, and print its JSON result line.") { file, view, RaceCommand.MaxWallSeconds };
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
            int code = RaceCommand.RunRace(parse, host, () => run, holdOn: watch ? () => true : null);
            if (run.Divergence is { } d)
            {
                error.WriteLine("seedway: the replay parted from its recording: " + d);
                if (code == 0) return Diverged;
            }
            return code;
        });
        return replay;
    }
}
