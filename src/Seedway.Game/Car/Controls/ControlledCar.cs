namespace Seedway.Game.Car.Controls;

/// <summary>The two inputs of a car that the driving controls write.</summary>
public interface IDrivingInputs
{
    bool IsGoingForward { get; set; }
    float TurningValue { get; set; }
}

/// <summary>The car the driving controls write to: the local player's car, unless the autopilot drives it.</summary>
public static class ControlledCar
{
    // TODO(touch): the local CarController and the race's autopilot switch replace these once merged
    public static IDrivingInputs? LocalCar;
    public static bool AutopilotDriving;
    public static event Action? GreenLight;

    public static void RaiseGreenLight() => GreenLight?.Invoke();

    public static IDrivingInputs? Current => AutopilotDriving ? null : LocalCar;
}
