using System.Globalization;

namespace Seedway.Game.Profile;

/// <summary>The unit written to the save file, and the operations that write and read it.</summary>
public class PlayerDataSerializer
{
    public static readonly string saveFileName = "save.kzq";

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

    /// <summary>The whole save stream for <paramref name="data"/>.</summary>
    public static byte[] Serialize(PlayerData data) => SaveFileWriter.Write(new PlayerDataSerializer(data ?? throw new ArgumentNullException(nameof(data))));

    /// <summary>The profile held by a save stream; <see cref="DamagedSaveException"/> when it holds none.</summary>
    public static PlayerData Deserialize(byte[] content) => SaveFileReader.Read(content);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>, replacing any file there atomically.</summary>
    public static void WriteFile(PlayerData data, string path)
    {
        // Encoding first: a profile that cannot be stored never touches the file on disk.
        var bytes = Serialize(data);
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
    /// Moves an unreadable save aside as "save.kzq.damaged-&lt;UTC time&gt;" in the same folder (never deleting it)
    /// and returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target, overwrite: false);
        return target;
    }
}
