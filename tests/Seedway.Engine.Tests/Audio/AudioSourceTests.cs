/*
 * Checks how a source keeps time and state, with a headless backend and no look at the sound
 * itself. NewSource gives a stopped source, the test starts it and moves the game clock on with
 * RunSeconds, then reads isPlaying, time and oneShotsPlaying. The main clip and the one-shots are
 * tracked apart: isPlaying and time speak only for the main clip. Time advances in whole frames,
 * so positions are compared within a few hundredths of a second, while changes made by a direct
 * call are checked at once, without a step.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// The loop has to exist before a test creates objects; as a field it is ready first, and each
    /// test gets its own.
    /// </summary>
    private readonly FrameLoop loop = new(new HeadlessBackend());

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Automatic start is switched off, so a source begins only when the test says so. Without an
    /// argument it has no clip, which is the case the one-shot and range tests want.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool loopClip = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loopClip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_game_time_then_stops_and_rewinds()
    {
        var s = NewSource(Clips.Tone(0.5f));
        s.Play();
        Assert.True(s.isPlaying);

        loop.RunSeconds(0.25f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.23f, 0.27f);

        // 0.25 + 0.3 = 0.55 seconds, just past the end of the clip at 0.5.
        loop.RunSeconds(0.3f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_keeps_playing()
    {
        var s = NewSource(Clips.Tone(0.5f), loopClip: true);
        s.Play();
        // Two full rounds of 0.5 take 1.0 of the 1.3 seconds, which leaves the position near 0.3.
        loop.RunSeconds(1.3f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.27f, 0.33f);
    }

    [Theory]
    [InlineData(2f, 0.3f, false)]
    [InlineData(0.5f, 0.9f, true)]
    public void Pitch_changes_how_fast_the_clip_runs(float pitch, float after, bool stillPlaying)
    {
        var s = NewSource(Clips.Tone(0.5f));
        s.pitch = pitch;
        s.Play();
        loop.RunSeconds(after);
        Assert.Equal(stillPlaying, s.isPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_even_while_playing()
    {
        var s = NewSource(Clips.Tone(2f));
        s.Play();
        loop.RunSeconds(1f);
        s.Play();
        // Read before any step: the restart takes effect within the call.
        Assert.Equal(0f, s.time);
        loop.RunSeconds(0.2f);
        Assert.InRange(s.time, 0.18f, 0.22f);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_carries_on()
    {
        var s = NewSource(Clips.Tone(2f));
        s.Play();
        loop.RunSeconds(0.5f);
        s.Pause();
        var held = s.time;
        Assert.False(s.isPlaying);
        loop.RunSeconds(0.5f);
        // Exact equality is right here, because a paused source must not move at all.
        Assert.Equal(held, s.time);
        s.UnPause();
        loop.RunSeconds(0.25f);
        Assert.True(s.isPlaying);
        // Measured from the held position, so neither lost nor added time during the pause would
        // go unnoticed.
        Assert.InRange(s.time - held, 0.23f, 0.27f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_leave_the_main_clip_alone()
    {
        var music = Clips.Tone(5f);
        var blip = Clips.Tone(0.3f, 880);
        var s = NewSource(music, loopClip: true);
        s.Play();
        s.PlayOneShot(blip);
        loop.RunSeconds(0.1f);
        s.PlayOneShot(blip);
        Assert.Equal(2, s.oneShotsPlaying);
        Assert.True(s.isPlaying);

        // The first blip runs from 0 to 0.3 and the second from 0.1 to 0.4. The checks fall at
        // 0.1, 0.35 and 0.45 seconds, so the counts are 2, 1 and 0.
        loop.RunSeconds(0.25f);
        Assert.Equal(1, s.oneShotsPlaying); // the first has ended, the second still sounds
        loop.RunSeconds(0.1f);
        Assert.Equal(0, s.oneShotsPlaying);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_one_shot_plays_on_a_source_without_a_main_clip_and_Stop_silences_everything()
    {
        var s = NewSource();
        s.PlayOneShot(Clips.Tone(1f));
        s.PlayOneShot(Clips.Tone(1f));
        // With two one-shots sounding this is still false, so code that waits for silence has to
        // look at oneShotsPlaying too.
        Assert.False(s.isPlaying);
        Assert.Equal(2, s.oneShotsPlaying);
        s.Stop();
        Assert.Equal(0, s.oneShotsPlaying);
    }

    [Fact]
    public void PlayOneShot_without_a_clip_plays_nothing()
    {
        var s = NewSource();
        s.PlayOneShot(null);
        Assert.Equal(0, s.oneShotsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        var go = new GameObject("radio");
        // Made inactive before the source is added, so clip and loop are in place when activation
        // triggers the automatic start. NewSource is not used because it turns that start off.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clips.Tone(3f);
        s.loop = true;
        Assert.False(s.isPlaying);

        go.SetActive(true);
        Assert.True(s.isPlaying);

        s.enabled = false;
        Assert.False(s.isPlaying);
        s.Play(); // a switched-off source cannot play
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Putting_another_clip_on_stops_the_current_one()
    {
        var s = NewSource(Clips.Tone(3f));
        s.Play();
        loop.RunSeconds(0.5f);
        s.clip = Clips.Tone(3f, 660);
        // No step lies between the assignment and these checks: the setter itself stops and
        // rewinds, and the new clip needs its own Play.
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_mixer()
    {
        var s = NewSource(Clips.Tone(3f));
        s.Play();
        var mixer = loop.GetSystem<AudioMixer>()!;
        Assert.Equal(1, mixer.SourceCount);
        EngineObject.Destroy(s.gameObject);
        // Destroying takes effect through the loop, so a frame has to run before the count is
        // read.
        loop.Step();
        Assert.Equal(0, mixer.SourceCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_numbers_are_refused_with_a_clear_error(float bad)
    {
        var s = NewSource();
        // Infinity is refused rather than cut down to 1, unlike the finite 3 in the next test. NaN
        // needs its own check, since comparisons with it are false and a plain clamp can let it
        // through.
        var e = Assert.Throws<ArgumentException>(() => s.volume = bad);
        Assert.Contains("volume", e.Message);
        Assert.Throws<ArgumentException>(() => s.pitch = bad);
        Assert.Throws<ArgumentException>(() => AudioListener.volume = bad);
    }

    [Fact]
    public void Volumes_are_kept_within_range()
    {
        var s = NewSource();
        s.volume = 3;
        s.pitch = -1;
        s.spatialBlend = 2;
        Assert.Equal(1f, s.volume);
        // A negative pitch becomes 0, so a clip never runs backwards.
        Assert.Equal(0f, s.pitch);
        Assert.Equal(1f, s.spatialBlend);
    }

    [Fact]
    public void Positional_sources_run_headless_without_a_camera()
    {
        var s = NewSource(Clips.Tone(1f));
        s.spatialBlend = 1;
        s.transform.position = new Vector3(50, 0, 0);
        s.Play();
        loop.RunSeconds(0.5f);
        // With no camera there is no listener to measure from, yet the source must keep playing
        // and not throw.
        Assert.True(s.isPlaying);
    }
}
