using Microsoft.Extensions.Logging;

namespace BeadBench.Bench.Logging;

/// <summary>
/// A provider whose loggers are enabled and build the message text, then drop it: the peer of
/// the filtered logger writing into a null output.
/// </summary>
public sealed class FormattingNullLoggerProvider : ILoggerProvider
{
    public static string? Last;

    public ILogger CreateLogger(string categoryName) => new FormattingLogger();

    public void Dispose()
    {
    }

    private sealed class FormattingLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Last = formatter(state, exception);
    }
}
