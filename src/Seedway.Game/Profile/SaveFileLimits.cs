namespace Seedway.Game.Profile;

/// <summary>
/// What a save file may hold. The writer refuses to write past these, so every save it writes can be read back,
/// and the reader checks them before it allocates anything sized by the file.
/// </summary>
public static class SaveFileLimits
{
    /// <summary>Largest save file read, in bytes. A full profile is a few tens of kilobytes.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Largest list capacity (stored item slots) of any list in the save.</summary>
    public const int MaxListLength = 65_536;

    /// <summary>Longest text (nickname, element identifier), in UTF-16 characters.</summary>
    public const int MaxTextLength = 65_536;
}
