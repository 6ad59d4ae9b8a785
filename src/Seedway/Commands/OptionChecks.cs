using System.CommandLine;
using System.CommandLine.Parsing;

namespace Seedway.Commands;

/// <summary>Helpers for the validators of the command line.</summary>
public static class OptionChecks
{
    /// <summary>The option's value for a validator; a value that did not parse is the parser's error, not ours.</summary>
    public static T? Value<T>(OptionResult r)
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

    /// <summary>Refuses, on <paramref name="command"/>, the given global options that mean nothing there.</summary>
    public static void NotOn(Command command, params Option[] options)
    {
        command.Validators.Add(r =>
        {
            foreach (Option o in options)
                if (r.GetResult(o) is { Implicit: false })
                    r.AddError($"{o.Name} does not apply to `{CommandPath(r)}`");
        });
    }

    /// <summary>A text that names a file or folder: not blank, and one the platform can make a full path of.</summary>
    public static bool IsPath(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal)) return false;
        try
        {
            _ = Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be a folder without touching the disk (it is a file, or lies under one);
    /// null when it can.
    /// </summary>
    public static string? NotAFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return "is a file, not a folder";
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            if (File.Exists(up)) return $"lies under the file {up}";
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="folder"/> and writes and removes a file in it, as the game will; the reason when that
    /// fails, else null.
    /// </summary>
    public static string? CannotWriteIn(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".seedway-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return string.Join(' ', e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
    }

    /// <summary>"seedway race measure" for the result of that command.</summary>
    public static string CommandPath(CommandResult r)
    {
        var names = new List<string>();
        for (SymbolResult? s = r; s != null; s = s.Parent)
            if (s is CommandResult c && c.Command is not RootCommand) names.Insert(0, c.Command.Name);
        names.Insert(0, "seedway");
        return string.Join(' ', names);
    }
}
