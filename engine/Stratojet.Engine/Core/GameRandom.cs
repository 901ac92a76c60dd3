namespace Stratojet.Engine;

/// <summary>
/// Pseudo-random numbers for game code. Seeded from the clock at program start, as the game expects;
/// the headless host seeds it with a fixed value so runs repeat exactly.
/// </summary>
public static class GameRandom
{
    static System.Random rng = new(seed = Environment.TickCount);

    /// <summary>The seed of the numbers drawn now.</summary>
    public static int seed { get; private set; }

    /// <summary>Numbers drawn since the last <see cref="InitState"/> (a recorded run checks that a replay draws as many).</summary>
    internal static long draws;

    public static void InitState(int seed) { rng = new System.Random(seed); GameRandom.seed = seed; draws = 0; }

    /// <summary>Starts again from a seed taken from the numbers so far (not counted as a draw): repeatable when they are.</summary>
    internal static void Reseed() => InitState(rng.Next());

    /// <summary>A float from 0 to 1 (both included).</summary>
    public static float value { get { draws++; return (float)(rng.Next(0, 16777217) / 16777216.0); } }

    /// <summary>A float from min to max (both included).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer from min (included) to max (excluded); min when max is not above it.</summary>
    public static int Range(int min, int max) { if (max <= min) return min; draws++; return rng.Next(min, max); }
}
