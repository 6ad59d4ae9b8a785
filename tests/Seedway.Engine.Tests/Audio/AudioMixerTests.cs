/*
 * Checks what the mixer really sends to the sound device by reading the samples that a
 * RecordingBackend collects in its Sink. A test places sources with Speaker, adds a listener
 * position with MainCamera where direction or distance matters, runs the loop for some game time
 * and then measures loudness per ear or looks at the samples one by one. The recording is
 * interleaved stereo at 44100 frames a second. The global volume is static, so it is reset before
 * and after each test.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly RecordingBackend backend = new();
    /// <summary>
    /// Created in the constructor rather than here, because a field initialiser cannot use the
    /// backend field. The test framework builds a new instance per test, so no recording carries
    /// over.
    /// </summary>
    private readonly FrameLoop loop;

    public AudioMixerTests()
    {
        loop = new FrameLoop(backend);
        AudioListener.volume = 1;
    }

    public void Dispose()
    {
        AudioListener.volume = 1;
        loop.Dispose();
    }

    /// <summary>
    /// Returns a source that is set up but silent: the caller has to start it. The clip loops so
    /// that the tone cannot run out during a measurement, and a spatialBlend of 0 makes the
    /// position irrelevant.
    /// </summary>
    private static AudioSource Speaker(AudioClip clip, Vector3 at = default, float spatialBlend = 0)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = true;
        s.spatialBlend = spatialBlend;
        s.transform.position = at;
        return s;
    }

    /// <summary>
    /// Supplies the ears for positional sound: the mixer judges left, right and distance from this
    /// camera. The yaw is in degrees.
    /// </summary>
    private static void MainCamera(Vector3 at, float yaw = 0)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = at;
        cam.transform.rotation = Quat.Yaw(yaw);
    }

    [Fact]
    public void A_playing_tone_reaches_the_device_at_its_level()
    {
        var s = Speaker(Clips.Tone(1f, amplitude: 0.5f));
        s.Play();
        loop.RunSeconds(0.5f);

        var (l, r) = backend.Sink.Rms(8000);
        // a sine of amplitude 0.5 has an RMS of 0.354
        Assert.InRange(l, 0.33, 0.37);
        Assert.InRange(r, 0.33, 0.37);
        // Half a second at 44100 frames a second is 22050 frames; a frame is one left and one
        // right sample.
        Assert.True(loop.GetSystem<AudioMixer>()!.FramesMixed >= 44100 / 2);
    }

    [Fact]
    public void The_device_is_kept_fed_without_running_far_ahead()
    {
        Speaker(Clips.Tone(1f)).Play();
        loop.RunSeconds(2f);
        // Halved because each frame holds two samples: 176400 samples are 88200 frames, or 2.0
        // seconds. Less than the time run would mean gaps in the sound, more than 0.2 seconds
        // extra would delay every new sound.
        var written = backend.Sink.Samples.Count / 2 / 44100.0;
        Assert.InRange(written, 2.0, 2.0 + 0.2);
    }

    [Fact]
    public void Nothing_playing_writes_silence()
    {
        Speaker(Clips.Tone(1f)); // not started
        loop.RunSeconds(0.2f);
        // Needed before the next line, because Assert.All passes on an empty list and would hide a
        // mixer that writes nothing.
        Assert.NotEmpty(backend.Sink.Samples);
        Assert.All(backend.Sink.Samples, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void At_global_volume_zero_everything_plays_on_unheard()
    {
        var s = Speaker(Clips.Tone(1f));
        s.Play();
        AudioListener.volume = 0;
        loop.RunSeconds(0.3f);
        Assert.True(s.isPlaying);
        Assert.All(backend.Sink.Samples, v => Assert.Equal(0f, v));

        AudioListener.volume = 1;
        // Drops the silent part, so that the level below is measured on sound mixed after the
        // volume came back.
        backend.Sink.ClearRecording();
        loop.RunSeconds(0.2f);
        Assert.True(backend.Sink.Rms(4000).left > 0.1);
    }

    [Fact]
    public void Overlapping_one_shots_add_up()
    {
        var s = Speaker(Clips.Tone(1f, amplitude: 0.2f));
        // The source's own clip is played as a one-shot and Play is not called, so the first
        // measurement holds a single voice.
        s.PlayOneShot(s.clip);
        loop.RunSeconds(0.2f);
        var one = backend.Sink.Rms(4000).left;
        s.PlayOneShot(Clips.Tone(1f, frequency: 660, amplitude: 0.2f));
        loop.RunSeconds(0.2f);
        var two = backend.Sink.Rms(2000).left;
        // A sine of amplitude 0.2 has an RMS of about 0.14. Two of unlike pitch add in power to
        // about 0.2, or 1.41 times as much, so 1.2 leaves a margin. Both last a second and still
        // sound at 0.4 seconds.
        Assert.True(two > one * 1.2, $"two one-shots ({two}) should be louder than one ({one})");
    }

    [Fact]
    public void A_positional_source_to_the_right_of_the_camera_sounds_on_the_right()
    {
        MainCamera(Vector3.Zero);
        // Five units along positive x is to the right of a camera with no yaw; the next test keeps
        // this position and turns the camera.
        Speaker(Clips.Tone(1f), at: new Vector3(5, 0, 0), spatialBlend: 1).Play();
        loop.RunSeconds(0.3f);
        var (l, r) = backend.Sink.Rms(4000);
        Assert.True(r > l * 2, $"right {r} should be well above left {l}");
    }

    [Fact]
    public void Turning_the_camera_round_moves_the_sound_to_the_other_ear()
    {
        MainCamera(Vector3.Zero, yaw: 180);
        Speaker(Clips.Tone(1f), at: new Vector3(5, 0, 0), spatialBlend: 1).Play();
        loop.RunSeconds(0.3f);
        var (l, r) = backend.Sink.Rms(4000);
        Assert.True(l > r * 2, $"left {l} should be well above right {r}");
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void A_far_positional_source_is_quieter_than_a_near_one(AudioRolloffMode mode)
    {
        MainCamera(Vector3.Zero);
        var s = Speaker(Clips.Tone(1f), at: new Vector3(0, 0, 2), spatialBlend: 1);
        s.rolloffMode = mode;
        // Keeps the far position of 90 within range. On a straight line down to zero at 100, about
        // a tenth of the level at 2 is left, well under the quarter asserted below.
        s.maxDistance = 100;
        s.Play();
        loop.RunSeconds(0.2f);
        var near = backend.Sink.Rms(3000).left;

        // Straight ahead again, so both ears change alike and the left one is enough. The
        // recording is not cleared, so the result depends on Rms reading the latest samples.
        s.transform.position = new Vector3(0, 0, 90);
        loop.RunSeconds(0.2f);
        var far = backend.Sink.Rms(3000).left;
        Assert.True(far < near / 4, $"far {far} should be much quieter than near {near}");
    }

    [Fact]
    public void A_plain_stereo_source_ignores_where_it_is()
    {
        MainCamera(Vector3.Zero);
        Speaker(Clips.Tone(1f, amplitude: 0.5f), at: new Vector3(300, 0, 0), spatialBlend: 0).Play();
        loop.RunSeconds(0.3f);
        var (l, r) = backend.Sink.Rms(4000);
        Assert.InRange(l, 0.33, 0.37);
        Assert.InRange(r, 0.33, 0.37);
    }

    [Fact]
    public void Loud_mixes_bend_below_full_scale_instead_of_wrapping()
    {
        // Six equal tones started together reach a peak of 6 * 0.9 = 5.4 before limiting.
        for (var i = 0; i < 6; i++) Speaker(Clips.Tone(1f, amplitude: 0.9f)).Play();
        loop.RunSeconds(0.2f);
        Assert.All(backend.Sink.Samples, v => Assert.InRange(v, -1f, 1f));
        // Staying in range could also be had by turning everything down; this shows that the mix
        // still comes close to full scale.
        Assert.Contains(backend.Sink.Samples, v => v > 0.95f);
    }
}
