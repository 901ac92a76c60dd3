namespace Stratojet.Game;

/// <summary>
/// The first number <c>new System.Random(seed).Next(min, max)</c> draws, worked out in a reused table instead of a
/// new generator per call (a floating message places itself with one such draw). It follows the subtractive
/// generator that a seeded <see cref="Random"/> uses, so the numbers stay those of recorded runs.
/// </summary>
internal static class SeededDraw
{
    const int MSeed = 161803398;
    static readonly int[] table = new int[56];

    public static int FirstNext(int seed, int minValue, int maxValue)
    {
        if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "The lower bound is above the upper one.");
        var a = table;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        a[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += int.MaxValue;
            }
        }
        // The first sample: entries 1 and 22.
        int sample = a[1] - a[22];
        if (sample == int.MaxValue) sample--;
        if (sample < 0) sample += int.MaxValue;
        long range = (long)maxValue - minValue;
        if (range <= int.MaxValue) return (int)(sample * (1.0 / int.MaxValue) * range) + minValue;
        throw new NotSupportedException("Ranges wider than int.MaxValue are not drawn here.");
    }
}
