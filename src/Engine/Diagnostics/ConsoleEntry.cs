namespace BeadBench.Engine;

public enum ConsoleSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine console, with the scene object it concerns when known.</summary>
public readonly record struct ConsoleEntry(ConsoleSeverity Severity, string Message, object? Context, double RealTime);
