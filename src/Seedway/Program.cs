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
        public static int Run(string[] args)
        {
            var root = new RootCommand("Seedway: an arcade racer whose every track grows from a seed.");
            HostOptions.AddTo(root);
            root.Subcommands.Add(Seedway.Commands.ProfileCommand.Build());
            root.Subcommands.Add(Seedway.Commands.CarsCommand.Build());
            root.Subcommands.Add(Seedway.Commands.TrackCommand.Build());
            root.Subcommands.Add(Seedway.Commands.DriveCommand.Build());
            root.Subcommands.Add(Seedway.Commands.RaceCommand.Build());
            root.SetAction(parse => RunGame(HostOptions.Parse(parse)));
            return root.Parse(args).Invoke();
        }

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
