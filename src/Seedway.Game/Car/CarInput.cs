namespace Seedway.Game.Car;

/// <summary>What a car's driver asks of it in one physics step: the pedal, the steering and the two turn keys.</summary>
public readonly record struct CarInput(bool Forward, float Turning, bool KeyLeft, bool KeyRight);

/// <summary>
/// Sits between the local player's car and its driver for a recording or a replay: sees (and may replace) the
/// input of every physics step and the rescues, and decides whether the car leaves for the summary.
/// </summary>
public interface ICarInputTap
{
    /// <summary>Called at the start of each of the car's physics steps with what its driver asks; returns what the car does.</summary>
    CarInput PhysicsStep(CarController car, CarInput live);

    /// <summary>A rescue is about to put the car back; false keeps it where it is.</summary>
    bool Rescuing(CarController car);

    /// <summary>False keeps the race scene on after the finish (a replay ends by itself).</summary>
    bool LeavesAfterFinishing { get; }
}
