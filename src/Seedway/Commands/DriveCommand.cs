/*
 * Checks the command line for one car on one track, then starts the game and puts the drive scene
 * into it. The checks go through car, skin, track settings and seed, and a failed one ends the
 * command with a message and exit code 2, or 3 for unreadable settings, before a game starts. What
 * passes is packed into DriveOptions, which the callback given to Cli.RunGame registers with
 * DriveScene. After a clean exit the drive's stats go to standard output as JSON.
 */
using System.CommandLine;
using System.Text.Json;
using Seedway.Game;
using Seedway.Game.Content;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;
using Seedway.Game.Scenes;
using Seedway.Game.Track;

namespace Seedway.Commands;

/// <summary><c>seedway drive [--seed S] [--car NAME] [--skin K]</c>: one car on the track of a seed, chase camera, keyboard.</summary>
public static class DriveCommand
{
    private static readonly JsonSerializerOptions StatsJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static Command Build()
    {
        var seed = new Option<int?>("--seed") { Description = "The track's seed (default: a random raceable one)." };
        var car = new Option<string>("--car") { Description = "Car model, by name: " + string.Join(", ", Enum.GetNames<CarId>()) + ".", DefaultValueFactory = _ => nameof(CarId.StockCar) };
        var skin = new Option<int>("--skin") { Description = "Skin of the model, from 0.", DefaultValueFactory = _ => 0 };
        var autodrive = new Option<bool>("--autodrive") { Description = "The car drives off at once and steers itself round the track." };
        var command = new Command("drive", "Drive one car on the track of a seed: W or up drives and holds, A/D or the arrows steer, R rescues.")
        {
            seed, car, skin, autodrive,
        };
        command.SetAction(parse =>
        {
            // Enum.TryParse also takes numbers, so "0" would pass as a model; the int.TryParse
            // test refuses those, and IsDefined refuses values without a name. Letter case does
            // not matter.
            if (!Enum.TryParse<CarId>(parse.GetValue(car), ignoreCase: true, out var carId) || !Enum.IsDefined(carId) || int.TryParse(parse.GetValue(car), out _))
            {
                Console.Error.WriteLine($"seedway: no car model '{parse.GetValue(car)}'; the models are {string.Join(", ", Enum.GetNames<CarId>())}");
                return 2;
            }
            var skins = CarContent.Shared.Model(carId).Skins.Count;
            var skinIndex = parse.GetValue(skin);
            if (skinIndex < 0 || skinIndex >= skins)
            {
                Console.Error.WriteLine($"seedway: the {carId} has skins 0 to {skins - 1}, not {skinIndex}");
                return 2;
            }
            TrackSettings settings;
            try
            {
                settings = TrackSettings.Load();
            }
            catch (DesignerDataException e)
            {
                Console.Error.WriteLine($"seedway: {e.Message}");
                return 3;
            }
            // The upper bound of Next is exclusive, so the draws run from 0 to 99998. The draw
            // uses the same settings as the check below.
            var trackSeed = parse.GetValue(seed) ?? TrackSeeds.DrawRaceableSeed(() => Random.Shared.Next(0, 99999), settings);
            // This matters for a seed given by the user. The track is generated here again to get
            // the reason for the message.
            if (!TrackModel.IsRaceable(trackSeed, settings))
            {
                Console.Error.WriteLine($"seedway: track {trackSeed} cannot be raced ({TrackModel.Generate(trackSeed, settings).Failure.Describe()}); try another seed");
                return 2;
            }

            var drive = new DriveOptions { Seed = trackSeed, Car = carId, Skin = skinIndex, Autodrive = parse.GetValue(autodrive) };
            var options = HostOptions.Parse(parse);
            var registered = false;
            // The host registers its scenes and asks for the first one; before that load happens at the end of the
            // first frame, the drive takes its place.
            var code = Cli.RunGame(options, stopWhen: _ =>
            {
                // The stop callback serves here as a hook into the running game: it returns false
                // on both paths, so it does not end the game, and the flag makes the scene load
                // once.
                if (registered) return false;
                DriveScene.Register(drive);
                Seedway.Engine.SceneManager.LoadScene(DriveScene.SceneName);
                registered = true;
                return false;
            });
            if (code == 0 && DriveDirector.LastStats is { } stats)
                Console.WriteLine(JsonSerializer.Serialize(stats, StatsJson));
            return code;
        });
        return command;
    }
}
