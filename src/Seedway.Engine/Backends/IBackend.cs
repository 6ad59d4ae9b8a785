using System.Numerics;

namespace Seedway.Engine;

/// <summary>Where frames come from and go to: a real window or the headless test host.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool CloseRequested { get; }
    IAudioSink Audio { get; }

    /// <summary>Seconds of real time since the previous frame (virtual in headless).</summary>
    float BeginFrame();

    /// <summary>Reports this frame's input to <see cref="Input"/>.</summary>
    void PollInput();

    /// <summary>Draws the world through the main camera, then the screen layers; returns the draw calls made.</summary>
    int Render(IReadOnlyList<IWorldDrawable> world, IReadOnlyList<IScreenDrawable> screen);

    /// <summary>Text size in pixels for the shipped font.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>Writes a PNG of the next drawn frame; false when this backend cannot draw.</summary>
    bool RequestScreenshot(string path);

    void SetFullscreen(bool fullscreen);
}

/// <summary>Where the mixer's samples go: a sound device, or nowhere.</summary>
public interface IAudioSink
{
    bool IsAvailable { get; }
    int SampleRate { get; }

    /// <summary>How many stereo frames the device can take now.</summary>
    int FramesWanted { get; }

    /// <summary>Interleaved stereo samples, -1..1.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

public sealed class SilentAudioSink : IAudioSink
{
    public bool IsAvailable => false;
    public int SampleRate => 44100;
    public int FramesWanted => 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
    }
}
