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

    /// <summary>Whether the host gave the generator a seed.</summary>
    public static bool IsSeeded { get; private set; }

    /// <summary>
    /// A new 32-digit hexadecimal identifier (an install or instance id). Unseeded it is a fresh
    /// GUID; in a seeded run it comes from the seeded generator, so the run stores the same bytes
    /// every time.
    /// </summary>
    public static string NewIdentifier()
    {
        if (!IsSeeded)
        {
            return Guid.NewGuid().ToString("N", System.Globalization.CultureInfo.InvariantCulture);
        }

        Span<byte> bytes = stackalloc byte[16];
        Shared.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    internal static void Reset(int? seed)
    {
        IsSeeded = seed is not null;
        Shared = seed is { } value ? new Random(value) : Random.Shared;
    }
}
