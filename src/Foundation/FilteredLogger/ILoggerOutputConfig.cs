namespace Orvella.FilteredLogger;

/// <summary>What one output receives: its type, the severities it accepts and optional category rules.</summary>
public interface ILoggerOutputConfig
{
    IReadOnlyList<CategoryConfig>? Categories { get; }

    Severity TypeFilter { get; }

    /// <summary>A type implementing <see cref="ILoggerOutput"/> with a parameterless constructor.</summary>
    Type OutputProviderType { get; }

    /// <summary>While a configuration with this set is active, the built-in engine-console output is off.</summary>
    bool DisableBuiltInOutput { get; }
}
