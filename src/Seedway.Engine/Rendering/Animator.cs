/*
 * Moves, scales, turns and tints an object or its children over time. SetTrigger finds an
 * animation by name, binds its tweens to live objects, drops running animations that conflict and
 * adds a Playing entry. LateUpdate then advances each entry's clock, and Apply turns that time
 * into eased progress and writes the blended values. Each property travels as a Vector4, packed by
 * Read and unpacked by Write, so one interpolation serves them all.
 */
using System.Numerics;

namespace Seedway.Engine;

/// <summary>
/// Plays short tween animations by trigger name. Firing a trigger restarts its animation from the beginning and
/// stops any other animation of this animator that moves the same property of the same object.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// A tween resolved to its object when the trigger fires, so that no lookup is needed per
    /// frame. Bind fills colored for Color and Alpha and anchored for AnchoredPosition; Read and
    /// Write rely on that when they use them without a null check.
    /// </summary>
    private sealed class Bound
    {
        public required Tween tween;
        public required GameObject target;
        public IColored? colored;
        public IAnchored? anchored;
        /// <summary>
        /// Laid out by property: x, y, z for position, scale and angles, x, y for an anchored
        /// position, r, g, b, a for a colour, and alpha alone in X.
        /// </summary>
        public Vector4 from;
    }

    private sealed class Playing
    {
        public required TweenAnimation animation;
        public required List<Bound> bound;
        /// <summary>
        /// Time since the trigger, with tween delays included. It wraps around for loops.
        /// </summary>
        public float elapsed;
        public int startFrame;
    }

    private readonly List<Playing> playing = new();
    /// <summary>
    /// Start values of tweens without an explicit from, read once per tween instance and then kept.
    /// A tween from scale 1 to 1.2 that is fired again at 1.1 therefore restarts from 1, and
    /// repeated triggers do not drift.
    /// </summary>
    private readonly Dictionary<Tween, Vector4> captured = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within LateUpdate; a field so that the list is reused rather than
    /// allocated each frame.
    /// </summary>
    private readonly List<string> finished = new();

    public List<TweenAnimation> animations = new();

    /// <summary>Runs on real time, so the animations play while the game is paused.</summary>
    public bool useUnscaledTime;

    /// <summary>Raised with the trigger name when a non-looping animation has played to its end.</summary>
    public event Action<string>? OnAnimationComplete;

    public Animator Add(string trigger, params Tween[] tweens)
    {
        animations.Add(new TweenAnimation(trigger, tweens));
        return this;
    }

    public Animator Add(TweenAnimation animation)
    {
        animations.Add(animation);
        return this;
    }

    public bool HasTrigger(string trigger) => Find(trigger) != null;

    public bool IsPlaying(string trigger)
    {
        foreach (var p in playing)
            if (p.animation.trigger == trigger) return true;
        return false;
    }

    public bool isPlaying => playing.Count > 0;

    /// <summary>Starts the trigger's animation from its beginning; its first values apply at once.</summary>
    public void SetTrigger(string trigger)
    {
        var animation = Find(trigger);
        if (animation == null)
        {
            Log.Warning($"animator on '{name}' has no trigger '{trigger}'");
            return;
        }
        var bound = new List<Bound>(animation.tweens.Count);
        foreach (var tween in animation.tweens)
        {
            // A tween that cannot be bound is left out with a warning, while the others play. The
            // run still lasts the animation's full Length.
            var b = Bind(tween, trigger);
            if (b != null) bound.Add(b);
        }
        // Going backwards keeps RemoveAt from skipping entries. One shared property removes the
        // whole older run, not just the clashing tween, and a run removed this way raises no
        // completion event.
        for (var i = playing.Count - 1; i >= 0; i--)
            if (playing[i].animation == animation || Overlaps(playing[i].bound, bound)) playing.RemoveAt(i);
        var run = new Playing { animation = animation, bound = bound, startFrame = Time.frameCount };
        playing.Add(run);
        // With elapsed at 0 this writes the start values, also for tweens that are still waiting
        // out a delay.
        Apply(run);
    }

    /// <summary>Stops an animation where it is.</summary>
    public void Stop(string trigger) => playing.RemoveAll(p => p.animation.trigger == trigger);

    /// <summary>
    /// Properties keep the values last written, and OnAnimationComplete is not raised.
    /// </summary>
    public void StopAll() => playing.Clear();

    public override void LateUpdate()
    {
        if (playing.Count == 0) return;
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        finished.Clear();
        for (var i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            if (p.startFrame == Time.frameCount) continue; // started this frame: shows its first values
            p.elapsed += dt;
            var length = p.animation.Length;
            // The remainder is kept so loops hold their rhythm: with a length of 0.5, an elapsed
            // 0.52 becomes 0.02. The length check avoids a remainder by zero, which would be NaN.
            if (p.animation.loop && length > 0 && p.elapsed >= length) p.elapsed %= length;
            // Applied before the end check, so the last values are written even when a long frame
            // jumps past the end.
            Apply(p);
            if (!p.animation.loop && p.elapsed >= length)
            {
                // The next entry slides into this slot, so the index steps back to visit it.
                playing.RemoveAt(i--);
                finished.Add(p.animation.trigger);
            }
        }
        // Raised after the loop because a handler may call SetTrigger or Stop, which change the
        // playing list.
        foreach (var trigger in finished) OnAnimationComplete?.Invoke(trigger);
    }

    private TweenAnimation? Find(string trigger)
    {
        // With two animations of the same trigger name, the first one added wins.
        foreach (var a in animations)
            if (a.trigger == trigger) return a;
        return null;
    }

    private static bool Overlaps(List<Bound> a, List<Bound> b)
    {
        foreach (var x in a)
            foreach (var y in b)
                if (x.target == y.target && Channel(x.tween.property) == Channel(y.tween.property)) return true;
        return false;
    }

    // colour and alpha write the same value
    private static TweenProperty Channel(TweenProperty p) => p == TweenProperty.Alpha ? TweenProperty.Color : p;

    /// <summary>
    /// Resolves the target and its start value, or logs a warning and returns null when the child
    /// or the needed component is missing.
    /// </summary>
    private Bound? Bind(Tween tween, string trigger)
    {
        var target = gameObject;
        if (!string.IsNullOrEmpty(tween.target))
        {
            var t = transform;
            // The path is walked one level at a time: "Panel/Icon" looks for Panel, then for Icon
            // below it, and stops at the first missing part.
            foreach (var part in tween.target.Split('/'))
            {
                t = t.Find(part);
                if (t == null) break;
            }
            if (t == null)
            {
                Log.Warning($"animator on '{name}', trigger '{trigger}': no child '{tween.target}'");
                return null;
            }
            target = t.gameObject;
        }
        var b = new Bound { tween = tween, target = target };
        switch (tween.property)
        {
            case TweenProperty.Color or TweenProperty.Alpha:
                b.colored = target.GetComponent<IColored>();
                if (b.colored == null)
                {
                    Log.Warning($"animator on '{name}', trigger '{trigger}': '{target.name}' has nothing coloured to tween");
                    return null;
                }
                break;
            case TweenProperty.AnchoredPosition:
                b.anchored = target.GetComponent<IAnchored>();
                if (b.anchored == null)
                {
                    Log.Warning($"animator on '{name}', trigger '{trigger}': '{target.name}' has no anchored position to tween");
                    return null;
                }
                break;
        }
        if (tween.from is { } from) b.from = from;
        else
        {
            if (!captured.TryGetValue(tween, out var start))
            {
                start = Read(b);
                // Only captured angles are shifted. An explicit from stays as given, so 0 to 720
                // makes two full turns.
                if (tween.property == TweenProperty.LocalRotation) start = NearestAngles(start, tween.to);
                captured[tween] = start;
            }
            b.from = start;
        }
        return b;
    }

    private static void Apply(Playing p)
    {
        foreach (var b in p.bound)
        {
            // The object may have been destroyed since the trigger. Its tween is skipped while the
            // rest of the run goes on.
            if (!b.target.IsAlive) continue;
            Write(b, Vector4.Lerp(b.from, b.tween.to, Progress(b.tween, p.elapsed)));
        }
    }

    /// <summary>Eased progress of a tween at a time since its trigger; may overshoot 0..1 with Back and Elastic.</summary>
    internal static float Progress(Tween t, float elapsed)
    {
        var local = elapsed - t.delay;
        // The start value holds until the delay is over.
        if (local <= 0) return 0;
        // Avoids dividing by zero: an instant tween jumps to its end, and an instant yoyo is
        // already back at its start.
        if (t.duration <= 0) return t.yoyo ? 0 : 1;
        var u = local / t.duration;
        if (!t.yoyo) return Easing.Evaluate(t.ease, MathF.Min(u, 1));
        if (u >= 2) return 0;
        // The way back runs the same curve in reverse. With a delay of 0.1 and a duration of 0.2,
        // an elapsed 0.4 gives u = 1.5 and evaluates the curve at 0.5.
        return u <= 1 ? Easing.Evaluate(t.ease, u) : Easing.Evaluate(t.ease, 2 - u);
    }

    private static Vector4 Read(Bound b)
    {
        var tr = b.target.transform;
        switch (b.tween.property)
        {
            case TweenProperty.LocalPosition: return new Vector4(tr.localPosition, 0);
            case TweenProperty.LocalScale: return new Vector4(tr.localScale, 0);
            case TweenProperty.LocalRotation: return new Vector4(tr.localEulerAngles, 0);
            case TweenProperty.AnchoredPosition: return new Vector4(b.anchored!.anchoredPosition, 0, 0);
            case TweenProperty.Color:
            {
                var c = b.colored!.color;
                return new Vector4(c.r, c.g, c.b, c.a);
            }
            // Alpha is the case left over here and in Write.
            default: return new Vector4(b.colored!.color.a, 0, 0, 0);
        }
    }

    private static void Write(Bound b, Vector4 v)
    {
        var tr = b.target.transform;
        switch (b.tween.property)
        {
            case TweenProperty.LocalPosition:
                tr.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalScale:
                tr.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalRotation:
                // The angles are blended as numbers and only then made into a rotation, which is
                // what lets a tween turn more than once.
                tr.localRotation = Quat.Euler(v.X, v.Y, v.Z);
                break;
            case TweenProperty.AnchoredPosition:
                b.anchored!.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Color:
                b.colored!.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            default:
                // Red, green and blue come from the current colour. The clamp is needed because
                // overshooting curves can push alpha outside 0..1.
                b.colored!.color = b.colored.color.WithAlpha(Mathf.Clamp01(v.X));
                break;
        }
    }

    // angles read back lie in 0..360: 350 heading for 10 starts at -10, not a whole turn away
    private static Vector4 NearestAngles(Vector4 from, Vector4 to) =>
        new(to.X - Mathf.DeltaAngle(from.X, to.X), to.Y - Mathf.DeltaAngle(from.Y, to.Y), to.Z - Mathf.DeltaAngle(from.Z, to.Z), 0);
}
