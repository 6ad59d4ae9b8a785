namespace Seedway.Engine;

public enum AudioRolloffMode
{
    /// <summary>Inverse distance: half as loud at twice <c>minDistance</c>; constant beyond <c>maxDistance</c>.</summary>
    Logarithmic,

    /// <summary>Full volume at <c>minDistance</c>, silent at <c>maxDistance</c>.</summary>
    Linear,
}

/// <summary>One clip being played, with its own playback position.</summary>
internal sealed class AudioVoice
{
    public AudioClip? clip;
    public double position; // in clip frames
    public bool active;
    public float volumeScale = 1f;
}

/// <summary>Plays clips: one main clip (looping or not) and any number of overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private float blend;
    private float pan;
    private float minDist = 1f;
    private float maxDist = 500f;
    private AudioMixer? mixer;

    internal readonly AudioVoice main = new();
    internal readonly List<AudioVoice> oneShots = new();
    internal bool paused;

    // gains of the last mixed block, ramped from to avoid clicks
    internal float lastLeft = -1f, lastRight;

    /// <summary>The main clip; putting a different one stops the current playback.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            clipValue = value;
            main.active = false;
            main.position = 0;
        }
    }

    public bool loop { get; set; }

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool mute { get; set; }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = Mathf.Clamp01(Finite(value, nameof(volume)));
    }

    /// <summary>Playback speed, 0..3; 0 holds the position.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = Mathf.Clamp(Finite(value, nameof(pitch)), 0f, 3f);
    }

    /// <summary>0 plays as plain stereo, 1 fades and pans with the position relative to the listener.</summary>
    public float spatialBlend
    {
        get => blend;
        set => blend = Mathf.Clamp01(Finite(value, nameof(spatialBlend)));
    }

    /// <summary>Left -1 .. right 1 for the non-positional part.</summary>
    public float panStereo
    {
        get => pan;
        set => pan = Mathf.Clamp(Finite(value, nameof(panStereo)), -1f, 1f);
    }

    public float minDistance
    {
        get => minDist;
        set => minDist = MathF.Max(0.01f, Finite(value, nameof(minDistance)));
    }

    public float maxDistance
    {
        get => maxDist;
        set => maxDist = MathF.Max(0.01f, Finite(value, nameof(maxDistance)));
    }

    public AudioRolloffMode rolloffMode { get; set; }

    /// <summary>True while the main clip plays (not paused, not ended).</summary>
    public bool isPlaying => main.active && !paused;

    /// <summary>One-shots still sounding on this source.</summary>
    public int oneShotsPlaying => oneShots.Count;

    /// <summary>Position in the main clip, in seconds.</summary>
    public float time
    {
        get => clipValue == null ? 0f : (float)(main.position / clipValue.frequency);
        set
        {
            if (clipValue == null) return;
            var frames = Finite(value, nameof(time)) * (double)clipValue.frequency;
            main.position = Math.Clamp(frames, 0, Math.Max(0, clipValue.samples - 1));
        }
    }

    /// <summary>Starts the main clip from the beginning, even when it is already playing.</summary>
    public void Play()
    {
        if (SwitchedOff()) return;
        paused = false;
        if (clipValue == null)
        {
            main.active = false;
            return;
        }
        main.clip = clipValue;
        main.position = 0;
        main.active = true;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        main.active = false;
        main.position = 0;
        paused = false;
        oneShots.Clear();
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever else this source plays, with its volume, pitch and position.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"'{name}': PlayOneShot was given no clip");
            return;
        }
        if (SwitchedOff()) return;
        oneShots.Add(new AudioVoice
        {
            clip = oneShot,
            active = true,
            volumeScale = MathF.Max(0, Finite(volumeScale, nameof(volumeScale))),
        });
    }

    public override void OnEnable()
    {
        mixer = FrameLoop.Current?.GetOrAddSystem(static () => new AudioMixer());
        mixer?.Add(this);
        lastLeft = -1f;
        if (playOnAwake && clipValue != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        mixer?.Remove(this);
        mixer = null;
    }

    // A source that was enabled once and is now off cannot play, as it would never advance.
    private bool SwitchedOff() => awoken && !enabledCalled;

    private static float Finite(float v, string what) =>
        float.IsFinite(v) ? v : throw new ArgumentException($"{what} must be a finite number, not {v}", what);
}
