using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Content.Lootboxes;

/// <summary>
/// Calls methods at key moments of an animation. The animation moves <see cref="clock"/> along its local x axis
/// one unit per second from 0, so its x is the time into the animation; each moment is called once as the clock
/// passes it, and again after the animation restarts.
/// </summary>
public sealed class AnimationEventTrack : Component
{
    public Transform clock = null!;
    public List<(float time, Action call)> moments = new();

    private float last = -1;

    /// <summary>A tween for the animation that drives the clock over <paramref name="length"/> seconds.</summary>
    public static Tween ClockTween(string clockPath, float length) =>
        Tween.Position(new Vector3(length, 0, 0), length, Ease.Linear, from: Vector3.Zero, target: clockPath);

    public override void OnEnable() => last = clock.localPosition.X;

    public override void LateUpdate()
    {
        var now = clock.localPosition.X;
        if (now < last) last = -1;
        foreach (var (time, call) in moments)
            if (time > last && time <= now) call();
        last = now;
    }
}
