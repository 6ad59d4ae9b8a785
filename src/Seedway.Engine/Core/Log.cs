using System.Text;

namespace Seedway.Engine;

/// <summary>The development log: console in development builds, always the log file in the data folder.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static string? filePath;

    public static bool ToConsole { get; set; }

    /// <summary>Last lines logged, for tests and the in-game console.</summary>
    public static IReadOnlyList<string> Recent => recent;

    private static readonly List<string> recent = new();
    private const int RecentMax = 500;

    public static event Action<string>? LineWritten;

    public static void Info(string message) => Write("INFO", message);
    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            if (filePath == path && file != null) return;
            file?.Dispose();
            file = null;
            filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Replacing what UTF-8 cannot hold (a lone surrogate in a nickname): a log line must never stop the game.
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"seedway: cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static void Close()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > RecentMax) recent.RemoveRange(0, recent.Count - RecentMax);
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                // a full disk must not stop the game
            }
            if (ToConsole) Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }
}
