using System.Globalization;
using Seedway.Engine;

namespace Seedway.Game.Profile;

/// <summary>The unit written to the save file, and the operations that write and read it.</summary>
public class PlayerDataSerializer
{
    public static readonly string saveFileName = "save.kzq";

    // A save that could not be read nor moved aside; nothing may be written over it in this session.
    private static string? heldUnreadableSave;

    private readonly PlayerData? playerData;

    /// <summary>Wraps the current profile, ready to be written.</summary>
    public PlayerDataSerializer()
        : this(PlayerData.Instance)
    {
    }

    public PlayerDataSerializer(PlayerData? playerData)
    {
        this.playerData = playerData;
    }

    public PlayerData? PlayerData => playerData;

    /// <summary>
    /// The save folder: the data folder followed by "/Save/". Read from the data folder at each use, so a data
    /// folder chosen on the command line or by a test host is always the one written to.
    /// </summary>
    public static string saveFilePath => SaveFolderIn(Application.persistentDataPath);

    /// <summary>The full path of the save file.</summary>
    public static string SavePath => saveFilePath + saveFileName;

    /// <summary>The save folder inside <paramref name="dataFolder"/>, with its trailing separator.</summary>
    public static string SaveFolderIn(string dataFolder) => Path.Combine(dataFolder, "Save") + Path.DirectorySeparatorChar;

    /// <summary>The save file inside <paramref name="dataFolder"/>.</summary>
    public static string SavePathIn(string dataFolder) => SaveFolderIn(dataFolder) + saveFileName;

    /// <summary>Writes the current profile to the save file, replacing it atomically.</summary>
    public static void SaveToFile() => WriteFile(PlayerData.Instance, SavePath);

    /// <summary>
    /// Saves at a save point that has no screen of its own to report on (a purchase, an unlock): a failure is
    /// logged, and the change stays in memory until the next save.
    /// </summary>
    public static bool TrySaveToFile(string what)
    {
        try
        {
            SaveToFile();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the save file and makes its profile the current one; on any failure the current profile stays.</summary>
    public static void LoadFromFile() => PlayerData.Instance = ReadFile(SavePath);

    public static bool SaveExists() => File.Exists(SavePath);

    /// <summary>Deletes the save file when there is one; the folder stays.</summary>
    public static void TryRemovingSaveFile()
    {
        var path = SavePath;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The whole save stream for <paramref name="data"/>.</summary>
    public static byte[] Serialize(PlayerData data) => SaveFileWriter.Write(new PlayerDataSerializer(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>The profile held by a save stream; <see cref="DamagedSaveException"/> when it holds none.</summary>
    public static PlayerData Deserialize(byte[] content) => SaveFileReader.Read(content);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>, replacing any file there atomically.</summary>
    public static void WriteFile(PlayerData data, string path)
    {
        // Encoding first: a profile that cannot be stored never touches the file on disk.
        var bytes = Serialize(data);
        if (heldUnreadableSave != null && string.Equals(Path.GetFullPath(path), heldUnreadableSave, StringComparison.Ordinal))
            throw new IOException($"The profile is not saved: {path} holds a save that could not be read nor moved aside, and it is kept as it is.");
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads the profile stored at <paramref name="path"/>. An absent file throws <see cref="FileNotFoundException"/>,
    /// content that is not a profile throws <see cref="DamagedSaveException"/>.
    /// </summary>
    public static PlayerData ReadFile(string path)
    {
        byte[] content;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > SaveFileLimits.MaxFileBytes)
                throw new DamagedSaveException($"The save file is {stream.Length} bytes long; at most {SaveFileLimits.MaxFileBytes} are read.");
            content = new byte[stream.Length];
            stream.ReadExactly(content);
        }

        return Deserialize(content);
    }

    /// <summary>
    /// Moves an unreadable save aside as "save.kzq.damaged-&lt;UTC time&gt;" in the same folder, never deleting it,
    /// and returns the new path. The time comes from the platform clock.
    /// </summary>
    public static string MoveAside(string path)
    {
        var stamp = PlatformClock.UtcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        return AtomicFile.MoveAside(path, $".damaged-{stamp}");
    }

    /// <summary>Refuses every later write to <paramref name="path"/> in this session: it holds a save we could not read nor move.</summary>
    internal static void HoldUnreadableSave(string path) => heldUnreadableSave = Path.GetFullPath(path);

    internal static void ReleaseHeldSave() => heldUnreadableSave = null;
}
