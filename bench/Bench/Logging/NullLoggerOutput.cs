using Orvella.FilteredLogger;

namespace BeadBench.Bench.Logging;

/// <summary>Accepts every message and keeps only the last one, so the text is really built.</summary>
public sealed class NullLoggerOutput : ILoggerOutput
{
    public static object? Last;

    public void Log(object message, uint priority, Severity severity, object? context) => Last = message;

    public void Log(object message, uint priority, Severity severity) => Last = message;
}
