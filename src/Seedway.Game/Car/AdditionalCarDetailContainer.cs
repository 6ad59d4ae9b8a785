using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>A roof detail and its model object.</summary>
public sealed class AdditionalCarDetailContainer
{
    public AdditionalCarDetail DetailId;
    public GameObject DetailModel = null!;
}
