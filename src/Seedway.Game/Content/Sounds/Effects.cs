using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>Short interface sounds and the car's sounds.</summary>
internal static class Effects
{
    /// <summary>Two quick rising notes: yes.</summary>
    public static AudioClip Confirm()
    {
        var synth = new Synth(0.3f, seed: 3);
        var chip = new Instrument { waveform = Waveform.Triangle, envelope = new Envelope(0.002f, 0.09f, 0.25f, 0.07f), volume = 0.6f };
        var shine = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.002f, 0.12f, 0f, 0.05f), volume = 0.25f };
        synth.Note(chip, 0f, 0.05f, Synth.Frequency("E6"));
        synth.Note(chip, 0.065f, 0.09f, Synth.Frequency("B6"));
        synth.Note(shine, 0.065f, 0.09f, Synth.Frequency("B7"));
        return synth.Normalize(0.7f).ToClip("Confirm", stereo: false);
    }

    /// <summary>Two softer falling notes, lower and duller: no, back.</summary>
    public static AudioClip Cancel()
    {
        var synth = new Synth(0.32f, seed: 4);
        var low = new Instrument { waveform = Waveform.Square, pulseWidth = 0.4f, lowPass = 1800, envelope = new Envelope(0.003f, 0.1f, 0.3f, 0.08f), volume = 0.45f };
        synth.Note(low, 0f, 0.06f, Synth.Frequency("G5"));
        synth.Note(low, 0.075f, 0.12f, Synth.Frequency("C5"));
        return synth.Normalize(0.6f).ToClip("Cancel", stereo: false);
    }

    /// <summary>A bright two-bell chime that rings out: a checkpoint passed.</summary>
    public static AudioClip Checkpoint()
    {
        var synth = new Synth(0.9f, seed: 6);
        void Bell(float at, string note, float velocity)
        {
            var f = Synth.Frequency(note);
            var body = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.002f, 0.7f, 0f, 0.1f), volume = 0.5f };
            var partial = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.001f, 0.25f, 0f, 0.05f), volume = 0.2f };
            var strike = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.001f, 0.08f, 0f, 0.02f), volume = 0.12f };
            synth.Note(body, at, 0.6f, f, velocity);
            synth.Note(partial, at, 0.2f, f * 2.76f, velocity);
            synth.Note(strike, at, 0.05f, f * 5.4f, velocity);
        }
        Bell(0f, "A5", 0.85f);
        Bell(0.09f, "E6", 1f);
        return synth.Normalize(0.7f).ToClip("Checkpoint", stereo: false);
    }

    /// <summary>
    /// A steady engine note to loop; the car raises its pitch with speed. Whole cycles of every part fit the
    /// second, so the loop has no seam.
    /// </summary>
    public static AudioClip EngineHum()
    {
        const int rate = 44100;
        const float f0 = 46f; // cycles per second, a whole number
        const float pulse = 14f; // firing rhythm, a whole number too
        var data = new float[rate];
        var peak = 0f;
        for (var i = 0; i < rate; i++)
        {
            var t = (float)i / rate;
            var v = 0f;
            for (var k = 1; k <= 10; k++)
            {
                var a = (k % 2 == 1 ? 1f : 0.55f) / k;
                v += a * MathF.Sin(2 * MathF.PI * f0 * k * t + k * 0.7f);
            }
            v *= 1f - 0.28f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * pulse * t));
            data[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        for (var i = 0; i < rate; i++) data[i] *= 0.45f / peak;
        return new AudioClip("EngineHum", data, 1, rate);
    }

    /// <summary>Tyres sliding: a squeal over hiss, to loop while tyre marks are drawn.</summary>
    public static AudioClip TyreScreech()
    {
        var synth = new Synth(1.15f, seed: 8);
        var hiss = new Instrument { waveform = Waveform.Noise, highPass = 1800, lowPass = 5000, envelope = Envelope.Organ, volume = 0.25f };
        var squeal = new Instrument { waveform = Waveform.Triangle, vibratoDepth = 0.35f, vibratoRate = 7f, lowPass = 4000, envelope = Envelope.Organ, volume = 0.3f };
        synth.Note(hiss, 0, 1.1f, 1);
        synth.Note(squeal, 0, 1.1f, 1180);
        synth.Note(squeal, 0, 1.1f, 1770, 0.4f);
        return synth.Normalize(0.6f).ToLoopClip("TyreScreech", 1f, stereo: false);
    }

    /// <summary>A rising rush of air for a turbo pad.</summary>
    public static AudioClip Turbo()
    {
        var synth = new Synth(1.3f, seed: 9);
        var rush = new Instrument { waveform = Waveform.Noise, highPass = 500, lowPass = 3500, envelope = new Envelope(0.06f, 1.1f, 0f, 0.1f), volume = 0.5f };
        var rise = new Instrument { waveform = Waveform.Saw, lowPass = 2200, pitchDrop = -14, pitchDropTime = 0.25f, detuneCents = 12, envelope = new Envelope(0.01f, 0.8f, 0f, 0.1f), volume = 0.3f };
        synth.Note(rush, 0, 1f, 1);
        synth.Note(rise, 0, 0.8f, Synth.Frequency("A4"));
        return synth.Normalize(0.7f).FadeOut(0.15f).ToClip("Turbo", stereo: false);
    }
}
