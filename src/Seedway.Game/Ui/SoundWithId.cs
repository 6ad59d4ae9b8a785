using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>One entry of the effect table: a sound identifier and its clip.</summary>
public sealed class SoundWithId
{
    public SoundIds Id;
    public AudioClip? clip;
}
