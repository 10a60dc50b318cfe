namespace BeadBench.Engine;

/// <summary>One named property value of a material or property block.</summary>
public readonly record struct NamedValue<T>(string Name, T Value);
