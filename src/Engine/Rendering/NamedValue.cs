namespace BeadBench.Engine;

/// <summary>One named property value of a material or property block.</summary>
internal readonly record struct NamedValue<T>(string Name, T Value);
