/*
 * Shapes values for effects: easing curves for progress, number ranges and colour gradients.
 * Easing.Evaluate clamps its input and picks a formula by Ease, and Animator.Progress calls it for
 * each tween. MinMax and ColorGradient check and order their input in their constructors, so At
 * and Evaluate can compute directly.
 */
namespace Seedway.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutElastic,
    OutBounce,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out (Back and Elastic overshoot).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: OutBack peaks near 1.1 at about t = 0.58, then
    /// settles at 1.
    /// </summary>
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Two mirrored halves that meet at 0.5. For t = 0.75 the second gives 1 - 0.5 * 0.5 /
            // 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Dips below 0 before rising; t = 0.5 gives about -0.088.
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack:
            {
                var u = t - 1;
                return 1 + (Back + 1) * u * u * u + Back * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half has only half the height, which would halve the overshoot too. The
                // larger factor brings it back to about 0.1 at both ends.
                const float c = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case Ease.OutElastic:
                // The formula gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t is 0 or 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1. The later three bottom out at 0.75, 0.9375 and 0.984375, so
    /// each bounce is shallower, and the last ends at 1.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>A value picked evenly between two bounds; a single number is both.</summary>
public readonly struct MinMax
{
    public readonly float min;
    public readonly float max;

    public MinMax(float value) : this(value, value)
    {
    }

    public MinMax(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max)) throw new ArgumentException("range bounds must be finite numbers");
        // Bounds may come in either order: 5 and 2 become 2..5.
        this.min = MathF.Min(min, max);
        this.max = MathF.Max(min, max);
    }

    public static implicit operator MinMax(float value) => new(value);

    /// <summary>The value at <paramref name="u"/> in 0..1.</summary>
    public float At(float u) => min + (max - min) * u;

    public override string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>Colour keys over 0..1, blended linearly between neighbours.</summary>
public sealed class ColorGradient
{
    /// <summary>
    /// Holds at least one key, in ascending time.
    /// </summary>
    private readonly (float time, Color color)[] keys;

    public ColorGradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one colour key", nameof(keys));
        // Written as a negated range test so that NaN, which fails both comparisons, is refused as
        // well.
        foreach (var k in keys)
            if (!(k.time >= 0 && k.time <= 1)) throw new ArgumentOutOfRangeException(nameof(keys), k.time, "gradient key times lie between 0 and 1");
        // The sort is stable and makes a new array. Two keys at the same time keep their given
        // order and form a hard colour change.
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static ColorGradient Between(Color start, Color end) => new((0, start), (1, end));

    /// <summary>The colour, ending fully transparent.</summary>
    public static ColorGradient FadeOut(Color c) => new((0, c), (1, c.WithAlpha(0)));

    public IReadOnlyList<(float time, Color color)> Keys => keys;

    public Color Evaluate(float t)
    {
        // Outside the keys the nearest end colour holds; nothing is extrapolated.
        if (t <= keys[0].time) return keys[0].color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            // Position within the segment: keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4 = 0.25.
            return Color.Lerp(c0, c1, t1 <= t0 ? 1 : (t - t0) / (t1 - t0));
        }
        return keys[^1].color;
    }
}
