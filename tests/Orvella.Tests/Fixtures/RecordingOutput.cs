/*
 * Stores each logged message in a list, in call order, for tests to inspect.
 */
using Orvella.FilteredLogger;

namespace Orvella.Tests.Fixtures;

/// <summary>An output that keeps what it was given.</summary>
public sealed class RecordingOutput : ILoggerOutput
{
    public List<(string Message, uint Priority, Severity Severity, object? Context)> Entries { get; } = [];

    /// <summary>
    /// The message is turned into text at once, so later changes to the object do not alter the
    /// entry.
    /// </summary>
    public void Log(object message, uint priority, Severity severity, object? context) =>
        Entries.Add((message.ToString()!, priority, severity, context));

    public void Log(object message, uint priority, Severity severity) => Log(message, priority, severity, null);
}
