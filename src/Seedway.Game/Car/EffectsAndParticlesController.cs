using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Marks the object of a car that holds its effects (sounds, particles); it has no behaviour.</summary>
public sealed class EffectsAndParticlesController : Component
{
}
