using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>The music of one scene.</summary>
public sealed class SceneMusic
{
    public string SceneName = "";
    public AudioClip? SceneClip;

    /// <summary>Gives <see cref="SceneClip"/> when the scene first loads, for music still being made when the
    /// jukebox is placed.</summary>
    public Func<AudioClip>? LaterClip;

    internal AudioClip? Clip => SceneClip ??= LaterClip?.Invoke();
}
