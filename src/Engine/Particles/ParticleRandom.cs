using System.Numerics;

namespace BeadBench.Engine;

/// <summary>A small xorshift generator: the same seed gives the same particles on every run and machine.</summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float angle = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InUnitSphere() => OnUnitSphere() * MathF.Cbrt(Next());
}
