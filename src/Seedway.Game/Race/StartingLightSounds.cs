/*
 * Renders both beeps through one shared recipe, each on the first read of its property; later
 * reads get the same clip.
 */
using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>The starting lights' beeps, synthesized once: a short low beep per red light, a long high one for green.</summary>
public static class StartingLightSounds
{
    private static readonly Lazy<AudioClip> red = new(() => Beep("StartLightRed", "A5", 0.22f, 0.12f));
    private static readonly Lazy<AudioClip> green = new(() => Beep("StartLightGreen", "A6", 0.7f, 0.5f));

    public static AudioClip Red => red.Value;
    public static AudioClip Green => green.Value;

    private static AudioClip Beep(string name, string note, float seconds, float gate)
    {
        // The buffer outlasts the gate, 0.27 s against 0.12 s for red, so the note can die away.
        var synth = new Synth(seconds + 0.05f, seed: 11);
        var tone = new Instrument { waveform = Waveform.Square, pulseWidth = 0.5f, lowPass = 3200, envelope = new Envelope(0.004f, 0.05f, 0.8f, 0.06f), volume = 0.45f };
        var body = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.004f, 0.05f, 0.9f, 0.06f), volume = 0.35f };
        float f = Synth.Frequency(note);
        synth.Note(tone, 0f, gate, f);
        // Half the frequency is an octave down: A4 under red's A5.
        synth.Note(body, 0f, gate, f / 2);
        // Scaling comes after mixing, so the volumes above only balance the tones.
        return synth.Normalize(0.7f).ToClip(name, stereo: false);
    }
}
