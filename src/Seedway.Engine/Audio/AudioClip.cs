namespace Seedway.Engine;

/// <summary>A sound held in memory as PCM frames: mono or interleaved stereo floats in -1..1.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    /// <param name="samples">Interleaved samples; the length must be a whole number of frames.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip has 1 or 2 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be between 1000 and 384000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new ArgumentException($"sample {i} of clip '{name}' is not a finite number", nameof(samples));
        this.name = name;
        data = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples => data.Length / channels;

    public float length => (float)samples / frequency;

    /// <summary>Copies interleaved samples starting at a frame.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > samples) throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        var n = Math.Min(destination.Length, data.Length - offsetFrames * channels);
        data.AsSpan(offsetFrames * channels, n).CopyTo(destination);
        return n;
    }

    internal float[] Data => data;

    public override string ToString() => name;
}
