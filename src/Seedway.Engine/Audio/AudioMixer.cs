/*
 * Holds the registered sources and listeners and, once per frame, either mixes them into the sound
 * device or only moves their playback positions. On the mixing path, MixInto decides how many
 * frames to add to the device's queue, MixSource works out each source's gains, and MixVoice adds
 * each voice to a shared stereo block, which is then scaled by the global volume, soft-clipped and
 * written. A voice that reaches its end turns inactive, and the code looping over the one-shots
 * then drops it. Both paths advance the same voice positions, so playback carries on from the same
 * place if the device comes or goes.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// Mixes every playing source into the backend's sound output once per frame, just before drawing.
/// Without a sound device nothing is mixed, but playback positions still advance with game time.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    /// <summary>Audio kept queued ahead of the device beyond the frames of the next two frames.</summary>
    public const float LeadSeconds = 0.03f;

    // how far one ear may be turned down by a positional source
    private const float MaxSpatialPan = 0.8f;
    /// <summary>
    /// Samples up to this level pass through SoftClip unchanged; only the range above it is bent.
    /// </summary>
    private const float ClipKnee = 0.85f;

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    /// <summary>
    /// Reused between frames and replaced only when too small, so it can be longer than the current
    /// block.
    /// </summary>
    private float[] buffer = Array.Empty<float>();
    /// <summary>
    /// Largest request seen so far, taken as the device's queue size; it only grows.
    /// </summary>
    private int sinkCapacity;

    public int SourceCount => sources.Count;

    /// <summary>Stereo frames written to the sound device so far.</summary>
    public long FramesMixed { get; private set; }

    internal void Add(AudioSource s)
    {
        // A source listed twice would be mixed, and advanced, twice per frame.
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        // Order matters: ListenerTransform takes the first enabled entry, and a listener removed
        // and added again goes to the end.
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>
    /// The silent path follows scaled game time, while MixInto sizes its block from unscaled time,
    /// as the device plays in real time.
    /// </summary>
    public void BeforeRender()
    {
        var sink = FrameLoop.Current?.Backend.Audio;
        if (sink is { IsAvailable: true }) MixInto(sink);
        else Advance(Time.deltaTime);
    }

    public void Shutdown()
    {
        sources.Clear();
        listeners.Clear();
    }

    /// <summary>Moves every playing voice on by some seconds without producing sound.</summary>
    private void Advance(float seconds)
    {
        if (seconds <= 0) return;
        foreach (var s in sources)
        {
            if (s.paused) continue;
            if (s.main.active) AdvanceVoice(s.main, seconds, s.pitch, s.loop);
            // Backwards, so that RemoveAt does not shift entries still to be visited.
            for (var i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var v = s.oneShots[i];
                AdvanceVoice(v, seconds, s.pitch, loop: false);
                if (!v.active) s.oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Moves by seconds * frequency * pitch clip frames: 0.5 s at 44100 Hz and pitch 2 is 44100
    /// frames. Past the end, a looping voice wraps (2500 in a 1000-frame clip becomes 500) and any
    /// other stops and rewinds.
    /// </summary>
    private static void AdvanceVoice(AudioVoice v, float seconds, float pitch, bool loop)
    {
        var clip = v.clip;
        if (clip == null || clip.samples == 0)
        {
            v.active = false;
            return;
        }
        var pos = v.position + seconds * (double)clip.frequency * pitch;
        if (pos >= clip.samples)
        {
            if (loop) pos %= clip.samples;
            else
            {
                v.active = false;
                pos = 0;
            }
        }
        v.position = pos;
    }

    /// <summary>
    /// Tops the queue up to a target instead of filling it, which keeps latency low. With a
    /// capacity of 4800, 3800 wanted, 48000 Hz and 20 ms frames, 1000 frames are queued, the target
    /// is about 3360, and about 2360 are mixed.
    /// </summary>
    private void MixInto(IAudioSink sink)
    {
        var wanted = sink.FramesWanted;
        if (wanted <= 0) return;
        // the most the device ever asked for is its queue size; the rest of it is still queued
        sinkCapacity = Math.Max(sinkCapacity, wanted);
        var queued = sinkCapacity - wanted;
        var rate = sink.SampleRate;
        // The clamp bounds the target: after a long stall it is at most 0.03 + 2 * 0.1 = 0.23 s of
        // sound.
        var frameSeconds = Math.Clamp(Time.unscaledDeltaTime, 1f / 240f, 0.1f);
        var target = (int)(rate * (LeadSeconds + 2 * frameSeconds));
        var n = Math.Clamp(target - queued, 0, wanted);
        if (n == 0) return;

        if (buffer.Length < n * 2) buffer = new float[n * 2];
        var block = buffer.AsSpan(0, n * 2);
        // Voices add to the block, so samples left from the last frame must go first.
        block.Clear();

        var listener = ListenerTransform();
        foreach (var s in sources)
        {
            if (s.paused || (!s.main.active && s.oneShots.Count == 0)) continue;
            MixSource(s, block, n, rate, listener);
        }

        var master = AudioListener.volume;
        // The global volume is applied before the soft clip, so lowering it also brings loud mixes
        // back under the knee.
        for (var i = 0; i < block.Length; i++) block[i] = SoftClip(block[i] * master);
        sink.Write(block);
        FramesMixed += n;
    }

    /// <summary>
    /// A null result, with neither an enabled listener nor a main camera, makes Gains skip distance
    /// and direction.
    /// </summary>
    private Transform? ListenerTransform()
    {
        foreach (var l in listeners)
            if (l.isActiveAndEnabled) return l.transform;
        return Camera.main?.transform;
    }

    private static void MixSource(AudioSource s, Span<float> block, int n, int rate, Transform? listener)
    {
        var (left, right) = Gains(s, listener);
        // Gains are never negative, so a negative lastLeft marks a source with no earlier block;
        // it starts at its target gains instead of ramping. The one test covers both ears.
        var startLeft = s.lastLeft < 0 ? left : s.lastLeft;
        var startRight = s.lastLeft < 0 ? right : s.lastRight;
        s.lastLeft = left;
        s.lastRight = right;
        if (s.main.active) MixVoice(s.main, s.loop, s.pitch, block, n, rate, startLeft, startRight, left, right);
        for (var i = s.oneShots.Count - 1; i >= 0; i--)
        {
            var v = s.oneShots[i];
            MixVoice(v, false, s.pitch, block, n, rate, startLeft, startRight, left, right);
            if (!v.active) s.oneShots.RemoveAt(i);
        }
    }

    /// <summary>Left and right gains from the volume, the stereo pan and, when positional, distance and direction.</summary>
    internal static (float left, float right) Gains(AudioSource s, Transform? listener)
    {
        var volume = s.mute ? 0f : s.volume;
        var blend = s.spatialBlend;
        var attenuation = 1f;
        var spatialPan = 0f;
        if (blend > 0 && listener != null)
        {
            var offset = s.transform.position - listener.position;
            var distance = offset.Length();
            attenuation = Attenuation(s, distance);
            // At nearly zero distance there is no usable direction, so the sound stays centred.
            if (distance > 1e-4f) spatialPan = Vector3.Dot(offset / distance, listener.right) * MaxSpatialPan;
        }
        // Blend weighs the plain gain against the attenuated one. A full-volume, fully positional
        // source 2 units straight to the right, with minDistance 1 and logarithmic rolloff, gets
        // gain 0.5 and pan 0.8, so left is 0.1 and right 0.5.
        var gain = volume * (1 - blend + blend * attenuation);
        var pan = (1 - blend) * s.panStereo + blend * spatialPan;
        return (gain * (pan > 0 ? 1 - pan : 1), gain * (pan < 0 ? 1 + pan : 1));
    }

    private static float Attenuation(AudioSource s, float distance)
    {
        var min = s.minDistance;
        // A maxDistance below minDistance counts as equal to it; linear rolloff then drops to 0
        // just past that point and avoids dividing by zero.
        var max = MathF.Max(min, s.maxDistance);
        if (distance <= min) return 1f;
        return s.rolloffMode switch
        {
            AudioRolloffMode.Linear => max <= min ? 0f : Mathf.Clamp01(1 - (distance - min) / (max - min)),
            _ => min / MathF.Min(distance, max),
        };
    }

    /// <summary>
    /// Resamples one voice by linear interpolation and adds it to the block, ramping the gains from
    /// the previous block's values to the new ones. A mono clip feeds both ears.
    /// </summary>
    private static void MixVoice(AudioVoice v, bool loop, float pitch, Span<float> block, int n, int rate,
        float left0, float right0, float left1, float right1)
    {
        var clip = v.clip;
        if (clip == null || clip.samples == 0)
        {
            v.active = false;
            return;
        }
        var data = clip.Data;
        var frames = clip.samples;
        var stereo = clip.channels == 2;
        // Clip frames per output frame: a 22050 Hz clip on a 44100 Hz device at pitch 1 moves by
        // 0.5.
        var step = clip.frequency / (double)rate * pitch;
        var pos = v.position;
        var scale = v.volumeScale;
        var invN = 1f / n;
        for (var i = 0; i < n; i++)
        {
            if (pos >= frames)
            {
                // The rest of the block keeps what other voices put there.
                if (!loop) break;
                pos %= frames;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            // After the last frame, a loop blends into frame 0 and any other voice blends toward
            // silence.
            var hasNext = i1 < frames || loop;
            if (i1 >= frames) i1 = 0;
            float l, r;
            if (stereo)
            {
                var l0 = data[i0 * 2];
                var r0 = data[i0 * 2 + 1];
                var l1 = hasNext ? data[i1 * 2] : 0f;
                var r1 = hasNext ? data[i1 * 2 + 1] : 0f;
                l = l0 + (l1 - l0) * frac;
                r = r0 + (r1 - r0) * frac;
            }
            else
            {
                var s0 = data[i0];
                var s1 = hasNext ? data[i1] : 0f;
                l = r = s0 + (s1 - s0) * frac;
            }
            // Runs from 0 to (n - 1) / n, so the target gain is first reached at the start of the
            // next block.
            var k = i * invN;
            block[i * 2] += l * (left0 + (left1 - left0) * k) * scale;
            block[i * 2 + 1] += r * (right0 + (right1 - right0) * k) * scale;
            pos += step;
        }
        // Checked after the loop too, since a voice can end exactly on the block's last frame.
        if (pos >= frames && !loop)
        {
            v.active = false;
            v.position = 0;
        }
        else v.position = pos >= frames ? pos % frames : pos;
    }

    // linear below the knee, then bends smoothly toward full scale instead of clipping hard
    private static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        // At the knee tanh has slope 1, so the curve joins without a kink. An input of 1 gives
        // 0.85 + 0.15 * tanh(1), about 0.96.
        var over = (a - ClipKnee) / (1 - ClipKnee);
        return MathF.CopySign(ClipKnee + (1 - ClipKnee) * MathF.Tanh(over), x);
    }
}
