using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Audio;

/// <summary>The real engine on the headless backend, with scenes registered by each test.</summary>
internal sealed class AudioHost : IDisposable
{
    public AudioHost()
    {
        // a jukebox an earlier engine of this test run left alive would stand in for the one under test
        if (Jukebox.Instance is { IsAlive: true } stale) EngineObject.Destroy(stale.gameObject);
        AudioListener.volume = 1;
        Backend = new HeadlessBackend();
        Loop = new FrameLoop(Backend);
    }

    public HeadlessBackend Backend { get; }
    public FrameLoop Loop { get; }

    public void Register(string scene, Action build) => SceneManager.Register(scene, build);

    /// <summary>Loads a scene; it is built at the end of the frame, as every scene load is.</summary>
    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Loop.Step();
    }

    public void Run(float seconds) => Loop.RunSeconds(seconds);

    /// <summary>Presses and releases the pointer on a widget, a frame each, as a player's tap.</summary>
    public void Tap(Component widget)
    {
        var at = RectTransform.Of(widget.gameObject).screenRect.center;
        Backend.PointerDown(0, at);
        Loop.Step();
        Backend.PointerUp(0);
        Loop.Step();
    }

    public void Dispose()
    {
        if (Jukebox.Instance is { IsAlive: true } j) EngineObject.Destroy(j.gameObject);
        AudioListener.volume = 1;
        Loop.Dispose();
    }

    /// <summary>A tone of its own pitch and length, so tests can tell clips apart.</summary>
    public static AudioClip Tone(string name, float seconds, float hz)
    {
        var ins = new Instrument { waveform = Waveform.Sine, envelope = Envelope.Organ, volume = 0.5f };
        return new Synth(seconds, sampleRate: 8000).Note(ins, 0, seconds - 0.1f, hz).ToClip(name, stereo: false);
    }

    /// <summary>A jukebox laid out as a scene would: music source on the object, the effect player on a child.</summary>
    public static Jukebox BuildJukebox(IEnumerable<(string scene, AudioClip clip)> music, IEnumerable<string> stopOn, AudioClip? stinger = null)
    {
        var go = new GameObject("Jukebox");
        var musicSource = go.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        var fx = new GameObject("Effects", go.transform);
        var fxSource = fx.AddComponent<AudioSource>();
        fxSource.playOnAwake = false;
        var player = fx.AddComponent<SingleShotSoundPlayer>();
        player.audioSource = fxSource;
        player.sounds = new List<SoundWithId>
        {
            new() { Id = SoundIds.Confirm, clip = Tone("confirm", 0.3f, 1200) },
            new() { Id = SoundIds.Cancel, clip = Tone("cancel", 0.3f, 500) },
        };
        var j = go.AddComponent<Jukebox>();
        j.source = musicSource;
        j.singleShotSoundPlayer = player;
        j.stingerClip = stinger;
        j.music = music.Select(m => new SceneMusic { SceneName = m.scene, SceneClip = m.clip }).ToList();
        j.scenesToStopMusicOn = stopOn.ToList();
        return j;
    }
}
