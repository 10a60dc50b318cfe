using BeadBench.Engine;

namespace Orvella.FilteredLogger;

/// <summary>Writes to the engine console as an information, warning or error entry by severity.</summary>
public sealed class EngineConsoleOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, object? context)
    {
        if (context is null)
        {
            Log(message, priority, severity);
            return;
        }

        Write(message, severity, context);
    }

    public void Log(object message, uint priority, Severity severity) => Write(message, severity, null);

    private static void Write(object message, Severity severity, object? context)
    {
        switch (severity)
        {
            case Severity.Info:
                EngineConsole.Info(message?.ToString() ?? string.Empty, context);
                break;
            case Severity.Warning:
                EngineConsole.Warning(message?.ToString() ?? string.Empty, context);
                break;
            case Severity.Error:
                EngineConsole.Error(message?.ToString() ?? string.Empty, context);
                break;
            default:
                // Combined or unknown severities have no console channel; they are not written.
                break;
        }
    }
}
