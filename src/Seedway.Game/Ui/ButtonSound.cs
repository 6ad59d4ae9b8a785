using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>Gives a button its click sound, played through the jukebox's effect player.</summary>
public sealed class ButtonSound : Component
{
    private Button? bound;

    public Button? button;
    public SoundIds soundId;

    /// <summary>"get button comp": takes the button of the same scene object.</summary>
    public void GetButtonComp() => button = GetComponent<Button>();

    // Bound on the first frame and kept until destroyed, so disabling and enabling the button keeps its sound.
    public override void Start()
    {
        if (button == null)
        {
            Log.Warning($"button sound on '{name}' has no button to sound");
            return;
        }
        bound = button;
        bound.onClick.AddListener(PlaySound);
    }

    public override void OnDestroy()
    {
        bound?.onClick.RemoveListener(PlaySound);
        bound = null;
    }

    private void PlaySound()
    {
        var jukebox = Jukebox.Instance;
        if (jukebox == null || !jukebox.IsAlive)
        {
            Log.Warning($"button '{name}' clicked before any jukebox exists: no sound");
            return;
        }
        jukebox.SingleShotSoundPlayer.PlaySound(soundId);
    }
}
