using Seedway.Engine;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>Throws up dirt at one wheel while it drives over grass. Overlaps are not counted: leaving any grass
/// volume stops the dirt.</summary>
public sealed class WheelDirtTrigger : Component
{
    public CarParticles? particles;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StaticVariables.GrassPathTag)) particles?.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(StaticVariables.GrassPathTag)) particles?.Stop();
    }
}
