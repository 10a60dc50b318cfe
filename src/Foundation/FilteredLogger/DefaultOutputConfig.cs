namespace Orvella.FilteredLogger;

/// <summary>Everything to the engine console, no category rules; the logger's built-in output.</summary>
public class DefaultOutputConfig : ILoggerOutputConfig
{
    public Type outputProviderType = typeof(EngineConsoleOutput);
    public Severity typeFilter = CategoryConfig.AllBits;

    public IReadOnlyList<CategoryConfig>? Categories => null;

    public Severity TypeFilter => typeFilter;

    public Type OutputProviderType
    {
        get => outputProviderType;
        set => outputProviderType = value ?? typeof(EngineConsoleOutput);
    }

    public bool DisableBuiltInOutput => false;
}
