namespace Orvella.FilteredLogger;

/// <summary>An output configuration made from the "logger" node; it replaces the built-in engine-console output while active.</summary>
public sealed class ConfiguredOutputConfig(Type outputProviderType, Severity typeFilter, IReadOnlyList<CategoryConfig> categories) : ILoggerOutputConfig
{
    public IReadOnlyList<CategoryConfig>? Categories { get; } = categories;

    public Severity TypeFilter { get; } = typeFilter;

    public Type OutputProviderType { get; } = outputProviderType;

    public bool DisableBuiltInOutput => true;
}
