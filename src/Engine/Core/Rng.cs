namespace Breadwinner.Engine;

/// <summary>
/// The game's random numbers: integers uniform in [a, b), reals uniform in [a, b].
/// One seeded generator for the whole run, so a seed replays a run exactly.
/// </summary>
public static class Rng
{
    static System.Random source = new(12345);

    public static int Seed { get; private set; } = 12345;

    public static void SetSeed(int seed)
    {
        Seed = seed;
        source = new System.Random(seed);
    }

    /// <summary>
    /// Draws from this generator from now on, until the next <see cref="SetSeed"/>: lets a test feed a known
    /// sequence through the same calls the game makes.
    /// </summary>
    public static void SetSource(System.Random random) => source = random;

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>A real in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw on 2^24 + 1 equally likely steps so both ends can come up.
        int k = source.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }

    public static float value => Range(0f, 1f);
}
