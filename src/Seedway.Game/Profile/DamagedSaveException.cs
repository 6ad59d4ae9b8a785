namespace Seedway.Game.Profile;

/// <summary>A save file that exists but cannot be read as a profile: cut short, damaged or of an unknown shape.</summary>
public sealed class DamagedSaveException : IOException
{
    public DamagedSaveException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
