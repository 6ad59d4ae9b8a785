using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>Lights the starting lights one per second of real time and raises the green light with the last.</summary>
public sealed class RaceCountdownStart : Component
{
    /// <summary>Raised when the last light is lit: the cars drive, the steering unlocks.</summary>
    public static event Action? OnGreenLight;

    public List<StartingLight> lights = new();
    public AudioSource? audioSource;
    public RacePreparationTimeOut? preparationTimeOut;

    /// <summary>The lights only: a replay raises the green light itself, on the physics step it was recorded on.</summary>
    public bool holdGreenLight;

    /// <summary>Seconds of real time between the lights, and from the green light to hiding the lights.</summary>
    public const float LightInterval = 1f;

    /// <summary>Lights the green light: every subscriber is called.</summary>
    public static void RaiseGreenLight() => OnGreenLight?.Invoke();

    public void StartCountDown()
    {
        gameObject.SetActive(true);
        preparationTimeOut?.PreparationDone();
        StartCoroutine(Lights());
    }

    private IEnumerator<object?> Lights()
    {
        foreach (StartingLight light in lights)
        {
            yield return new WaitForSecondsRealtime(LightInterval);
            light.Image.color = light.LightColor;
            if (light.LightClip != null && audioSource != null)
            {
                audioSource.clip = light.LightClip;
                audioSource.Play();
            }
        }
        if (!holdGreenLight) RaiseGreenLight();
        yield return new WaitForSecondsRealtime(LightInterval);
        gameObject.SetActive(false);
    }
}
