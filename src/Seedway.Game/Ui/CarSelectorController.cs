using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>Marks the garage's car selector; it has no behaviour.</summary>
public sealed class CarSelectorController : Component
{
}
