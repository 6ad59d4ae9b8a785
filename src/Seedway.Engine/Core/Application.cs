using System.Diagnostics;
using System.Reflection;

namespace Seedway.Engine;

/// <summary>Facts about the running program: version, folders, build kind.</summary>
public static class Application
{
    private static string? dataPath;
    private static string? configPath;

    /// <summary>The game's version, from the entry assembly's informational version.</summary>
    public static string version { get; set; } = ReadVersion();

    /// <summary>True in development builds (the --dev switch).</summary>
    public static bool isDevelopmentBuild { get; set; }

    /// <summary>True when no window exists.</summary>
    public static bool isHeadless { get; internal set; } = true;

    /// <summary>The player's data folder: $XDG_DATA_HOME/seedway unless overridden.</summary>
    public static string persistentDataPath
    {
        get => dataPath ??= DefaultFolder("XDG_DATA_HOME", ".local/share");
        set => dataPath = value;
    }

    /// <summary>The preferences folder: $XDG_CONFIG_HOME/seedway unless overridden.</summary>
    public static string configFolder
    {
        get => configPath ??= DefaultFolder("XDG_CONFIG_HOME", ".config");
        set => configPath = value;
    }

    /// <summary>Folder with the designer data files (data/*.json).</summary>
    public static string DataDirectory => FindShipped("data");

    /// <summary>Folder with the shipped assets (fonts).</summary>
    public static string AssetsDirectory => FindShipped("assets");

    /// <summary>Links the game asked to open, newest last (kept for tests and headless runs).</summary>
    public static IReadOnlyList<string> OpenedUrls => openedUrls;

    private static readonly List<string> openedUrls = new();

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>
    /// The program that hands a link to the system's browser (it gets the link as its one argument and exits with
    /// 0 when a browser took it). Unset: xdg-open with a window, and headless nothing (links are only recorded).
    /// </summary>
    public static string? linkOpener { get; set; }

    /// <summary>Opens a web link in the system's browser; nothing else is opened. False when refused or not started.</summary>
    public static bool OpenURL(string url) => OpenLink(url) is not { IsDone: true, Opened: false };

    /// <summary>
    /// Opens a web link in the system's browser (nothing else is opened) and tells, once it is known, whether a
    /// browser took it: poll <see cref="LinkOpening.IsDone"/> from the main thread.
    /// </summary>
    public static LinkOpening OpenLink(string url)
    {
        var opening = new LinkOpening();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"refused to open '{url}': only web links are opened");
            opening.Finish(false);
            return opening;
        }
        openedUrls.Add(uri.AbsoluteUri);
        Log.Info($"opening {uri.AbsoluteUri}");
        var program = linkOpener ?? (isHeadless ? null : "xdg-open");
        if (program == null)
        {
            opening.Finish(true);
            return opening;
        }
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                var code = process.ExitCode;
                process.Dispose();
                if (code != 0) Log.Warning($"{program} could not open {uri.AbsoluteUri} (exit code {code})");
                opening.Finish(code == 0);
            };
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            opening.Finish(false);
        }
        return opening;
    }

    private static string DefaultFolder(string variable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "seedway");
    }

    private static string FindShipped(string folder)
    {
        var baseDir = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, folder);
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(baseDir, folder);
    }

    private static string ReadVersion()
    {
        var asm = typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }
}

/// <summary>The platform's clock, for time stamps in file names; tests may pin it.</summary>
public static class PlatformClock
{
    public static Func<DateTime>? Override { get; set; }

    public static DateTime UtcNow => Override?.Invoke() ?? DateTime.UtcNow;
}
