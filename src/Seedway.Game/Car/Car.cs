using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>One car model and its skin variants; the skin index is the position in <see cref="CarSkins"/>.</summary>
public sealed class Car
{
    public CarId CarId;
    public List<GameObject> CarSkins = new();
}
