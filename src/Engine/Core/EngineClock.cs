namespace BeadBench.Engine;

/// <summary>
/// A wall clock that follows the engine: a fixed start instant plus the engine's unscaled time.
/// Seeded runs stamp their stored records with it, so two runs with the same seed store the same bytes.
/// </summary>
public sealed class EngineClock : TimeProvider
{
    /// <summary>The instant a seeded run's clock starts at.</summary>
    public static readonly DateTimeOffset SeededStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly DateTimeOffset start;

    public EngineClock(DateTimeOffset start) => this.start = start;

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Time.UnscaledTime);
}
