/*
 * Builds the `profile` command, whose three subcommands each resolve the save file's location
 * through SavePath at invocation and then print, show or delete it. Results go to the configured
 * output and failures to the error writer, so a script can read the output of `show` as plain
 * JSON. The exit code tells the outcomes apart.
 */
using System.CommandLine;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Commands;

/// <summary>`seedway profile show|path|reset --yes`: looks at the save file without starting the game.</summary>
public static class ProfileCommand
{
    /// <summary>Exit code of `show` when there is no save file, and of a refused or failed `reset`.</summary>
    public const int NoSave = 1;

    /// <summary>Exit code of `show` when the save file exists but cannot be read.</summary>
    public const int DamagedSave = 2;

    public static Command Build()
    {
        var profile = new Command("profile", "Show, locate or remove the save file.");

        var show = new Command("show", "Print the save as one JSON object keyed by the save file's member names. Only reads.");
        show.SetAction(parse => Show(parse, SavePath(parse)));
        profile.Subcommands.Add(show);

        var path = new Command("path", "Print the path of the save file.");
        path.SetAction(parse =>
        {
            parse.InvocationConfiguration.Output.WriteLine(SavePath(parse));
            return 0;
        });
        profile.Subcommands.Add(path);

        var yes = new Option<bool>("--yes") { Description = "Confirm that the save file is to be removed." };
        var reset = new Command("reset", "Remove the save file (the next start creates a new profile).") { yes };
        reset.SetAction(parse => Reset(parse, SavePath(parse), parse.GetValue(yes)));
        profile.Subcommands.Add(reset);

        // Must stay after the last subcommand is added, since it walks the finished list; one
        // added later would accept these options without complaint. Only options actually typed
        // are refused, not their defaults.
        foreach (Command sub in profile.Subcommands) OptionChecks.NotOn(sub, [.. HostOptions.Running]);
        return profile;
    }

    private static string SavePath(ParseResult parse)
    {
        // A missing or empty data folder falls back to the game's own; a relative one is resolved
        // against the current directory.
        var folder = parse.GetValue(HostOptions.DataDir) is { Length: > 0 } given ? Path.GetFullPath(given) : Application.persistentDataPath;
        return PlayerDataSerializer.SavePathIn(folder);
    }

    private static int Show(ParseResult parse, string path)
    {
        var error = parse.InvocationConfiguration.Error;
        if (!File.Exists(path))
        {
            error.WriteLine($"seedway: there is no save file at {path}");
            return NoSave;
        }

        // The file can vanish between the check above and the read, so absence is handled twice
        // with the same exit code. FileNotFoundException derives from IOException, so its catch
        // must come first or a vanished file would be reported as damaged.
        PlayerData data;
        try
        {
            data = PlayerDataSerializer.ReadFile(path);
        }
        catch (FileNotFoundException)
        {
            error.WriteLine($"seedway: there is no save file at {path}");
            return NoSave;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that exists but is denied to this user also ends here, with exit code 2.
            error.WriteLine($"seedway: cannot read the save file {path}: {e.Message}");
            return DamagedSave;
        }

        parse.InvocationConfiguration.Output.WriteLine(PlayerDataJson.ToJson(data));
        return 0;
    }

    private static int Reset(ParseResult parse, string path, bool confirmed)
    {
        // Confirmation is checked before existence, so without --yes the exit code is 1 even when
        // there is nothing to remove.
        if (!confirmed)
        {
            parse.InvocationConfiguration.Error.WriteLine($"seedway: removing the save file {path} loses the profile; add --yes to do it");
            return NoSave;
        }

        // Nothing to remove counts as success, so running a confirmed reset twice returns 0 both
        // times.
        if (!File.Exists(path))
        {
            parse.InvocationConfiguration.Output.WriteLine($"there is no save file at {path}; nothing removed");
            return 0;
        }

        try
        {
            // File.Delete does not throw when the file is already gone, so one that vanishes after
            // the check is still reported as removed.
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            parse.InvocationConfiguration.Error.WriteLine($"seedway: the save file {path} could not be removed: {e.Message}");
            return NoSave;
        }

        parse.InvocationConfiguration.Output.WriteLine($"removed {path}");
        return 0;
    }
}
