namespace Orvella.FilteredLogger;

/// <summary>A destination of log messages; the message is written through its text form.</summary>
public interface ILoggerOutput
{
    /// <param name="context">An engine object the console can highlight, or null.</param>
    void Log(object message, uint priority, Severity severity, object? context);

    void Log(object message, uint priority, Severity severity);
}
