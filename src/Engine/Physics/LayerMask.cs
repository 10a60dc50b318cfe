namespace BeadBench.Engine;

/// <summary>
/// A set of the 32 scene-object layers as bits: layer n is bit 1 &lt;&lt; n. Converts to and from
/// the plain integer masks that ray casts take (layer 8 alone is 256).
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    public LayerMask(int value)
    {
        Value = value;
    }

    public int Value { get; }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask holding exactly the given layers; numbers outside 0-31 are logged and left out.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                EngineConsole.Error($"Layer {layer} is out of range 0-31 and is left out of the mask.");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>True when the layer's bit is set in the mask.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;

    public bool Contains(int layer) => Contains(Value, layer);

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask left, LayerMask right) => left.Equals(right);

    public static bool operator !=(LayerMask left, LayerMask right) => !left.Equals(right);

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
