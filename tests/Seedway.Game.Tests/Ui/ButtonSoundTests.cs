/*
 * Checks that a ButtonSound plays its sound through the jukebox when its button is clicked. The
 * constructor builds a small menu scene and runs it for one more frame, so each test begins with
 * the listener bound. Tests then tap the button and compare the click counter with the number of
 * one-shot sounds playing, which separates a click that failed from a click that was silent. xUnit
 * creates a new instance per test, so the counter starts at zero.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Audio;

public sealed class ButtonSoundTests : IDisposable
{
    private readonly AudioHost host = new();
    private Button button = null!;
    private ButtonSound sound = null!;
    private int clicks;

    public ButtonSoundTests()
    {
        host.Register("Menu", () =>
        {
            AudioHost.BuildJukebox(Array.Empty<(string, AudioClip)>(), Array.Empty<string>());
            var canvas = UiBuilder.Canvas();
            button = UiBuilder.Button(canvas, "PLAY", UiPlace.Center(240, 80), () => clicks++);
            sound = button.gameObject.AddComponent<ButtonSound>();
            sound.GetButtonComp();
            sound.soundId = SoundIds.Cancel;
        });
        host.Load("Menu");
        host.Loop.Step(); // its first frame binds it
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up on each use, because the jukebox exists only once the scene has been built.
    /// </summary>
    private static AudioSource Effects => Jukebox.Instance!.SingleShotSoundPlayer.audioSource;

    [Fact]
    public void Get_button_comp_takes_the_button_of_its_own_object()
    {
        Assert.Same(button, sound.button);
    }

    [Fact]
    public void A_click_plays_the_sound_once_through_the_jukebox()
    {
        host.Tap(button);
        Assert.Equal(1, clicks);
        Assert.Equal(1, Effects.oneShotsPlaying);
        host.Tap(button);
        Assert.Equal(2, Effects.oneShotsPlaying); // overlapping, the first still sounds
    }

    [Fact]
    public void The_binding_stays_while_the_button_or_the_sound_is_disabled_and_enabled_again()
    {
        // Both components go off for a full frame and come back, so a listener added again on
        // enabling would show up as a second sound.
        sound.enabled = false;
        button.enabled = false;
        host.Loop.Step();
        sound.enabled = true;
        button.enabled = true;
        host.Loop.Step();

        host.Tap(button);
        Assert.Equal(1, clicks);
        Assert.Equal(1, Effects.oneShotsPlaying); // bound once, not twice
    }

    [Fact]
    public void The_sound_is_bound_to_the_button_not_to_the_sound_component_being_enabled()
    {
        sound.enabled = false;
        host.Tap(button);
        Assert.Equal(1, Effects.oneShotsPlaying);
    }

    [Fact]
    public void A_sound_identifier_without_an_entry_clicks_silently()
    {
        // The identifier changes after the binding was made, so the silence also shows that it is
        // read at the click, not when the listener is added.
        sound.soundId = SoundIds.Checkpoint; // the test jukebox has no checkpoint sound
        host.Tap(button);
        Assert.Equal(1, clicks);
        Assert.Equal(0, Effects.oneShotsPlaying);
    }

    [Fact]
    public void Destroying_the_sound_removes_its_listener_and_leaves_the_others()
    {
        // The button carries its own click action too, so the count is compared with its earlier
        // value instead of zero.
        var before = button.onClick.listenerCount;
        EngineObject.Destroy(sound);
        host.Loop.Step();
        Assert.Equal(before - 1, button.onClick.listenerCount);

        host.Tap(button);
        Assert.Equal(1, clicks);
        Assert.Equal(0, Effects.oneShotsPlaying);
    }
}
