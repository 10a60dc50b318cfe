namespace BeadBench.Engine;

/// <summary>
/// Colours along 0..1: straight blends between keys, held flat before the first key and after
/// the last. Used for colour over a particle's life and for picking a colour from a range.
/// </summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From one colour at 0 to another at 1.</summary>
    public static Gradient Linear(Color start, Color end) => new((0f, start), (1f, end));

    public ReadOnlySpan<(float Time, Color Color)> Keys => keys;

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                float span = t1 - t0;
                return span <= 0f ? c1 : Color.Lerp(c0, c1, (t - t0) / span);
            }
        }

        return keys[^1].Color;
    }
}
