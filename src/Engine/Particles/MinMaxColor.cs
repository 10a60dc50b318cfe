namespace BeadBench.Engine;

/// <summary>A colour that is either constant or a random blend between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Evaluate(float t) => Color.Lerp(Min, Max, t);
}
