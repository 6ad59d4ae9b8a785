/*
 * Checks the synthesizer and the clips it makes by measuring the sound instead of comparing stored
 * samples. Most tests render a short piece, fold it to one channel with Mono and compare the RMS
 * level of time windows, so they can tell sound from silence and loud from soft. Other tests count
 * zero crossings for pitch, look at the step across a loop's seam, or expect bad notes, patterns
 * and clip data to be refused with an exception.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Audio;

public sealed class SynthTests
{
    private static readonly Instrument Organ = new() { waveform = Waveform.Sine, envelope = Envelope.Organ, volume = 0.8f };

    private static float[] Mono(AudioClip clip)
    {
        // The samples property counts frames per channel, so the interleaved buffer needs that
        // number times the channels.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        if (clip.channels == 1) return data;
        var mono = new float[clip.samples];
        for (var i = 0; i < mono.Length; i++) mono[i] = (data[i * 2] + data[i * 2 + 1]) / 2;
        return mono;
    }

    /// <summary>
    /// The window is given in seconds and its end is cut to the clip's length. An empty window
    /// gives 0, as the divisor is at least 1. The rate must match the clip's, or the window lands
    /// on the wrong part.
    /// </summary>
    private static double Rms(float[] s, float from, float to, int rate = 44100)
    {
        var a = (int)(from * rate);
        var b = Math.Min(s.Length, (int)(to * rate));
        double sum = 0;
        for (var i = a; i < b; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("a5", 880f)]
    public void Note_names_give_their_frequencies(string note, float hz)
    {
        Assert.Equal(hz, Synth.Frequency(note), 2);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("")]
    public void A_bad_note_name_is_refused(string note)
    {
        Assert.Throws<FormatException>(() => Synth.Frequency(note));
    }

    [Fact]
    public void A_note_sounds_at_its_pitch()
    {
        var clip = new Synth(1f).Note(Organ, 0, 1f, 440).ToClip("a", stereo: false);
        var s = Mono(clip);
        var crossings = 0;
        // Counting starts at 0.2 s, past the onset of the note, and each rise through zero marks
        // one cycle. Half a second of 440 Hz has 220 of them, and the range allows two either way
        // for the cycles cut at the edges.
        for (var i = (int)(0.2f * 44100); i < (int)(0.7f * 44100); i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 218, 222); // 440 Hz over half a second
    }

    [Fact]
    public void A_sequence_places_notes_and_rests_on_the_beat()
    {
        // at 60 bpm one beat is one second: a note, a rest, a note
        var s = Mono(new Synth(3f).Sequence(Organ, 60, "C4 - E4").ToClip("seq"));
        // The windows keep clear of the beat borders at 1 s and 2 s, where a note is still fading
        // in or out.
        Assert.True(Rms(s, 0.2f, 0.8f) > 0.2);
        Assert.True(Rms(s, 1.1f, 1.9f) < 1e-4);
        Assert.True(Rms(s, 2.2f, 2.8f) > 0.2);
    }

    [Fact]
    public void Chords_durations_and_velocities_are_read_from_the_notes()
    {
        var single = Mono(new Synth(1f).Sequence(Organ, 60, "C4:0.5").ToClip("one"));
        var chord = Mono(new Synth(1f).Sequence(Organ, 60, "C4+E4+G4:0.5").ToClip("chord"));
        var soft = Mono(new Synth(1f).Sequence(Organ, 60, "C4:0.5@0.25").ToClip("soft"));
        // Three tones of equal level and different pitch add in power, which gives about the
        // square root of 3, or 1.73 times the level of one. The factor 1.4 leaves room below that.
        Assert.True(Rms(chord, 0.1f, 0.4f) > Rms(single, 0.1f, 0.4f) * 1.4);
        // Velocity scales the amplitude in proportion, so 0.25 must give a quarter of the level.
        Assert.InRange(Rms(soft, 0.1f, 0.4f) / Rms(single, 0.1f, 0.4f), 0.24, 0.26);
        Assert.True(Rms(single, 0.6f, 0.9f) < 1e-4); // half a beat, then silence
    }

    [Theory]
    [InlineData("C4 X9")]
    [InlineData("C4:zero")]
    [InlineData("C4:-1")]
    [InlineData("C4@loud")]
    public void A_bad_sequence_names_the_faulty_note(string notes)
    {
        var e = Assert.Throws<FormatException>(() => new Synth(1f).Sequence(Organ, 120, notes));
        // The faulty note is the last one in each case, so the message must hold "X9" for "C4 X9",
        // and the whole text where there is only one note.
        Assert.Contains(notes.Split(' ')[^1], e.Message);
    }

    [Fact]
    public void A_pattern_hits_on_its_marked_steps()
    {
        var drum = new Instrument { waveform = Waveform.Noise, envelope = Envelope.Percussive(0.05f), volume = 0.8f };
        // at 60 bpm a quarter-beat step is 0.25 s
        var s = Mono(new Synth(1f).Pattern(drum, 60, "x..o").ToClip("beat"));
        var first = Rms(s, 0f, 0.05f);
        // The hits fall at 0 s and 0.75 s. This window lies inside the two empty steps, 0.25 s to
        // 0.75 s, and starts late enough for the first hit to have died away.
        var quiet = Rms(s, 0.3f, 0.7f);
        var soft = Rms(s, 0.75f, 0.8f);
        Assert.True(first > 0.1);
        Assert.True(quiet < 1e-4);
        // An "o" is a softer hit than an "x", but must still be heard. The range is wide because
        // the level of a short burst of noise varies.
        Assert.InRange(soft / first, 0.3, 0.8);
        Assert.Throws<FormatException>(() => new Synth(1f).Pattern(drum, 60, "x.?"));
    }

    [Fact]
    public void A_loopable_synth_carries_a_ringing_tail_round_to_the_start()
    {
        var bell = new Instrument { waveform = Waveform.Sine, envelope = new Envelope(0.001f, 0.5f, 0.5f, 0.5f), volume = 0.5f };
        // The note is released at 0.95 s and rings on past the 1 s end. The loopable synth adds
        // that rest to the start of the buffer, while the plain one drops it.
        var looped = Mono(new Synth(1f, loopable: true).Note(bell, 0.9f, 0.05f, 660).ToClip("loop"));
        var plain = Mono(new Synth(1f).Note(bell, 0.9f, 0.05f, 660).ToClip("plain"));
        Assert.True(Rms(looped, 0f, 0.2f) > 0.01);
        Assert.True(Rms(plain, 0f, 0.2f) < 1e-6);
    }

    [Fact]
    public void A_loop_clip_joins_its_end_to_its_start_without_a_jump()
    {
        var hum = new Instrument { waveform = Waveform.Saw, envelope = Envelope.Organ, lowPass = 800, volume = 0.6f };
        // The piece is rendered 0.2 s longer than the loop, and that surplus is the tail used to
        // fill the loop's start.
        var clip = new Synth(1.2f).Note(hum, 0, 1.2f, 97).ToLoopClip("hum", 1f, stereo: false);
        var s = Mono(clip);
        Assert.Equal(44100, s.Length);
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so that step is held against the
        // largest step between neighbours inside the clip.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the seam should be no rougher than the sound itself");
        Assert.True(Rms(s, 0f, 0.05f) > 0.1, "the start is filled from the tail, not faded in from silence");
        // A synth exactly as long as the loop has no tail left to join with, so it is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Synth(1f).ToLoopClip("x", 1f));
    }

    [Fact]
    public void Normalize_brings_the_peak_to_the_level_asked()
    {
        // The velocity of 3 makes the raw signal much louder than usual, so the level has to be
        // brought down. Mono averages left and right, so both channels must reach the peak
        // together for 0.5 to come out.
        var s = Mono(new Synth(0.5f).Note(Organ, 0, 0.4f, 220, velocity: 3).Normalize(0.5f).ToClip("n"));
        Assert.Equal(0.5f, s.Max(MathF.Abs), 3);
    }

    [Fact]
    public void Clips_keep_their_length_and_channels()
    {
        var synth = new Synth(1.5f, sampleRate: 22050).Note(Organ, 0, 1, 300);
        var stereo = synth.ToClip("s");
        var mono = synth.ToClip("m", stereo: false);
        Assert.Equal(2, stereo.channels);
        Assert.Equal(1, mono.channels);
        Assert.Equal(22050, stereo.frequency);
        Assert.Equal(1.5f, stereo.length, 3);
        // Both clips hold 1.5 × 22050 = 33075 frames, whatever the number of channels.
        Assert.Equal(stereo.samples, mono.samples);
    }

    [Fact]
    public void Every_waveform_stays_within_full_scale()
    {
        foreach (var w in Enum.GetValues<Waveform>())
        {
            // Detuning and the low-pass filter are switched on as well, as both can change the
            // peak; hence the limit of 1.2 and not exactly 1.
            var ins = new Instrument { waveform = w, volume = 1, envelope = Envelope.Organ, detuneCents = 7, lowPass = 3000 };
            var s = Mono(new Synth(0.3f).Note(ins, 0, 0.2f, 1500).ToClip(w.ToString()));
            Assert.All(s, v => Assert.InRange(v, -1.2f, 1.2f));
            Assert.True(Rms(s, 0.05f, 0.15f) > 0.05, $"{w} should sound");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_clip_refuses_bad_channel_counts(int channels)
    {
        // Twelve samples divide evenly by 3, so that case can only be refused for the channel
        // count itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[12], channels, 44100));
    }

    [Fact]
    public void A_clip_refuses_samples_that_are_not_numbers()
    {
        var e = Assert.Throws<ArgumentException>(() => new AudioClip("broken", new[] { 0f, float.NaN }, 1, 44100));
        Assert.Contains("broken", e.Message);
        // Three samples cannot make whole stereo frames.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 2, 44100));
    }
}
