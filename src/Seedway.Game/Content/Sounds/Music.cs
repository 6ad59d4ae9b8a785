/*
 * Scores three pieces of music as text and renders each into an AudioClip through a Synth. A piece
 * sets its tempo and length, defines its Instruments, lays the tuned parts down with Sequence and
 * the drums with Pattern or Note, then normalizes the mix and makes the clip. In the note strings
 * the number after a colon is a length in beats, plus signs join a chord and a dash is a rest.
 * Parts stay together only because their lengths add up to the same beats, so a change in one must
 * be balanced within it.
 */
using Seedway.Engine;

namespace Seedway.Game.Content;

/// <summary>The music loops and the finishing stinger, composed for the synthesizer.</summary>
internal static class Music
{
    /// <summary>
    /// Builds a new Instrument on every call, so a volume chosen for one piece leaves the others
    /// alone. The pitch drop lasts 0.025 against an envelope of 0.28, so it colours only the start
    /// of the hit.
    /// </summary>
    private static Instrument Kick(float volume) => new()
    {
        waveform = Waveform.Sine,
        envelope = Envelope.Percussive(0.28f),
        pitchDrop = 28,
        pitchDropTime = 0.025f,
        volume = volume,
    };

    /// <summary>
    /// Noise held between the two filters has rattle but no note. The race lays SnareBody on the
    /// same steps to supply one; the menu uses this alone.
    /// </summary>
    private static Instrument Snare(float volume) => new()
    {
        waveform = Waveform.Noise,
        envelope = Envelope.Percussive(0.14f),
        highPass = 1400,
        lowPass = 7000,
        volume = volume,
    };

    /// <summary>
    /// The tuned half of the race's snare, with half the envelope of Snare so that the noise
    /// outlasts it. Its pattern has to match the snare's, or the two are heard as separate hits.
    /// </summary>
    private static Instrument SnareBody(float volume) => new()
    {
        waveform = Waveform.Triangle,
        envelope = Envelope.Percussive(0.07f),
        pitchDrop = 7,
        pitchDropTime = 0.02f,
        volume = volume,
    };

    /// <summary>
    /// The decay decides what is heard: the default gives a short tick, while 1.1 in the race and
    /// 1.6 in the stinger let the same noise ring as a crash.
    /// </summary>
    private static Instrument Hat(float volume, float decay = 0.035f) => new()
    {
        waveform = Waveform.Noise,
        envelope = Envelope.Percussive(decay),
        highPass = 7500,
        volume = volume,
    };

    /// <summary>Calm and warm, for choosing a car and a race: C, A minor, F, G at 96 beats per minute, 8 bars.</summary>
    public static AudioClip Menu()
    {
        const float bpm = 96;
        // Eight bars of four beats are 32 beats, or 20 seconds at 96 a minute. The drum patterns
        // repeat by this count, but the tuned parts have their lengths written out and do not
        // follow a change here.
        const int bars = 8;
        // notes ringing past the end wrap round to the start, as they would when the loop repeats
        var synth = new Synth(Synth.Beats(bpm, bars * 4), loopable: true, seed: 11);

        var pad = new Instrument
        {
            waveform = Waveform.Saw,
            detuneCents = 9,
            lowPass = 1300,
            envelope = new Envelope(0.35f, 0.6f, 0.7f, 0.7f),
            volume = 0.09f,
        };
        // Four chords of 4 beats make 16, so two repeats fill the 32 beats.
        var chords = "C4+E4+G4+B4:4 A3+C4+E4+G4:4 F3+A3+C4+E4:4 G3+B3+D4+G4:4";
        synth.Sequence(pad, bpm, chords, repeat: 2, gate: 0.97f);

        var bass = new Instrument
        {
            waveform = Waveform.Triangle,
            lowPass = 700,
            envelope = new Envelope(0.005f, 0.35f, 0.55f, 0.12f),
            volume = 0.34f,
        };
        // A bar is 1.5 + 0.5 + 1 + 1 beats and opens on the root of the pad's chord.
        synth.Sequence(bass, bpm, "C2:1.5 G2:0.5 C3:1 G2:1 A1:1.5 E2:0.5 A2:1 E2:1 F1:1.5 C2:0.5 F2:1 C2:1 G1:1.5 D2:0.5 G2:1 B1:1", repeat: 2);

        var arp = new Instrument
        {
            waveform = Waveform.Square,
            pulseWidth = 0.25f,
            lowPass = 2600,
            envelope = new Envelope(0.003f, 0.22f, 0.1f, 0.08f),
            volume = 0.07f,
            pan = 0.25f,
        };
        // One line of the string is one bar, eight half-beat notes running up and down the tones
        // of the pad's chord.
        synth.Sequence(arp, bpm,
            "C5:0.5 E5:0.5 G5:0.5 B5:0.5 C6:0.5 B5:0.5 G5:0.5 E5:0.5 " +
            "A4:0.5 C5:0.5 E5:0.5 G5:0.5 A5:0.5 G5:0.5 E5:0.5 C5:0.5 " +
            "F4:0.5 A4:0.5 C5:0.5 E5:0.5 F5:0.5 E5:0.5 C5:0.5 A4:0.5 " +
            "G4:0.5 B4:0.5 D5:0.5 G5:0.5 B5:0.5 G5:0.5 D5:0.5 B4:0.5", repeat: 2, gate: 0.6f);

        var bell = new Instrument
        {
            waveform = Waveform.Triangle,
            envelope = new Envelope(0.01f, 0.5f, 0.45f, 0.35f),
            vibratoDepth = 0.08f,
            vibratoRate = 5f,
            lowPass = 5000,
            volume = 0.2f,
            pan = -0.15f,
        };
        // Written out for all 32 beats, hence no repeat; the bar signs mark off 4 beats each.
        synth.Sequence(bell, bpm,
            "E5:3 -:1 | C5:3 -:1 | A4:2 C5:2 | B4:3 -:1 | " +
            "E5:1.5 D5:0.5 C5:1 G4:1 | A4:1.5 C5:0.5 E5:2 | F5:1 E5:1 C5:1 A4:1 | B4:1.5 C5:0.5 D5:2");

        // Sixteen steps make a bar, four to a beat: the kick falls on beats 1 and 3, the hat
        // between the beats and the snare on beat 4.
        synth.Pattern(Kick(0.42f), bpm, "x.......x.......", 52, repeat: bars);
        synth.Pattern(Hat(0.07f), bpm, "..o...o...o...o.", repeat: bars);
        synth.Pattern(Snare(0.1f), bpm, "............x...", repeat: bars);
        return synth.Normalize(0.8f).ToClip("MenuMusic");
    }

    /// <summary>Driving and bright, for racing: A minor, F, C, G at 140 beats per minute, 16 bars.</summary>
    public static AudioClip Race()
    {
        const float bpm = 140;
        // Sixteen bars are 64 beats, about 27.4 seconds at 140 a minute.
        const int bars = 16;
        var synth = new Synth(Synth.Beats(bpm, bars * 4), loopable: true, seed: 23);

        var pad = new Instrument
        {
            waveform = Waveform.Saw,
            detuneCents = 11,
            lowPass = 1700,
            envelope = new Envelope(0.08f, 0.4f, 0.65f, 0.3f),
            volume = 0.07f,
        };
        synth.Sequence(pad, bpm, "A3+C4+E4:4 F3+A3+C4:4 G3+C4+E4:4 G3+B3+D4:4", repeat: 4, gate: 0.95f);

        var bass = new Instrument
        {
            waveform = Waveform.Saw,
            lowPass = 850,
            envelope = new Envelope(0.003f, 0.16f, 0.45f, 0.05f),
            volume = 0.28f,
        };
        synth.Sequence(bass, bpm,
            "A1:0.5 A1:0.5 A2:0.5 A1:0.5 A1:0.5 A2:0.5 A1:0.5 G1:0.5 " +
            "F1:0.5 F1:0.5 F2:0.5 F1:0.5 F1:0.5 F2:0.5 F1:0.5 E1:0.5 " +
            "C2:0.5 C2:0.5 C3:0.5 C2:0.5 C2:0.5 C3:0.5 C2:0.5 D2:0.5 " +
            "G1:0.5 G1:0.5 G2:0.5 G1:0.5 G1:0.5 G2:0.5 B1:0.5 G1:0.5", repeat: 4, gate: 0.8f);

        var arp = new Instrument
        {
            waveform = Waveform.Square,
            pulseWidth = 0.3f,
            lowPass = 3200,
            envelope = new Envelope(0.002f, 0.1f, 0.05f, 0.04f),
            volume = 0.055f,
            pan = 0.3f,
        };
        // Each line is a bar of 16 quarter-beat notes, so the four lines last 16 beats and four
        // repeats fill the loop. One note too many or too few would shift the arpeggio against the
        // chords from there on.
        const string arpBars =
            "A4:0.25 C5:0.25 E5:0.25 A5:0.25 E5:0.25 C5:0.25 A4:0.25 C5:0.25 E5:0.25 A5:0.25 C6:0.25 A5:0.25 E5:0.25 C5:0.25 E5:0.25 A5:0.25 " +
            "F4:0.25 A4:0.25 C5:0.25 F5:0.25 C5:0.25 A4:0.25 F4:0.25 A4:0.25 C5:0.25 F5:0.25 A5:0.25 F5:0.25 C5:0.25 A4:0.25 C5:0.25 F5:0.25 " +
            "E4:0.25 G4:0.25 C5:0.25 E5:0.25 C5:0.25 G4:0.25 E4:0.25 G4:0.25 C5:0.25 E5:0.25 G5:0.25 E5:0.25 C5:0.25 G4:0.25 C5:0.25 E5:0.25 " +
            "D4:0.25 G4:0.25 B4:0.25 D5:0.25 B4:0.25 G4:0.25 D4:0.25 G4:0.25 B4:0.25 D5:0.25 G5:0.25 D5:0.25 B4:0.25 G4:0.25 B4:0.25 D5:0.25";
        synth.Sequence(arp, bpm, arpBars, repeat: 4, gate: 0.7f);

        var lead = new Instrument
        {
            waveform = Waveform.Square,
            detuneCents = 6,
            lowPass = 4200,
            envelope = new Envelope(0.01f, 0.2f, 0.7f, 0.12f),
            vibratoDepth = 0.12f,
            vibratoRate = 5.5f,
            volume = 0.12f,
            pan = -0.2f,
        };
        // Both themes last 16 beats, one pass of the four chords, so they fit at any multiple of
        // 16.
        const string themeA = "E5:1 A5:1 G5:0.5 E5:0.5 D5:0.5 E5:0.5 | C5:1.5 D5:0.5 E5:1 C5:1 | G5:1 E5:1 C5:1 E5:1 | D5:1.5 B4:0.5 D5:1 G5:1";
        const string themeB = "A5:2 C6:1 B5:1 | A5:1.5 G5:0.5 F5:1 E5:1 | E5:1 G5:1 C6:1.5 B5:0.5 | B5:2 D6:1 B5:1";
        // The first four bars are left to the accompaniment. The themes then run A, B, A, and the
        // last ends on beat 64, where the loop closes.
        synth.Sequence(lead, bpm, themeA, startBeat: 16);
        synth.Sequence(lead, bpm, themeB, startBeat: 32);
        synth.Sequence(lead, bpm, themeA, startBeat: 48);

        synth.Pattern(Kick(0.6f), bpm, "x...x...x...x...", 50, repeat: bars);
        synth.Pattern(Snare(0.3f), bpm, "....x.......x...", repeat: bars);
        synth.Pattern(SnareBody(0.2f), bpm, "....x.......x...", 190, repeat: bars);
        synth.Pattern(Hat(0.08f), bpm, "o.x.o.x.o.x.o.xo", repeat: bars);
        // a crash at the top of every four bars
        for (var bar = 0; bar < bars; bar += 4) synth.Note(Hat(0.12f, 1.1f), Synth.Beats(bpm, bar * 4), 0.1f, 440);
        return synth.Normalize(0.8f).ToClip("RaceMusic");
    }

    /// <summary>A short fanfare for crossing the finish line, ending by itself.</summary>
    public static AudioClip Stinger()
    {
        const float bpm = 150;
        // The 6 beats of the score end at 2.4 seconds; the last second leaves room for the notes
        // to ring out.
        var synth = new Synth(3.4f, seed: 5);
        var brass = new Instrument
        {
            waveform = Waveform.Saw,
            detuneCents = 8,
            lowPass = 2600,
            envelope = new Envelope(0.02f, 0.25f, 0.7f, 0.45f),
            vibratoDepth = 0.1f,
            vibratoRate = 6f,
            volume = 0.26f,
        };
        // The three pickup notes, 0.33 + 0.33 + 0.34, fill one beat, so G5 lands with the horns,
        // the bass and the first kick. C6 starts on beat 3, counted from zero, together with the
        // second kick and the crash.
        synth.Sequence(brass, bpm, "G4:0.33 C5:0.33 E5:0.34 G5:1.5 E5:0.5 C6:3", gate: 0.92f);
        // A copy, so that the volume and filter set below do not change the brass.
        var horns = brass.Clone();
        horns.volume = 0.12f;
        horns.lowPass = 1800;
        synth.Sequence(horns, bpm, "-:1 C4+E4+G4:1.5 -:0.5 C4+E4+G4+C5:3");
        var bass = new Instrument { waveform = Waveform.Triangle, envelope = new Envelope(0.005f, 0.4f, 0.6f, 0.4f), volume = 0.35f };
        synth.Sequence(bass, bpm, "-:1 C3:1.5 -:0.5 C2:3");
        synth.Note(Kick(0.6f), Synth.Beats(bpm, 1), 0.1f, 52);
        synth.Note(Kick(0.6f), Synth.Beats(bpm, 3), 0.1f, 52);
        synth.Note(Hat(0.16f, 1.6f), Synth.Beats(bpm, 3), 0.1f, 440);
        // The level is set on the full mix first and the tail is faded afterwards.
        return synth.Normalize(0.85f).FadeOut(0.3f).ToClip("Stinger");
    }
}
