using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>The music of one scene.</summary>
public sealed class SceneMusic
{
    public string SceneName = "";
    public AudioClip? SceneClip;
}
