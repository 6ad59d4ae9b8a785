using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>One lamp of the starting lights: its picture, the colour it takes when lit, and the sound played then.</summary>
public sealed class StartingLight
{
    public Image Image = null!;
    public Color LightColor;
    public AudioClip? LightClip;
}
