/*
 * Mixer samples wait in a fixed queue and move to a raylib audio stream in blocks of 1024 stereo
 * frames. Write appends and then calls Pump; the window backend also calls Pump after each frame,
 * so queued sound keeps moving when nothing new is written.
 */
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>Streams the mixer's samples to the sound device; silent when there is none.</summary>
internal sealed unsafe class WindowAudioSink : IAudioSink, IDisposable
{
    private const int Frames = 1024;
    private readonly bool ready;
    private AudioStream stream;
    /// <summary>
    /// Counted in floats, two per stereo frame: 1024 * 2 * 8 = 16384 floats, or 8192 frames, about
    /// 0.19 s at 44100 Hz.
    /// </summary>
    private readonly float[] queue = new float[Frames * 2 * 8];
    private int queued;

    public WindowAudioSink()
    {
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(Frames);
                stream = Raylib.LoadAudioStream(44100, 32, 2);
                Raylib.PlayAudioStream(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) Log.Info("no sound device: the game runs silent");
    }

    public bool IsAvailable => ready;
    public int SampleRate => 44100;
    public int FramesWanted => ready ? Math.Max(0, queue.Length / 2 - queued / 2) : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!ready) return;
        // Samples beyond the free space are dropped, so callers should write no more than
        // FramesWanted.
        var n = Math.Min(interleavedStereo.Length, queue.Length - queued);
        interleavedStereo[..n].CopyTo(queue.AsSpan(queued));
        queued += n;
        Pump();
    }

    internal void Pump()
    {
        if (!ready) return;
        // Only whole blocks go out; a shorter remainder waits for the next Write.
        while (queued >= Frames * 2 && Raylib.IsAudioStreamProcessed(stream))
        {
            fixed (float* p = queue) Raylib.UpdateAudioStream(stream, p, Frames);
            queued -= Frames * 2;
            Array.Copy(queue, Frames * 2, queue, 0, queued);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
