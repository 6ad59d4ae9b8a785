namespace Seedway.Engine;

/// <summary>Base of the collision and trigger volumes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}
