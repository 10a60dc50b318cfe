namespace BeadBench.Game.Stringing;

/// <summary>Uniform draws that include both ends, as the pattern's jitter and payout ask for.</summary>
internal static class RandomRange
{
    private const int Steps = 1 << 24;

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both reachable.</summary>
    public static float Inclusive(Random random, float min, float max)
        => min + (max - min) * (random.Next(Steps + 1) / (float)Steps);

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both reachable.</summary>
    public static int Inclusive(Random random, int min, int max) => random.Next(min, max + 1);
}
