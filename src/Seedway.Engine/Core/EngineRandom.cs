namespace Seedway.Engine;

/// <summary>The engine's global random range. Seedable; the track generator has its own generator.</summary>
public static class EngineRandom
{
    private static Random rng = new();

    public static void InitState(int seed) => rng = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max is not above it.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 equally likely steps including both ends
        var k = rng.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    public static float value => Range(0f, 1f);
}
