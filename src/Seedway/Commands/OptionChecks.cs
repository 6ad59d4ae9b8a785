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
