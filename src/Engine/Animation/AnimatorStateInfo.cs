namespace BeadBench.Engine;

/// <summary>
/// Where a layer of an animator is: the state's name, its normalised time (whole part = completed
/// passes; a non-looping state keeps counting past 1 while it holds its last pose), clip length and speed.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
