namespace BeadBench.Engine;

/// <summary>A value that is either constant or drawn uniformly between two bounds for each particle.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    /// <summary>The value at t in 0..1 between the bounds.</summary>
    public float Evaluate(float t) => Min + (Max - Min) * t;
}
