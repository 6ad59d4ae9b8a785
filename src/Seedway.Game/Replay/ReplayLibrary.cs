using System.Globalization;
using Seedway.Engine;

namespace Seedway.Game.Replay;

/// <summary>One kept recording, as the lists show it.</summary>
public sealed record ReplayEntry(string Path, RaceRecording Recording, bool IsBest);

/// <summary>
/// The recordings in <c>&lt;data folder&gt;/Replays/</c>: the last races (how many is the preference
/// <see cref="KeptKey"/>) and, in <c>Best/</c>, the fastest finished race per seed and car. Files are written
/// atomically; a file that cannot be read is skipped (and, in the best slot, replaced).
/// </summary>
public static class ReplayLibrary
{
    public const string FolderName = "Replays";
    public const string BestFolderName = "Best";

    /// <summary>Preference: how many recent races are kept.</summary>
    public const string KeptKey = "Replays.Kept";

    /// <summary>Preference: 0 turns the ghosts off.</summary>
    public const string GhostsKey = "Replays.Ghosts";

    public const int DefaultKept = 20;
    public const int MaxKept = 500;

    public static string Folder => System.IO.Path.Combine(Application.persistentDataPath, FolderName);
    public static string BestFolder => System.IO.Path.Combine(Folder, BestFolderName);

    public static int Kept => Math.Clamp(PlayerPrefs.GetInt(KeptKey, DefaultKept), 1, MaxKept);

    public static bool GhostsOn
    {
        get => PlayerPrefs.GetInt(GhostsKey, 1) != 0;
        set => PlayerPrefs.SetInt(GhostsKey, value ? 1 : 0);
    }

    public static string BestPath(int seed, Profile.CarId car) =>
        System.IO.Path.Combine(BestFolder, string.Create(CultureInfo.InvariantCulture, $"seed{seed}-{car}{ReplayFormat.Extension}"));

    /// <summary>Writes a race's recording, drops the oldest beyond <see cref="Kept"/>, and keeps it as the best of
    /// its seed and car when it finished faster than the best kept. Returns the recording's path.</summary>
    public static string Save(RaceRecording recording)
    {
        byte[] bytes = ReplayFormat.Write(recording);
        string name = string.Create(CultureInfo.InvariantCulture, $"{recording.RecordedAt:yyyyMMdd-HHmmss-fff}-seed{recording.TrackSeed}{ReplayFormat.Extension}");
        string path = System.IO.Path.Combine(Folder, name);
        AtomicFile.WriteAllBytes(path, bytes);
        Trim();
        if (recording.Finished && IsBetterThanKept(recording)) AtomicFile.WriteAllBytes(BestPath(recording.TrackSeed, recording.Look.CarId), bytes);
        return path;
    }

    private static bool IsBetterThanKept(RaceRecording recording)
    {
        RaceRecording? best = Best(recording.TrackSeed, recording.Look.CarId);
        return best == null || best.RaceSteps < 0 || recording.RaceSteps < best.RaceSteps;
    }

    /// <summary>The kept best race of a seed and car that this game can play; null when there is none.</summary>
    public static RaceRecording? Best(int seed, Profile.CarId car)
    {
        string path = BestPath(seed, car);
        if (!File.Exists(path)) return null;
        try
        {
            RaceRecording r = ReplayFormat.ReadFile(path);
            ReplaySession.CheckPlayable(r);
            return r;
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"the best race {path} is not used: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<string> RecentFiles() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*" + ReplayFormat.Extension).OrderByDescending(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    private static void Trim()
    {
        foreach (string old in RecentFiles().Skip(Kept))
        {
            try
            {
                File.Delete(old);
            }
            catch (IOException e)
            {
                Log.Warning($"an old recording {old} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>The newest recordings first, then the best races; unreadable files are left out.</summary>
    public static List<ReplayEntry> List(int recent, int best)
    {
        var list = new List<ReplayEntry>();
        foreach (string f in RecentFiles())
        {
            if (list.Count >= recent) break;
            if (TryRead(f) is { } r) list.Add(new ReplayEntry(f, r, false));
        }
        if (!Directory.Exists(BestFolder)) return list;
        var bests = new List<ReplayEntry>();
        foreach (string f in Directory.GetFiles(BestFolder, "*" + ReplayFormat.Extension))
            if (TryRead(f) is { } r) bests.Add(new ReplayEntry(f, r, true));
        list.AddRange(bests.OrderByDescending(e => e.Recording.RecordedAt).Take(best));
        return list;
    }

    private static RaceRecording? TryRead(string path)
    {
        try
        {
            return ReplayFormat.ReadFile(path);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"recording {path} is skipped: {e.Message}");
            return null;
        }
    }
}
