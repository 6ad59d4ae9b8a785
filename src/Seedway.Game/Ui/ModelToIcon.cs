using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>The models an icon maker would work from. The element pictures are painted with the content, so
/// <see cref="CreateIcons"/> has nothing to do in the game.</summary>
public sealed class ModelToIcon : Component
{
    public List<GameObject> modelsList = new();

    public List<GameObject> ModelsList => modelsList;

    public void CreateIcons()
    {
    }
}
