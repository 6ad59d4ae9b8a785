using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>The starting lights' green light, which releases the cars and the steering controls.</summary>
public partial class RaceCountdownStart : Component
{
    public static event Action? OnGreenLight;

    /// <summary>Lights the green light: every subscriber is called.</summary>
    public static void RaiseGreenLight() => OnGreenLight?.Invoke();
}
