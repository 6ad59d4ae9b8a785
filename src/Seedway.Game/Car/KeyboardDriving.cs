using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>Keyboard pedal and rescue for the local player's car: W or the up arrow toggles driving (as the
/// start/stop button does), R rescues. Steering keys are read by the car itself.</summary>
public sealed class KeyboardDriving : Component
{
    public override void Update()
    {
        var car = CarController.Instance;
        if (car == null) return;
        if (Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.UpArrow)) car.IsGoingForward = !car.IsGoingForward;
        if (Input.GetKeyDown(Key.R)) car.Rescue();
    }
}
