using Seedway.Engine;
using Seedway.Game.Car;

namespace Seedway.Game.Race;

/// <summary>
/// Holds an offline race still: no game time passes (so no physics step, no game-time wait, no clock) and every
/// car's sounds are paused. Ending it gives back the time scale it found and resumes only what it paused.
/// </summary>
public sealed class RacePause
{
    private readonly List<AudioSource> paused = new();
    private float timeScale = 1f;

    public bool Active { get; private set; }

    public void Begin()
    {
        if (Active) return;
        Active = true;
        timeScale = Time.timeScale;
        Time.timeScale = 0;
        foreach (CarController car in EngineObject.FindObjectsOfType<CarController>())
        {
            foreach (AudioSource source in car.gameObject.GetComponentsInChildren<AudioSource>())
            {
                if (!source.isPlaying) continue;
                source.Pause();
                paused.Add(source);
            }
        }
    }

    public void End()
    {
        if (!Active) return;
        Active = false;
        Time.timeScale = timeScale;
        foreach (AudioSource source in paused)
            if (source.IsAlive) source.UnPause();
        paused.Clear();
    }
}
