namespace Orvella.FilteredLogger;

/// <summary>Writes each accepted message as one line to the process's standard output, without address queries or the home folder.</summary>
public sealed class ConsoleOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, object? context) => Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity)
    {
        if (severity is Severity.Error or Severity.Warning or Severity.Info)
        {
            Console.Out.WriteLine(BeadBench.Engine.LogRedaction.Redact(message?.ToString() ?? string.Empty));
        }
    }
}
