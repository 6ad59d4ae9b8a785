using Seedway.Game.Ai;

namespace Seedway.Game.Car.Controls;

/// <summary>The car the driving controls write to: the local player's car, unless the autopilot drives it.</summary>
internal static class ControlledCar
{
    public static CarController? Current
    {
        get
        {
            var car = CarController.Instance;
            return car == null || IsAutopiloted(car) ? null : car;
        }
    }

    /// <summary>The race's autopilot steers the player's car with the bots' driver, which writes every frame.</summary>
    public static bool IsAutopiloted(CarController car) => car.GetComponent<AiCarController>() is { isActiveAndEnabled: true };
}
