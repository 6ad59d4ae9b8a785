using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>A neon light and its object.</summary>
public sealed class AdditionalCarNeonContainer
{
    public AdditionalCarNeons NeonId;
    public GameObject NeonObject = null!;
}
