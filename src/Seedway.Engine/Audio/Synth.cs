using System.Globalization;

namespace Seedway.Engine;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>White noise; the note's frequency is ignored (shape it with the filters).</summary>
    Noise,
}

/// <summary>Attack, decay, sustain, release: how loud a note is over its life. Times in seconds, sustain 0..1.</summary>
public readonly struct Envelope
{
    public readonly float attack;
    public readonly float decay;
    public readonly float sustain;
    public readonly float release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        if (!(attack >= 0) || !(decay >= 0) || !(release >= 0) || !float.IsFinite(attack + decay + release))
            throw new ArgumentException("envelope times must be finite and not negative");
        if (!(sustain >= 0 && sustain <= 1)) throw new ArgumentOutOfRangeException(nameof(sustain), sustain, "sustain is a level between 0 and 1");
        // a few milliseconds at each end keep notes from clicking
        this.attack = MathF.Max(attack, 0.002f);
        this.decay = decay;
        this.sustain = sustain;
        this.release = MathF.Max(release, 0.005f);
    }

    /// <summary>Short and struck: falls to silence on its own.</summary>
    public static Envelope Pluck => new(0.003f, 0.25f, 0f, 0.05f);

    public static Envelope Percussive(float decay) => new(0.001f, decay, 0f, 0.01f);

    /// <summary>Soft in, held, soft out.</summary>
    public static Envelope Pad => new(0.25f, 0.3f, 0.8f, 0.5f);

    public static Envelope Organ => new(0.01f, 0.05f, 0.85f, 0.08f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        var u = (t - gate) / release;
        if (u >= 1) return 0;
        var k = 1 - u;
        return Held(gate) * k * k;
    }

    /// <summary>How long a note held for <paramref name="gate"/> seconds sounds.</summary>
    public float Length(float gate) => sustain <= 0 ? MathF.Min(gate + release, attack + decay) : gate + release;

    private float Held(float t)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t >= decay) return sustain;
        var k = 1 - t / decay;
        return sustain + (1 - sustain) * k * k;
    }
}

/// <summary>How a note sounds: waveform, envelope, level and a few shaping controls.</summary>
public sealed class Instrument
{
    public Waveform waveform = Waveform.Sine;
    public Envelope envelope = new(0.005f, 0.1f, 0.7f, 0.1f);
    public float volume = 0.5f;

    /// <summary>Left -1 .. right 1.</summary>
    public float pan;

    /// <summary>Duty cycle of the square wave, 0.05..0.95.</summary>
    public float pulseWidth = 0.5f;

    /// <summary>When not 0, a second oscillator this many cents away thickens the sound.</summary>
    public float detuneCents;

    /// <summary>The note starts this many semitones higher and falls to its pitch (drums, zaps).</summary>
    public float pitchDrop;

    public float pitchDropTime = 0.05f;

    /// <summary>Pitch wobble depth in semitones and its rate in Hz.</summary>
    public float vibratoDepth;

    public float vibratoRate = 5f;

    /// <summary>Low-pass cutoff in Hz (two poles); 0 leaves it open.</summary>
    public float lowPass;

    /// <summary>High-pass cutoff in Hz (one pole); 0 leaves it open.</summary>
    public float highPass;

    public Instrument Clone() => (Instrument)MemberwiseClone();
}

/// <summary>
/// Renders notes, chords, sequences and drum patterns into a stereo buffer and makes a clip of it.
/// A loopable synth wraps the tails of notes that ring past the end round to the start, so the clip loops seamlessly.
/// </summary>
public sealed class Synth
{
    private readonly float[] left;
    private readonly float[] right;
    private uint noise;

    public Synth(float seconds, int sampleRate = 44100, bool loopable = false, uint seed = 0x9E3779B9)
    {
        if (!(seconds > 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a synthesized clip lasts more than 0 and at most 600 s");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be between 8000 and 192000 Hz");
        SampleRate = sampleRate;
        Loopable = loopable;
        var frames = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        left = new float[frames];
        right = new float[frames];
        noise = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }
    public bool Loopable { get; }
    public int Frames => left.Length;
    public float Length => (float)left.Length / SampleRate;

    /// <summary>Seconds of <paramref name="beats"/> beats at a tempo.</summary>
    public static float Beats(float bpm, float beats) => beats * 60f / bpm;

    public static float MidiToFrequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb2".</summary>
    public static float Frequency(string note) =>
        TryMidi(note, out var midi) ? MidiToFrequency(midi) : throw new FormatException($"'{note}' is not a note (write C4, F#3 or Bb2)");

    /// <summary>Adds one note held for <paramref name="duration"/> seconds, then released.</summary>
    public Synth Note(Instrument ins, float start, float duration, float frequency, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(ins);
        if (!float.IsFinite(start) || start < 0) throw new ArgumentOutOfRangeException(nameof(start), start, "a note starts at 0 s or later");
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a note lasts 0 s or more");
        if (!(frequency > 0) || !float.IsFinite(frequency)) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the frequency must be above 0 Hz");
        Render(ins, start, duration, frequency, Math.Clamp(velocity, 0f, 4f));
        return this;
    }

    public Synth Chord(Instrument ins, float start, float duration, float velocity, params float[] frequencies)
    {
        foreach (var f in frequencies) Note(ins, start, duration, f, velocity);
        return this;
    }

    /// <summary>
    /// Adds a melody written as notes separated by spaces: "C4", "F#3:0.5" (half a beat), "C4+E4+G4:2" (a chord
    /// of two beats), "-:1" (a beat of rest), "E5@0.6" (softer). A note lasts one beat unless told otherwise;
    /// "|" may mark bars. Returns the synth; the melody is played <paramref name="repeat"/> times back to back.
    /// </summary>
    public Synth Sequence(Instrument ins, float bpm, string notes, float startBeat = 0, int repeat = 1, float gate = 0.9f, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (!(bpm > 0) || bpm > 1000) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "the tempo must be above 0 and at most 1000 beats per minute");
        var parsed = ParseSequence(notes);
        var total = 0f;
        foreach (var n in parsed) total += n.beats;
        for (var r = 0; r < repeat; r++)
        {
            var beat = startBeat + r * total;
            foreach (var n in parsed)
            {
                foreach (var midi in n.midi)
                    Note(ins, Beats(bpm, beat), Beats(bpm, n.beats * gate), MidiToFrequency(midi), n.velocity * velocity);
                beat += n.beats;
            }
        }
        return this;
    }

    /// <summary>
    /// Adds a rhythm, one character per step: 'x' a hit, 'o' a soft hit, '.' or '-' nothing; spaces and '|' are
    /// ignored. Every hit plays <paramref name="frequency"/> for one step.
    /// </summary>
    public Synth Pattern(Instrument ins, float bpm, string steps, float frequency = 440f, float stepBeats = 0.25f, float startBeat = 0, int repeat = 1)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!(bpm > 0) || bpm > 1000) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "the tempo must be above 0 and at most 1000 beats per minute");
        var hits = new List<(int step, float velocity)>();
        var count = 0;
        foreach (var ch in steps)
        {
            switch (ch)
            {
                case 'x' or 'X':
                    hits.Add((count++, 1f));
                    break;
                case 'o' or 'O':
                    hits.Add((count++, 0.55f));
                    break;
                case '.' or '-':
                    count++;
                    break;
                case ' ' or '|':
                    break;
                default:
                    throw new FormatException($"'{ch}' in the pattern \"{steps}\" is not a step (use x, o, . or -)");
            }
        }
        for (var r = 0; r < repeat; r++)
            foreach (var (step, v) in hits)
                Note(ins, Beats(bpm, startBeat + (r * count + step) * stepBeats), Beats(bpm, stepBeats), frequency, v);
        return this;
    }

    /// <summary>Mixes a clip in at a time, resampled to this synth's rate.</summary>
    public Synth Mix(AudioClip clip, float start, float volume = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var (gl, gr) = PanGains(pan);
        var data = clip.Data;
        var step = (double)clip.frequency / SampleRate;
        var first = (int)MathF.Round(start * SampleRate);
        var outFrames = (int)(clip.samples / step);
        for (var i = 0; i < outFrames; i++)
        {
            var src = i * step;
            var i0 = (int)src;
            if (i0 >= clip.samples) break;
            var i1 = Math.Min(i0 + 1, clip.samples - 1);
            var frac = (float)(src - i0);
            float l, r;
            if (clip.channels == 2)
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
            }
            else l = r = data[i0] + (data[i1] - data[i0]) * frac;
            if (!Put(first + i, l * volume * gl, r * volume * gr)) break;
        }
        return this;
    }

    /// <summary>Scales the whole buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        var max = 0f;
        for (var i = 0; i < left.Length; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        if (max < 1e-9f) return this;
        Scale(peak / max);
        return this;
    }

    public Synth Scale(float gain)
    {
        for (var i = 0; i < left.Length; i++)
        {
            left[i] *= gain;
            right[i] *= gain;
        }
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence.</summary>
    public Synth FadeOut(float seconds)
    {
        var n = Math.Min(left.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            var idx = left.Length - 1 - i;
            left[idx] *= k;
            right[idx] *= k;
        }
        return this;
    }

    public AudioClip ToClip(string name, bool stereo = true)
    {
        float[] data;
        if (stereo)
        {
            data = new float[left.Length * 2];
            for (var i = 0; i < left.Length; i++)
            {
                data[i * 2] = left[i];
                data[i * 2 + 1] = right[i];
            }
        }
        else
        {
            data = new float[left.Length];
            for (var i = 0; i < left.Length; i++) data[i] = (left[i] + right[i]) * 0.5f;
        }
        return new AudioClip(name, data, stereo ? 2 : 1, SampleRate);
    }

    /// <summary>
    /// A clip of the first <paramref name="loopSeconds"/> that loops without a seam: the sound rendered past that
    /// point is cross-faded into the start. Render the synth a little longer than the loop (0.05 to 0.5 s).
    /// </summary>
    public AudioClip ToLoopClip(string name, float loopSeconds, bool stereo = true)
    {
        var loopFrames = (int)MathF.Round(loopSeconds * SampleRate);
        var fade = left.Length - loopFrames;
        if (loopFrames < 1 || fade < 1)
            throw new ArgumentOutOfRangeException(nameof(loopSeconds), loopSeconds, $"the loop must be shorter than the {Length:0.###} s rendered, leaving a tail to cross-fade");
        fade = Math.Min(fade, loopFrames);
        var ch = stereo ? 2 : 1;
        var data = new float[loopFrames * ch];
        for (var i = 0; i < loopFrames; i++)
        {
            float l = left[i], r = right[i];
            if (i < fade)
            {
                var k = (float)i / fade;
                l = l * k + left[loopFrames + i] * (1 - k);
                r = r * k + right[loopFrames + i] * (1 - k);
            }
            if (stereo)
            {
                data[i * 2] = l;
                data[i * 2 + 1] = r;
            }
            else data[i] = (l + r) * 0.5f;
        }
        return new AudioClip(name, data, ch, SampleRate);
    }

    private void Render(Instrument ins, float start, float gate, float frequency, float velocity)
    {
        var env = ins.envelope;
        var sr = (float)SampleRate;
        var count = (int)MathF.Ceiling(env.Length(gate) * sr);
        var first = (int)MathF.Round(start * sr);
        var (gl, gr) = PanGains(ins.pan);
        var amp = ins.volume * velocity;
        var pw = Math.Clamp(ins.pulseWidth, 0.05f, 0.95f);
        var detune = ins.detuneCents != 0 ? MathF.Pow(2f, ins.detuneCents / 1200f) : 0f;
        var bendDrop = ins.pitchDrop != 0;
        var vibrato = ins.vibratoDepth != 0;
        var lpA = ins.lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(ins.lowPass, sr * 0.45f) / sr) : 1f;
        var hpA = ins.highPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(ins.highPass, sr * 0.45f) / sr) : 0f;
        float phase = 0, phase2 = 0.37f, lp1 = 0, lp2 = 0, hpLow = 0;
        var baseDt = frequency / sr;
        for (var i = 0; i < count; i++)
        {
            var t = i / sr;
            var level = env.Level(t, gate);
            var dt = baseDt;
            if (bendDrop) dt *= MathF.Pow(2f, ins.pitchDrop / 12f * MathF.Exp(-t / MathF.Max(ins.pitchDropTime, 1e-4f)));
            if (vibrato) dt *= MathF.Pow(2f, ins.vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * ins.vibratoRate * t));
            dt = MathF.Min(dt, 0.45f);
            var x = Oscillator(ins.waveform, phase, dt, pw);
            phase += dt;
            if (phase >= 1f) phase -= 1f;
            if (detune != 0)
            {
                var dt2 = MathF.Min(dt * detune, 0.45f);
                x = 0.5f * (x + Oscillator(ins.waveform, phase2, dt2, pw));
                phase2 += dt2;
                if (phase2 >= 1f) phase2 -= 1f;
            }
            if (hpA > 0)
            {
                hpLow += hpA * (x - hpLow);
                x -= hpLow;
            }
            if (lpA < 1f)
            {
                lp1 += lpA * (x - lp1);
                lp2 += lpA * (lp1 - lp2);
                x = lp2;
            }
            var v = x * level * amp;
            if (!Put(first + i, v * gl, v * gr)) break;
        }
    }

    private bool Put(int index, float l, float r)
    {
        if (index >= left.Length)
        {
            if (!Loopable) return false;
            index %= left.Length;
        }
        left[index] += l;
        right[index] += r;
        return true;
    }

    private float Oscillator(Waveform w, float t, float dt, float pw)
    {
        switch (w)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * t);
            case Waveform.Square:
            {
                var v = t < pw ? 1f : -1f;
                var t2 = t - pw;
                if (t2 < 0) t2 += 1f;
                return v + Blep(t, dt) - Blep(t2, dt);
            }
            case Waveform.Saw:
                return 2f * t - 1f - Blep(t, dt);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(t - 0.5f);
            default:
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return noise / (float)uint.MaxValue * 2f - 1f;
        }
    }

    // band-limits the jumps of square and saw so high notes do not alias
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static (float left, float right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (pan > 0 ? 1 - pan : 1, pan < 0 ? 1 + pan : 1);
    }

    private readonly record struct SequenceNote(float[] midi, float beats, float velocity);

    private static List<SequenceNote> ParseSequence(string text)
    {
        var list = new List<SequenceNote>();
        foreach (var raw in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var token = raw;
            var velocity = 1f;
            var at = token.IndexOf('@');
            if (at >= 0)
            {
                if (!float.TryParse(token[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || !(velocity >= 0) || velocity > 4)
                    throw new FormatException($"'{raw}' in the sequence has a bad velocity (write E5@0.6)");
                token = token[..at];
            }
            var beats = 1f;
            var colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 1000)
                    throw new FormatException($"'{raw}' in the sequence has a bad length in beats (write C4:0.5)");
                token = token[..colon];
            }
            if (token is "-" or "r" or "R")
            {
                list.Add(new SequenceNote(Array.Empty<float>(), beats, 0));
                continue;
            }
            var parts = token.Split('+');
            var midi = new float[parts.Length];
            for (var i = 0; i < parts.Length; i++)
                if (!TryMidi(parts[i], out midi[i]))
                    throw new FormatException($"'{raw}' in the sequence is not a note (write C4, F#3, Bb2, C4+E4+G4, or - for a rest)");
            list.Add(new SequenceNote(midi, beats, velocity));
        }
        return list;
    }

    private static bool TryMidi(string note, out float midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(note) || note.Length < 2) return false;
        var semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        var rest = note.AsSpan(1);
        if (rest.Length > 0 && rest[0] == '#')
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest.Length > 0 && rest[0] == 'b')
        {
            semitone--;
            rest = rest[1..];
        }
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < -1 or > 9) return false;
        midi = (octave + 1) * 12 + semitone;
        return true;
    }
}
