/*
 * Sends messages to NullLoggerOutput with the built-in output disabled; unless set, all severities
 * pass and Categories is null.
 */
using Orvella.FilteredLogger;

namespace BeadBench.Bench.Logging;

public sealed class BenchOutputConfig : ILoggerOutputConfig
{
    public IReadOnlyList<CategoryConfig>? Categories { get; init; }

    public Severity TypeFilter { get; init; } = Severity.All;

    public Type OutputProviderType => typeof(NullLoggerOutput);

    public bool DisableBuiltInOutput => true;
}
