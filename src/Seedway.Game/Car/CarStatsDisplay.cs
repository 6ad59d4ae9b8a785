using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Marks the stats area of the garage; it has no behaviour of its own.</summary>
public sealed class CarStatsDisplay : Component
{
}
