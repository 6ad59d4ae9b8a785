using Seedway.Engine;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>The opening's sounds, synthesized once per run: the crate landing, the crate breaking and each item's jingle.</summary>
public static class LootboxSounds
{
    private static readonly Lazy<AudioClip> drop = new(CrateDrop);
    private static readonly Lazy<AudioClip> crack = new(CrateBreak);
    private static readonly Lazy<AudioClip> jingle = new(RewardJingle);

    public static AudioClip Drop => drop.Value;
    public static AudioClip Break => crack.Value;
    public static AudioClip Jingle => jingle.Value;

    /// <summary>Synthesizes the three on the thread pool: the shop's opening view takes them when the menu is built.</summary>
    public static void PrepareAll() => Parallel.Invoke(() => _ = drop.Value, () => _ = crack.Value, () => _ = jingle.Value);

    /// <summary>A heavy wooden thud with a rattle of planks.</summary>
    private static AudioClip CrateDrop()
    {
        var synth = new Synth(0.6f, seed: 21);
        var body = new Instrument { waveform = Waveform.Sine, pitchDrop = 14, pitchDropTime = 0.09f, envelope = Envelope.Percussive(0.28f), volume = 0.9f };
        var knock = new Instrument { waveform = Waveform.Triangle, lowPass = 900, pitchDrop = 7, pitchDropTime = 0.03f, envelope = Envelope.Percussive(0.12f), volume = 0.5f };
        var dust = new Instrument { waveform = Waveform.Noise, lowPass = 1400, highPass = 120, envelope = new Envelope(0.002f, 0.22f, 0f, 0.05f), volume = 0.45f };
        synth.Note(body, 0, 0.3f, 58);
        synth.Note(knock, 0, 0.12f, 180);
        synth.Note(dust, 0, 0.2f, 1);
        // the planks settle
        synth.Note(knock, 0.11f, 0.06f, 240, 0.35f);
        synth.Note(knock, 0.17f, 0.05f, 210, 0.22f);
        return synth.Normalize(0.85f).ToClip("CrateDrop", stereo: false);
    }

    /// <summary>Splintering wood: a sharp crack, a burst of noise and falling pieces, with a shimmer of what is inside.</summary>
    private static AudioClip CrateBreak()
    {
        var synth = new Synth(1.1f, seed: 22);
        var crack = new Instrument { waveform = Waveform.Noise, highPass = 900, lowPass = 7000, envelope = Envelope.Percussive(0.09f), volume = 0.8f };
        var burst = new Instrument { waveform = Waveform.Noise, highPass = 200, lowPass = 2600, envelope = new Envelope(0.001f, 0.35f, 0f, 0.05f), volume = 0.55f };
        var wood = new Instrument { waveform = Waveform.Triangle, lowPass = 1200, pitchDrop = 5, pitchDropTime = 0.02f, envelope = Envelope.Percussive(0.07f), volume = 0.45f };
        var shimmer = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.01f, 0.6f, 0f, 0.1f), volume = 0.2f };
        synth.Note(crack, 0, 0.08f, 1);
        synth.Note(burst, 0.01f, 0.3f, 1);
        var rng = new Random(5);
        for (var i = 0; i < 7; i++)
            synth.Note(wood, 0.12f + i * 0.07f + (float)rng.NextDouble() * 0.03f, 0.05f, 260 + rng.Next(0, 260), 0.55f - i * 0.06f);
        foreach (var (at, note) in new[] { (0.05f, "E6"), (0.1f, "G#6"), (0.15f, "B6"), (0.2f, "E7") })
            synth.Note(shimmer, at, 0.4f, Synth.Frequency(note), 0.8f);
        return synth.Normalize(0.85f).FadeOut(0.2f).ToClip("CrateBreak", stereo: false);
    }

    /// <summary>A bright rising three-note chime with a sparkle on top: a new item.</summary>
    private static AudioClip RewardJingle()
    {
        var synth = new Synth(0.75f, seed: 23);
        var bell = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.002f, 0.45f, 0f, 0.1f), volume = 0.5f };
        var partial = new Instrument { waveform = Waveform.Triangle, envelope = new Envelope(0.002f, 0.2f, 0f, 0.05f), volume = 0.18f };
        var sparkle = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.001f, 0.12f, 0f, 0.04f), volume = 0.12f };
        var notes = new[] { (0f, "C6"), (0.07f, "E6"), (0.14f, "G6") };
        foreach (var (at, note) in notes)
        {
            var f = Synth.Frequency(note);
            synth.Note(bell, at, 0.35f, f);
            synth.Note(partial, at, 0.12f, f * 2);
        }
        synth.Note(sparkle, 0.2f, 0.1f, Synth.Frequency("C8"));
        synth.Note(sparkle, 0.26f, 0.1f, Synth.Frequency("G7"), 0.7f);
        return synth.Normalize(0.7f).ToClip("RewardJingle", stereo: false);
    }
}
