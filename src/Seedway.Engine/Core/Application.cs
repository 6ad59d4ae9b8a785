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

    /// <summary>Opens a web link in the system's browser; nothing else is opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"refused to open '{url}': only web links are opened");
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        Log.Info($"opening {uri.AbsoluteUri}");
        if (isHeadless) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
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
