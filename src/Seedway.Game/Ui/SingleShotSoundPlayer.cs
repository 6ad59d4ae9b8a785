using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>Plays short effect sounds by identifier, overlapping one another.</summary>
public sealed class SingleShotSoundPlayer : Component
{
    public List<SoundWithId> sounds = new();
    public AudioSource audioSource = null!;

    /// <summary>Plays the first entry with this identifier once; an identifier without an entry plays nothing.</summary>
    public void PlaySound(SoundIds soundId)
    {
        foreach (var entry in sounds)
        {
            if (entry.Id != soundId) continue;
            audioSource.PlayOneShot(entry.clip);
            return;
        }
    }
}
