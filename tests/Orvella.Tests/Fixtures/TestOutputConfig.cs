/*
 * Lets a test set only the properties it cares about; the defaults send every severity to a
 * RecordingOutput.
 */
using Orvella.FilteredLogger;

namespace Orvella.Tests.Fixtures;

public sealed class TestOutputConfig : ILoggerOutputConfig
{
    public IReadOnlyList<CategoryConfig>? Categories { get; init; }

    public Severity TypeFilter { get; init; } = Severity.All;

    public Type OutputProviderType { get; init; } = typeof(RecordingOutput);

    public bool DisableBuiltInOutput { get; init; }
}
