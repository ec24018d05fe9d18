namespace Slingtruck.Game;

/// <summary>
/// The game's random numbers: integer ranges exclude their upper bound, float ranges include both bounds. Seedable, so
/// tests can replay a draw. Main thread only.
/// </summary>
public static class GameRandom
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        if (!(max > min)) return min;
        // NextDouble never returns 1, so stretch by one float step to make the upper bound reachable.
        double t = random.NextDouble() * (1.0 + 1.0 / (1 << 24));
        return (float)Math.Min(max, min + (max - min) * t);
    }

    internal static void ResetState() => random = new Random();
}
