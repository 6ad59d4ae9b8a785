using Seedway.Engine;

namespace Seedway.Game;

/// <summary>
/// The measuring mode's reference frame: the same window, camera and sky over the scene's empty ground, with the
/// interface, and nothing else of the world. What a frame costs before anything is raced.
/// </summary>
public static class PerfReference
{
    /// <summary>Roots of the ground the world stands on: kept in the reference.</summary>
    public static readonly HashSet<string> GroundNames = new(StringComparer.Ordinal) { "Ground" };

    /// <summary>Switches the loaded scene to its reference: every root that draws in the world is put away but the
    /// camera and the ground; the interface and the controllers stay.</summary>
    public static void Enter()
    {
        var roots = new HashSet<GameObject>();
        foreach (var c in EngineObject.FindObjectsOfType<Component>())
        {
            if (c is not IWorldDrawable) continue;
            var root = c.transform.root.gameObject;
            if (GroundNames.Contains(root.name) || root.GetComponentInChildren<Camera>() != null) continue;
            roots.Add(root);
        }
        foreach (var root in roots) root.SetActive(false);
        Log.Info($"measuring: reference frame without {roots.Count} world objects");
    }
}
