namespace Seedway.Engine;

/// <summary>
/// The ears of the scene. Positional sources are heard from the first enabled listener,
/// or from the main camera when there is none. <see cref="volume"/> is the global volume.
/// </summary>
public sealed class AudioListener : Component
{
    private static float globalVolume = 1f;
    private AudioMixer? mixer;

    /// <summary>Overall volume, 0..1; at 0 everything still plays, unheard.</summary>
    public static float volume
    {
        get => globalVolume;
        set => globalVolume = float.IsFinite(value)
            ? Mathf.Clamp01(value)
            : throw new ArgumentException($"the listener volume must be a finite number, not {value}", nameof(volume));
    }

    public override void OnEnable()
    {
        mixer = FrameLoop.Current?.GetOrAddSystem(static () => new AudioMixer());
        mixer?.AddListener(this);
    }

    public override void OnDisable()
    {
        mixer?.RemoveListener(this);
        mixer = null;
    }
}
