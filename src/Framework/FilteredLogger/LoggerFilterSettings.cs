namespace Orvella.FilteredLogger;

/// <summary>How one kind of build logs: to which output, which severities, and whether categories are derived from the caller.</summary>
[Serializable]
public class LoggerFilterSettings
{
    /// <summary>Full type name of an <see cref="ILoggerOutput"/>; the engine console when empty or unknown.</summary>
    public string outputTypeName = typeof(EngineConsoleOutput).FullName!;

    public Severity logTypeFilter = Severity.All;

    public bool autogenerateCategories = true;
}
