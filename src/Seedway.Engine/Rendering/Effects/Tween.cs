using System.Numerics;

namespace Seedway.Engine;

public enum TweenProperty
{
    /// <summary>transform.localPosition.</summary>
    LocalPosition,

    /// <summary>The anchored position of a widget (<see cref="IAnchored"/>).</summary>
    AnchoredPosition,

    /// <summary>transform.localScale.</summary>
    LocalScale,

    /// <summary>transform.localRotation, as Euler angles in degrees (so a tween may turn past 360).</summary>
    LocalRotation,

    /// <summary>The whole colour of an <see cref="IColored"/> on the target.</summary>
    Color,

    /// <summary>Only the alpha of an <see cref="IColored"/> on the target.</summary>
    Alpha,
}

/// <summary>One property of one object moving from a value to another over time.</summary>
public sealed class Tween
{
    public TweenProperty property;

    /// <summary>Path of a child below the animator's object ("Icon", "Panel/Icon"); null for the object itself.</summary>
    public string? target;

    /// <summary>The start value; when null, the value the property had the first time the trigger fired.</summary>
    public Vector4? from;

    public Vector4 to;
    public float duration = 0.25f;
    public float delay;
    public Ease ease = Ease.OutQuad;

    /// <summary>Goes to <see cref="to"/> and back again, taking twice the duration.</summary>
    public bool yoyo;

    public float Length => MathF.Max(0, delay) + MathF.Max(0, duration) * (yoyo ? 2 : 1);

    public static Tween Position(Vector3 to, float duration, Ease ease = Ease.OutQuad, float delay = 0, Vector3? from = null, string? target = null) =>
        Make(TweenProperty.LocalPosition, V(to), from is { } f ? V(f) : null, duration, ease, delay, target);

    public static Tween Anchored(Vector2 to, float duration, Ease ease = Ease.OutQuad, float delay = 0, Vector2? from = null, string? target = null) =>
        Make(TweenProperty.AnchoredPosition, new Vector4(to, 0, 0), from is { } f ? new Vector4(f, 0, 0) : null, duration, ease, delay, target);

    public static Tween Scale(Vector3 to, float duration, Ease ease = Ease.OutQuad, float delay = 0, Vector3? from = null, string? target = null) =>
        Make(TweenProperty.LocalScale, V(to), from is { } f ? V(f) : null, duration, ease, delay, target);

    /// <summary>Euler angles in degrees.</summary>
    public static Tween Rotation(Vector3 to, float duration, Ease ease = Ease.OutQuad, float delay = 0, Vector3? from = null, string? target = null) =>
        Make(TweenProperty.LocalRotation, V(to), from is { } f ? V(f) : null, duration, ease, delay, target);

    public static Tween Tint(Color to, float duration, Ease ease = Ease.OutQuad, float delay = 0, Color? from = null, string? target = null) =>
        Make(TweenProperty.Color, C(to), from is { } f ? C(f) : null, duration, ease, delay, target);

    public static Tween Fade(float to, float duration, Ease ease = Ease.OutQuad, float delay = 0, float? from = null, string? target = null) =>
        Make(TweenProperty.Alpha, new Vector4(to, 0, 0, 0), from is { } f ? new Vector4(f, 0, 0, 0) : null, duration, ease, delay, target);

    /// <summary>This tween going there and back.</summary>
    public Tween PingPong()
    {
        yoyo = true;
        return this;
    }

    private static Tween Make(TweenProperty p, Vector4 to, Vector4? from, float duration, Ease ease, float delay, string? target)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts 0 s or more");
        if (!float.IsFinite(delay) || delay < 0) throw new ArgumentOutOfRangeException(nameof(delay), delay, "a tween's delay is 0 s or more");
        return new Tween { property = p, to = to, from = from, duration = duration, ease = ease, delay = delay, target = target };
    }

    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);
}

/// <summary>Tweens played together when a trigger fires.</summary>
public sealed class TweenAnimation
{
    public TweenAnimation(string trigger, params Tween[] tweens)
    {
        if (string.IsNullOrEmpty(trigger)) throw new ArgumentException("an animation needs a trigger name", nameof(trigger));
        this.trigger = trigger;
        this.tweens = new List<Tween>(tweens);
    }

    public string trigger;
    public List<Tween> tweens;

    /// <summary>Plays again from the start each time it ends, until stopped or displaced.</summary>
    public bool loop;

    public float Length
    {
        get
        {
            var l = 0f;
            foreach (var t in tweens) l = MathF.Max(l, t.Length);
            return l;
        }
    }
}
