/*
 * Checks how the jukebox chooses, restarts and stops its music as scenes change, and how one-shot
 * effects play beside it. RegisterScenes describes a small set of scenes in which only Menu builds
 * a jukebox, so the tests load Menu first and then move on. That one instance outlives its scene,
 * and its own lists decide what later scenes play. Time passes only through host.Run, which makes
 * playback positions and the ends of clips predictable.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Audio;

/// <summary>
/// The test framework creates a new instance for each test and disposes it afterwards, so each test
/// gets its own host and clips. The clips are told apart by reference, not by sound.
/// </summary>
public sealed class JukeboxTests : IDisposable
{
    private readonly AudioHost host = new();
    private readonly AudioClip menuClip = AudioHost.Tone("menu", 6f, 330);
    private readonly AudioClip raceClip = AudioHost.Tone("race", 6f, 440);
    private readonly AudioClip summaryClip = AudioHost.Tone("summary", 6f, 550);
    private readonly AudioClip stinger = AudioHost.Tone("stinger", 1f, 660);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Menu has music and holds the jukebox; Race and Rerun share a clip; Both is on both lists; Quiet is on the
    /// stop list; Plain is on neither.
    /// </summary>
    private void RegisterScenes(bool summaryHasMusic = false)
    {
        var music = new List<(string, AudioClip)> { ("Menu", menuClip), ("Race", raceClip), ("Rerun", raceClip), ("Both", raceClip) };
        if (summaryHasMusic) music.Add(("Summary", summaryClip));
        var stopOn = new[] { "Quiet", "Both" };
        host.Register("Menu", () => AudioHost.BuildJukebox(music, stopOn, stinger));
        // These scenes build nothing, so whatever plays in them comes from the jukebox that Menu
        // left behind.
        foreach (var s in new[] { "Race", "Rerun", "Both", "Quiet", "Plain", "Summary" }) host.Register(s, () => { });
    }

    /// <summary>
    /// Looks the instance up at each use, so it follows a replaced jukebox and fails if none has
    /// been loaded yet.
    /// </summary>
    private static AudioSource Source => Jukebox.Instance!.source;

    /// <summary>
    /// Returning to Menu builds a second jukebox there. The copy must go, together with its effect
    /// player, while the first one stays and starts the menu clip from the beginning.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // sound off: everything runs the same, unheard
    public void Loading_again_a_scene_that_holds_a_jukebox_keeps_one_jukebox_and_restarts_its_music(float volume)
    {
        AudioListener.volume = volume;
        RegisterScenes();
        host.Load("Menu");
        var first = Jukebox.Instance;
        Assert.NotNull(first);
        Assert.Same(menuClip, Source.clip);
        Assert.True(Source.isPlaying);
        Assert.True(Source.loop);

        host.Run(1f);
        host.Load("Race");
        Assert.Same(first, Jukebox.Instance); // it survived the scene change
        Assert.Same(raceClip, Source.clip);

        host.Run(1.5f);
        host.Load("Menu");
        Assert.Same(first, Jukebox.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Jukebox>());
        Assert.Single(EngineObject.FindObjectsOfType<SingleShotSoundPlayer>()); // the copy took its children with it
        Assert.Same(menuClip, Source.clip);
        Assert.True(Source.time < 0.05f);
        Assert.True(Source.isPlaying);
    }

    /// <summary>
    /// The two seconds of playing matter: without them a position near zero could not tell a
    /// restart from music that simply ran on.
    /// </summary>
    [Fact]
    public void Music_restarts_even_when_the_next_scene_has_the_clip_already_playing()
    {
        RegisterScenes();
        host.Load("Menu");
        host.Load("Race");
        host.Run(2f);
        Assert.True(Source.time > 1.9f);
        host.Load("Rerun"); // same race clip
        Assert.Same(raceClip, Source.clip);
        Assert.True(Source.isPlaying);
        Assert.True(Source.time < 0.05f);
    }

    [Fact]
    public void A_scene_on_both_lists_plays_its_music_because_the_music_list_takes_precedence()
    {
        RegisterScenes();
        host.Load("Menu");
        host.Load("Both");
        Assert.True(Source.isPlaying);
        Assert.Same(raceClip, Source.clip);
    }

    /// <summary>
    /// Shows the difference between a scene that asks for silence and one that says nothing about
    /// music.
    /// </summary>
    [Fact]
    public void A_scene_on_the_stop_list_stops_the_music_and_a_scene_on_neither_list_leaves_it_playing()
    {
        RegisterScenes();
        host.Load("Menu");
        host.Load("Quiet");
        Assert.False(Source.isPlaying);

        host.Load("Menu");
        host.Run(1f);
        var before = Source.time;
        host.Load("Plain");
        host.Run(0.5f);
        Assert.True(Source.isPlaying);
        Assert.Same(menuClip, Source.clip);
        // Half a second has passed, and 0.4 leaves some tolerance. The clip lasts 6 seconds, so
        // the position cannot have wrapped round in between.
        Assert.True(Source.time > before + 0.4f, "the music carries on across the scene change");
    }

    /// <summary>
    /// The stinger lasts 1 second and 0.3 of it has played when the summary loads, which leaves
    /// 0.7. A summary with music replaces it at once; one without lets it ring out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_stinger_the_summary_plays_its_own_music_or_falls_silent_once_the_stinger_ends(bool summaryHasMusic)
    {
        RegisterScenes(summaryHasMusic);
        host.Load("Menu");
        host.Load("Race");
        host.Run(0.5f);

        Jukebox.Instance!.PlayStinger();
        Assert.Same(stinger, Source.clip);
        Assert.False(Source.loop);
        Assert.True(Source.isPlaying);
        host.Run(0.3f);

        host.Load("Summary");
        if (summaryHasMusic)
        {
            Assert.Same(summaryClip, Source.clip);
            // The stinger had switched looping off, so starting scene music has to switch it on
            // again.
            Assert.True(Source.loop);
            // Runs well past the moment the stinger would have ended, to show that its end does
            // not stop the new music.
            host.Run(1.5f);
            Assert.True(Source.isPlaying);
        }
        else
        {
            Assert.Same(stinger, Source.clip);
            Assert.True(Source.isPlaying); // rings on into the summary
            host.Run(1f);
            Assert.False(Source.isPlaying);
            // A further second proves that no music comes back after the stinger.
            host.Run(1f);
            Assert.False(Source.isPlaying);
        }
    }

    /// <summary>
    /// The second sound starts while the first is still playing, so both count at once. The effects
    /// have their own audio source, which is why the music's clip and state do not change.
    /// </summary>
    [Fact]
    public void Effect_sounds_overlap_and_leave_the_music_alone()
    {
        RegisterScenes();
        host.Load("Menu");
        var player = Jukebox.Instance!.SingleShotSoundPlayer;
        player.PlaySound(SoundIds.Confirm);
        host.Run(0.1f);
        player.PlaySound(SoundIds.Cancel);
        Assert.Equal(2, player.audioSource.oneShotsPlaying);
        Assert.True(Source.isPlaying);
        Assert.Same(menuClip, Source.clip);
        host.Run(0.5f);
        Assert.Equal(0, player.audioSource.oneShotsPlaying);
    }

    /// <summary>
    /// An identifier without a clip is ignored without an exception.
    /// </summary>
    [Fact]
    public void A_sound_without_an_entry_plays_nothing()
    {
        RegisterScenes();
        host.Load("Menu");
        var player = Jukebox.Instance!.SingleShotSoundPlayer;
        player.PlaySound(SoundIds.Checkpoint);
        Assert.Equal(0, player.audioSource.oneShotsPlaying);
    }

    /// <summary>
    /// Puts a shorter clip in front of the existing entry for the same identifier. Only the length
    /// reveals which one played: at 0.25 seconds the 0.2 second clip is over and the 0.3 second one
    /// would still be counted.
    /// </summary>
    [Fact]
    public void The_first_entry_of_a_repeated_identifier_is_the_one_played()
    {
        RegisterScenes();
        host.Load("Menu");
        var player = Jukebox.Instance!.SingleShotSoundPlayer;
        var first = AudioHost.Tone("first", 0.2f, 900);
        player.sounds.Insert(0, new SoundWithId { Id = SoundIds.Cancel, clip = first });
        player.PlaySound(SoundIds.Cancel);
        Assert.Equal(1, player.audioSource.oneShotsPlaying);
        host.Run(0.25f); // the first entry is 0.2 s long, the second 0.3 s
        Assert.Equal(0, player.audioSource.oneShotsPlaying);
    }

    /// <summary>
    /// The second jukebox has music for its own scene, but it is dropped before that list can
    /// count, so the menu clip plays on.
    /// </summary>
    [Fact]
    public void A_jukebox_placed_in_a_later_scene_gives_way_to_the_first()
    {
        RegisterScenes();
        var laterMusic = AudioHost.Tone("later", 3f, 220);
        host.Register("Other", () => AudioHost.BuildJukebox(new[] { ("Other", laterMusic) }, Array.Empty<string>()));
        host.Load("Menu");
        var first = Jukebox.Instance;
        host.Load("Other");
        Assert.Same(first, Jukebox.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Jukebox>());
        Assert.Same(menuClip, Source.clip); // the first one's lists decide: Other is on neither
    }
}
