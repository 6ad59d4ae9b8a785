using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>
/// The one music player of the whole run: created with the first scene that holds one, it survives every scene
/// change and picks the music of each scene as it loads. A copy brought by a later scene removes itself.
/// </summary>
public sealed class Jukebox : Component
{
    public SingleShotSoundPlayer singleShotSoundPlayer = null!;

    /// <summary>Scenes on which the music stops (unless they also have an entry in <see cref="music"/>).</summary>
    public List<string> scenesToStopMusicOn = new();

    public List<SceneMusic> music = new();

    /// <summary>Plays the music and the stinger.</summary>
    public AudioSource source = null!;

    /// <summary>The short piece played when the local car finishes a race.</summary>
    public AudioClip? stingerClip;

    /// <summary>Gives <see cref="stingerClip"/> when it is first played, for a stinger still being made when the jukebox is placed.</summary>
    public Func<AudioClip>? laterStingerClip;

    private bool listening;

    public static Jukebox? Instance => slot.Registered;

    private static readonly SingletonSlot<Jukebox> slot = new();

    public SingleShotSoundPlayer SingleShotSoundPlayer => singleShotSoundPlayer;

    public override void Awake()
    {
        if (!slot.Claim(this)) return;
        DontDestroyOnLoad(gameObject);
        SceneManager.SceneLoaded += HandleSceneLoaded;
        listening = true;
    }

    public override void OnDestroy()
    {
        if (listening) SceneManager.SceneLoaded -= HandleSceneLoaded;
        listening = false;
        slot.Release(this);
    }

    /// <summary>The scene's own music restarts from the beginning; a scene listed to stop on stops it; any other keeps it.</summary>
    private void HandleSceneLoaded(string scene)
    {
        foreach (var entry in music)
        {
            if (entry.SceneName != scene) continue;
            source.clip = entry.Clip;
            source.loop = true;
            source.Play();
            return;
        }
        if (scenesToStopMusicOn.Contains(scene)) source.Stop();
    }

    /// <summary>Replaces the music with the stinger, played once.</summary>
    public void PlayStinger()
    {
        source.clip = stingerClip ??= laterStingerClip?.Invoke();
        source.loop = false;
        source.Play();
    }

    /// <summary>
    /// A jukebox as the game's scenes place it: menu music on the main menu, race music in the race, the stinger,
    /// and the interface sounds on a child with its own source. The race summary has no entry, so the stinger
    /// plays out into it and silence follows. The music is taken when its scene loads: at the first start it is
    /// still being synthesized while the menu is built.
    /// </summary>
    public static Jukebox Create(Transform? parent = null)
    {
        var go = new GameObject("Jukebox", parent);
        var musicSource = go.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        musicSource.loop = true;
        musicSource.volume = 0.55f;

        var effects = new GameObject("SingleShotSoundPlayer", go.transform);
        var effectSource = effects.AddComponent<AudioSource>();
        effectSource.playOnAwake = false;
        effectSource.volume = 0.8f;
        var player = effects.AddComponent<SingleShotSoundPlayer>();
        player.audioSource = effectSource;
        player.sounds = GameSounds.InterfaceSounds();

        var jukebox = go.AddComponent<Jukebox>();
        jukebox.source = musicSource;
        jukebox.singleShotSoundPlayer = player;
        jukebox.laterStingerClip = () => GameSounds.Stinger;
        jukebox.music = new List<SceneMusic>
        {
            new() { SceneName = StaticVariables.MainMenuScene, LaterClip = () => GameSounds.MenuMusic },
            new() { SceneName = StaticVariables.GameplayScene, LaterClip = () => GameSounds.RaceMusic },
            new() { SceneName = "GameplayOffline", LaterClip = () => GameSounds.RaceMusic },
        };
        return jukebox;
    }
}
