namespace Seedway.Game.Track;

/// <summary>
/// Knuth's subtractive generator, seeded exactly as the platform's seeded <c>System.Random(int)</c>
/// has always been. Owning the algorithm keeps every build that races together on the same
/// sequence, whatever a runtime update does to its own generator.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55) ii -= 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0) seedArray[i] += MBig;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>Number of steps taken since seeding.</summary>
    public long Steps { get; private set; }

    private int InternalSample()
    {
        int locINext = inext + 1;
        if (locINext >= 56) locINext = 1;
        int locINextp = inextp + 1;
        if (locINextp >= 56) locINextp = 1;

        int retVal = seedArray[locINext] - seedArray[locINextp];
        if (retVal == MBig) retVal--;
        if (retVal < 0) retVal += MBig;

        seedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        Steps++;
        return retVal;
    }

    private double Sample() => InternalSample() * (1.0 / MBig);

    private double SampleForLargeRange()
    {
        int result = InternalSample();
        bool negative = InternalSample() % 2 == 0;
        if (negative) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    /// <summary>A non-negative integer below <see cref="int.MaxValue"/>; one step.</summary>
    public int Next() => InternalSample();

    /// <summary>
    /// An integer with <paramref name="minValue"/> &lt;= result &lt; <paramref name="maxValue"/>.
    /// Consumes one step for every range up to <see cref="int.MaxValue"/>, a range of one included.
    /// </summary>
    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
            throw new ArgumentOutOfRangeException(nameof(minValue), $"minValue {minValue} is greater than maxValue {maxValue}.");
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    /// <summary>A double in [0, 1); one step.</summary>
    public double NextDouble() => Sample();
}
