/*
 * Plays the jukebox with the game's own clips through scene loads on the headless host, checking
 * which clip is on the music source after each. Only the menu scene creates a jukebox; the race
 * and summary scenes are empty, so whatever sounds there comes from the object that outlived the
 * load. The steps of the round build on each other and cannot be reordered.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Audio;

/// <summary>The jukebox as the game places it, through a whole round of menu, race and summary.</summary>
public sealed class GameJukeboxTests : IDisposable
{
    private readonly AudioHost host = new();

    public GameJukeboxTests()
    {
        host.Register(StaticVariables.MainMenuScene, () => Jukebox.Create());
        host.Register(StaticVariables.GameplayScene, () => { });
        host.Register(StaticVariables.RaceSummaryScene, () => { });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Menu_music_then_race_music_then_the_stinger_rings_into_a_quiet_summary_and_the_menu_plays_again()
    {
        host.Load(StaticVariables.MainMenuScene);
        var jukebox = Jukebox.Instance!;
        Assert.Same(GameSounds.MenuMusic, jukebox.source.clip);
        Assert.True(jukebox.source.isPlaying);

        host.Load(StaticVariables.GameplayScene);
        Assert.Same(GameSounds.RaceMusic, jukebox.source.clip);
        Assert.True(jukebox.source.loop);

        jukebox.SingleShotSoundPlayer.PlaySound(SoundIds.Checkpoint);
        Assert.Equal(1, jukebox.SingleShotSoundPlayer.audioSource.oneShotsPlaying);

        host.Run(1f);
        jukebox.PlayStinger();
        // The stinger is already sounding while this time passes, and the summary loads in the
        // middle of it.
        host.Run(1.1f); // the finishing fade
        host.Load(StaticVariables.RaceSummaryScene);
        Assert.Same(GameSounds.Stinger, jukebox.source.clip);
        Assert.True(jukebox.source.isPlaying);
        // A full clip length counted from the scene load is more than enough, since the stinger
        // began earlier.
        host.Run(GameSounds.Stinger.length);
        Assert.False(jukebox.source.isPlaying);

        host.Load(StaticVariables.MainMenuScene);
        // The second menu load runs Jukebox.Create again, yet the first instance must remain the
        // only one.
        Assert.Same(jukebox, Jukebox.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Jukebox>());
        Assert.Same(GameSounds.MenuMusic, jukebox.source.clip);
        Assert.True(jukebox.source.isPlaying);
    }

    [Theory]
    [InlineData(SoundIds.Confirm)]
    [InlineData(SoundIds.Cancel)]
    [InlineData(SoundIds.Checkpoint)]
    public void Every_interface_sound_plays_through_the_jukebox(SoundIds id)
    {
        host.Load(StaticVariables.MainMenuScene);
        var player = Jukebox.Instance!.SingleShotSoundPlayer;
        player.PlaySound(id);
        // No frame runs between the two calls, so a count of 2 shows that a repeated sound
        // overlaps the first instead of replacing it.
        player.PlaySound(id);
        Assert.Equal(2, player.audioSource.oneShotsPlaying);
    }
}
