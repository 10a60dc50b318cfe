namespace BeadBench.Engine;

/// <summary>
/// The generator game code draws its random choices from (offers, looks, idle offsets, bead
/// picks). A host started with a seed gives it a generator of its own, so a seeded run repeats
/// the same draws; without one it is the runtime's shared generator. Seeded draws belong to the
/// main thread, like the rest of the frame.
/// </summary>
public static class EngineRandom
{
    public static Random Shared { get; private set; } = Random.Shared;

    internal static void Reset(int? seed) => Shared = seed is { } value ? new Random(value) : Random.Shared;
}
