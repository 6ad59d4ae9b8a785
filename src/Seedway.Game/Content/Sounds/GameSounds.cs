using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Content;

/// <summary>Every sound and music loop of the game, synthesized once on first use and then shared.</summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> menuMusic = new(Music.Menu);
    private static readonly Lazy<AudioClip> raceMusic = new(Music.Race);
    private static readonly Lazy<AudioClip> stinger = new(Music.Stinger);
    private static readonly Lazy<AudioClip> confirm = new(Effects.Confirm);
    private static readonly Lazy<AudioClip> cancel = new(Effects.Cancel);
    private static readonly Lazy<AudioClip> checkpoint = new(Effects.Checkpoint);
    private static readonly Lazy<AudioClip> engineHum = new(Effects.EngineHum);
    private static readonly Lazy<AudioClip> tyreScreech = new(Effects.TyreScreech);
    private static readonly Lazy<AudioClip> turbo = new(Effects.Turbo);

    /// <summary>The menu's music and the interface sounds, side by side on the thread pool; clips asked for
    /// meanwhile wait for their own.</summary>
    public static void PrepareMenu() =>
        Parallel.Invoke(() => _ = menuMusic.Value, () => _ = confirm.Value, () => _ = cancel.Value, () => _ = checkpoint.Value);

    /// <summary>The race's music, stinger and car sounds, side by side.</summary>
    public static void PrepareRace() =>
        Parallel.Invoke(
            () => _ = raceMusic.Value, () => _ = stinger.Value,
            () => _ = engineHum.Value, () => _ = tyreScreech.Value, () => _ = turbo.Value);

    /// <summary>Loop for the main menu.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;

    /// <summary>Loop for the race.</summary>
    public static AudioClip RaceMusic => raceMusic.Value;

    /// <summary>Played once when the local car finishes.</summary>
    public static AudioClip Stinger => stinger.Value;

    public static AudioClip Confirm => confirm.Value;
    public static AudioClip Cancel => cancel.Value;
    public static AudioClip Checkpoint => checkpoint.Value;

    /// <summary>Loop; its pitch follows the car's speed.</summary>
    public static AudioClip EngineHum => engineHum.Value;

    /// <summary>Loop, while tyre marks are drawn.</summary>
    public static AudioClip TyreScreech => tyreScreech.Value;

    public static AudioClip Turbo => turbo.Value;

    /// <summary>The effect table of the single-shot sound player: one clip for each sound identifier.</summary>
    public static List<SoundWithId> InterfaceSounds() => new()
    {
        new SoundWithId { Id = SoundIds.Confirm, clip = Confirm },
        new SoundWithId { Id = SoundIds.Cancel, clip = Cancel },
        new SoundWithId { Id = SoundIds.Checkpoint, clip = Checkpoint },
    };
}
