using System.Numerics;

namespace Seedway.Engine;

/// <summary>Something with a colour an animation can tween (widgets, renderers).</summary>
public interface IColored
{
    Color color { get; set; }
}

/// <summary>A widget placed by an anchored position an animation can tween.</summary>
public interface IAnchored
{
    Vector2 anchoredPosition { get; set; }
}
