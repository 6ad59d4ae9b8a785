using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>A trail and its object.</summary>
public sealed class AdditionalCarTrailContainer
{
    public AdditionalCarTrails TrailId;
    public GameObject TrailObject = null!;
}
