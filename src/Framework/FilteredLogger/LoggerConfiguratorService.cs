using Orvella.Utility;

namespace Orvella.FilteredLogger;

/// <summary>
/// Configures the process-wide logger from the "logger" node at start: the settings of the running
/// kind of build (release or development; this engine has no editor) choose the output, its
/// severities and the automatic categories, and every category rule of the node (predefined,
/// custom, then grouped) filters it. Without a node the built-in engine-console output stays as it
/// is. Started first, on the main thread, before worker threads log.
/// </summary>
public sealed class LoggerConfiguratorService : CoreService
{
    private ConfiguredOutputConfig? active;

    /// <summary>The output configuration in force, or null when the node left the built-in one alone.</summary>
    public ILoggerOutputConfig? ActiveConfig => active;

    public override void Initialize()
    {
        var node = Core.Config.GetDeserializedPropertyTree<LoggerConfigNode>(LoggerConfigNode.ConfigKey);
        if (node is not null)
        {
            Apply(node, Application.IsDevelopmentBuild);
        }

        base.Initialize();
    }

    public override void Deinitialize()
    {
        if (active is not null)
        {
            Log.RemoveConfig(active);
            active = null;
        }

        base.Deinitialize();
    }

    internal void Apply(LoggerConfigNode node, bool developmentBuild)
    {
        var settings = (developmentBuild ? node.devBuildFilterSettings : node.releaseBuildFilterSettings) ?? new LoggerFilterSettings();
        var rules = new List<CategoryConfig>();
        rules.AddRange(Valid(node.predefinedCategories));
        rules.AddRange(Valid(node.customCategories));
        foreach (var group in node.groupedCategories ?? [])
        {
            rules.AddRange(Valid(group?.categories));
        }

        var config = new ConfiguredOutputConfig(ResolveOutput(settings.outputTypeName), settings.logTypeFilter, rules);
        if (active is not null)
        {
            Log.RemoveConfig(active);
        }

        Log.AutogenerateCategories = settings.autogenerateCategories;
        Log.AddConfig(config);
        active = config;
    }

    private static IEnumerable<CategoryConfig> Valid(List<CategoryConfig>? rules) =>
        (rules ?? []).Where(rule => rule is not null && !string.IsNullOrWhiteSpace(rule.category));

    private static Type ResolveOutput(string? typeName)
    {
        if (!string.IsNullOrWhiteSpace(typeName))
        {
            var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
            if (type is not null && typeof(ILoggerOutput).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                return type;
            }

            Log.ErrorFormat("Logger output '{0}' in '{1}' is not a logger output with a parameterless constructor; the engine console is used.", typeName, LoggerConfigNode.ConfigKey);
        }

        return typeof(EngineConsoleOutput);
    }
}
