/*
 * Gives mixer tests a sound device that can be inspected. Whatever is written to the sink is kept
 * in a list for measuring, while a separate count of queued frames plays the part of the device
 * buffer. The backend forwards drawing, input and text measuring to a headless one, and at the
 * start of each frame drains the queue by that frame's time, which makes room for the next write.
 * The tone helper supplies a predictable signal to feed in.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Audio;

/// <summary>A sound device that keeps everything it is given and plays it back at the frame pace.</summary>
internal sealed class RecordingSink : IAudioSink
{
    private const int Capacity = 8192;
    private double queued;

    public List<float> Samples { get; } = new();
    public bool IsAvailable => true;
    public int SampleRate => 44100;
    /// <summary>
    /// The queue is rounded up, so a partly played frame still takes a whole place: 100.5 queued
    /// counts as 101 and leaves 8091.
    /// </summary>
    public int FramesWanted => Capacity - (int)Math.Ceiling(queued);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length / 2 > FramesWanted) throw new InvalidOperationException("the mixer wrote more than the device asked for");
        foreach (var s in interleavedStereo) Samples.Add(s);
        queued += interleavedStereo.Length / 2;
    }

    /// <summary>
    /// Stops at zero, so time spent with an empty queue is not saved up as extra room. Recorded
    /// samples stay.
    /// </summary>
    public void Consume(float seconds) => queued = Math.Max(0, queued - seconds * SampleRate);

    public void ClearRecording() => Samples.Clear();

    public (double left, double right) Rms(int lastFrames)
    {
        var frames = Samples.Count / 2;
        // A window longer than the recording covers all of it; with nothing recorded both sums
        // stay 0 and the divisor of 1 gives silence.
        var from = Math.Max(0, frames - lastFrames);
        double l = 0, r = 0;
        for (var i = from; i < frames; i++)
        {
            l += Samples[i * 2] * (double)Samples[i * 2];
            r += Samples[i * 2 + 1] * (double)Samples[i * 2 + 1];
        }
        var n = Math.Max(1, frames - from);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }
}

/// <summary>The headless backend with a recording sound device in place of none.</summary>
internal sealed class RecordingBackend : IBackend
{
    private readonly HeadlessBackend inner = new();

    public RecordingSink Sink { get; } = new();
    public bool IsHeadless => true;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public bool CloseRequested => false;
    public IAudioSink Audio => Sink;

    public float BeginFrame()
    {
        var dt = inner.BeginFrame();
        Sink.Consume(dt);
        return dt;
    }

    public void PollInput() => inner.PollInput();
    public int Render(IReadOnlyList<IWorldDrawable> world, IReadOnlyList<IScreenDrawable> screen) => inner.Render(world, screen);
    public Vector2 MeasureText(string text, float size, bool bold = false) => inner.MeasureText(text, size, bold);
    public bool RequestScreenshot(string path) => false;
    public void SetFullscreen(bool fullscreen) { }
    public void Dispose() => inner.Dispose();
}

internal static class Clips
{
    /// <summary>A steady mono sine tone.</summary>
    public static AudioClip Tone(float seconds, float frequency = 440, float amplitude = 0.5f, int rate = 44100)
    {
        var n = (int)(seconds * rate);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        return new AudioClip($"tone {frequency}", data, 1, rate);
    }
}
