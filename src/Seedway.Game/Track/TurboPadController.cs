using Seedway.Engine;

namespace Seedway.Game.Track;

/// <summary>Marks a turbo pad. The boost is the car's: it knows the pad by its trigger volume's tag.</summary>
public sealed class TurboPadController : Component
{
}
