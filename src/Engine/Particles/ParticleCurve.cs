namespace BeadBench.Engine;

/// <summary>
/// A multiplier over a particle's life: straight lines between keys at normalised ages 0..1,
/// held flat before the first key and after the last.
/// </summary>
public sealed class ParticleCurve
{
    private readonly (float Time, float Value)[] keys;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public ReadOnlySpan<(float Time, float Value)> Keys => keys;

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                float span = t1 - t0;
                return span <= 0f ? v1 : v0 + (v1 - v0) * ((t - t0) / span);
            }
        }

        return keys[^1].Value;
    }
}
