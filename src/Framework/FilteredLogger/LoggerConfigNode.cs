namespace Orvella.FilteredLogger;

/// <summary>The logger's configuration node: per kind of build, where messages go and which pass; and the category rules.</summary>
[Serializable]
public class LoggerConfigNode : ConfigNode
{
    public const string ConfigKey = "logger";
    public const string DefaultNodeFileName = "Logger Config Node";

    public LoggerFilterSettings releaseBuildFilterSettings = new();
    public LoggerFilterSettings devBuildFilterSettings = new();
    public LoggerFilterSettings editorFilterSettings = new();

    /// <summary>Rules that ship with the framework.</summary>
    public List<CategoryConfig> predefinedCategories = [];

    /// <summary>Rules a game adds for its own code.</summary>
    public List<CategoryConfig> customCategories = [];

    public List<CategoryGroup> groupedCategories = [];

    public override string Key => ConfigKey;
}
