/*
 * Routes log messages to outputs by severity, priority and dotted category. A logging call loops
 * over the current snapshot and asks CanDisplayLog about each configuration. Category names are
 * needed only when a configuration has rules; they come from the stack walk in FindCallerName, cut
 * into prefixes by AppendPrefixes, and are kept in a by-ref list for the rest of the loop.
 * AddConfig and RemoveConfig edit outputConfigurations under changeGate, with ProcessConfig
 * building new entries, and the logging path sees the result once Publish has copied the list.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using BeadBench.Engine;

namespace Orvella.FilteredLogger;

/// <summary>
/// Sends each message to every active output whose filter accepts it. Logging takes no lock: it
/// reads an immutable snapshot of the configuration list, which <see cref="AddConfig"/> and
/// <see cref="RemoveConfig"/> replace as a whole, so a worker thread never sees a half-changed list.
/// Changes themselves are serialised by a lock of their own, so several threads may add and remove.
/// </summary>
public sealed class Logger
{
    /// <summary>
    /// As the lowest uint, it passes a category rule only if that rule's minimumPriority is 0 too.
    /// </summary>
    public const uint DefaultPriority = 0;

    private const string AlreadyLoaded = "You are trying to load already loaded config.";

    public readonly string logClassName;
    public readonly string loggerClassName;
    /// <summary>
    /// Kept for the logger's lifetime, so RemoveConfig can put the same entry back after AddConfig
    /// has taken it off the list.
    /// </summary>
    public readonly OutputConfiguration builtInOutputConfiguration;
    /// <summary>
    /// The working list, edited under changeGate. Logging reads an array copied from it, so an edit
    /// here does not affect logging until the next Publish.
    /// </summary>
    public readonly List<OutputConfiguration> outputConfigurations;
    /// <summary>
    /// Static, so the switch applies to all loggers at once.
    /// </summary>
    private static bool autogenerateCategories = true;

    /// <summary>Serialises changes to the configuration list; the logging path never takes it.</summary>
    private readonly object changeGate = new();
    private OutputConfiguration[] activeConfigurations;
    private int version;

    public Logger()
    {
        logClassName = typeof(Log).FullName!;
        loggerClassName = typeof(Logger).FullName!;
        outputConfigurations = [];
        // The null reporter sends warnings straight to the engine console; activeConfigurations is
        // still unset here, so Log could not loop over it. The result is not null, because
        // ProcessConfig returns null only for a config already in the list, and the list is empty.
        builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig(), outputConfigurations, null)!;
        outputConfigurations.Add(builtInOutputConfiguration);
        // Set without Publish, so DefaultOutputConfiguration stays null and version stays 0 until
        // the first change.
        activeConfigurations = [.. outputConfigurations];
    }

    public static bool AutogenerateCategories
    {
        get => Volatile.Read(ref autogenerateCategories);
        set => Volatile.Write(ref autogenerateCategories, value);
    }

    /// <summary>The configuration the facade's plain queries test; null until the first add or remove.</summary>
    public OutputConfiguration? DefaultOutputConfiguration { get; private set; }

    /// <summary>Changes whenever the active list changes; lets callers cache per-configuration decisions.</summary>
    internal int Version => Volatile.Read(ref version);

    /// <summary>
    /// Read this once and loop over that array, as a second read may return a different list. Other
    /// threads share the array, so it must not be written to.
    /// </summary>
    internal OutputConfiguration[] ActiveConfigurations => Volatile.Read(ref activeConfigurations);

    public void Log(object message, uint priority, Severity severity)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            // A null list means the categories are not worked out yet. The first configuration
            // that needs them fills it and later ones reuse it; if no caller is found it stays
            // null and the next one tries again.
            if (CanDisplayLog(configuration, priority, severity, ref categories))
            {
                // The output is null when its type could not be created; the message is then
                // dropped for this configuration only.
                configuration.output?.Log(message, priority, severity);
            }
        }
    }

    public void Log(object message, uint priority, Severity severity, object? context)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (CanDisplayLog(configuration, priority, severity, ref categories))
            {
                configuration.output?.Log(message, priority, severity, context);
            }
        }
    }

    /// <summary>
    /// Runs messageBuilder once for each output that accepts the message, so two accepting outputs
    /// mean two calls and none means no call. The builder must tolerate being repeated.
    /// </summary>
    public void Log(Func<string> messageBuilder, uint priority, Severity severity)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            // Testing the output first spares a configuration without one the stack walk.
            if (configuration.output is not null && CanDisplayLog(configuration, priority, severity, ref categories))
            {
                configuration.output.Log(Build(messageBuilder), priority, severity);
            }
        }
    }

    public void Log(Func<string> messageBuilder, uint priority, Severity severity, object? context)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (configuration.output is not null && CanDisplayLog(configuration, priority, severity, ref categories))
            {
                configuration.output.Log(Build(messageBuilder), priority, severity, context);
            }
        }
    }

    /// <summary>
    /// The text is formatted anew for each accepting output, so an argument whose text form changes
    /// can read differently between them.
    /// </summary>
    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (configuration.output is not null && CanDisplayLog(configuration, priority, severity, ref categories))
            {
                configuration.output.Log(messageArgs.GetMessage(), priority, severity);
            }
        }
    }

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, object? context)
    {
        List<string>? categories = null;
        var configs = ActiveConfigurations;
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (configuration.output is not null && CanDisplayLog(configuration, priority, severity, ref categories))
            {
                configuration.output.Log(messageArgs.GetMessage(), priority, severity, context);
            }
        }
    }

    /// <summary>Tests the default configuration (true while none is set).</summary>
    public bool CanDisplayLog(uint priority, Severity severity, ref List<string>? categories) =>
        CanDisplayLog(DefaultOutputConfiguration, priority, severity, ref categories);

    /// <summary>Tests the active configuration made from <paramref name="outputConfig"/> (true when it is not active).</summary>
    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref List<string>? categories) =>
        CanDisplayLog(Find(ActiveConfigurations, outputConfig), priority, severity, ref categories);

    /// <summary>Adds an output configuration; safe from any thread while others log (changes are serialised, logging never waits).</summary>
    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (changeGate)
        {
            // Runs before the list is touched, so if it throws, the list and the snapshot stay as
            // they were. Its warnings go to the outputs active before this change, while the lock
            // is held.
            var configuration = ProcessConfig(config, outputConfigurations, this);
            if (configuration is null)
            {
                return;
            }

            if (config.DisableBuiltInOutput)
            {
                outputConfigurations.Remove(builtInOutputConfiguration);
            }

            outputConfigurations.Add(configuration);
            Publish();
        }
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (changeGate)
        {
            // Matches by object identity: another config with the same settings is not found, and
            // the call then changes nothing.
            var found = outputConfigurations.Find(c => ReferenceEquals(c.config, config));
            if (found is null)
            {
                return;
            }

            // The built-in output returns only when the last configuration that disabled it goes.
            // With A and B both disabling it, removing A leaves it off and removing B brings it
            // back, at the end of the list. The Contains test keeps it from being listed, and so
            // written to, twice.
            if (config.DisableBuiltInOutput
                && !outputConfigurations.Exists(c => !ReferenceEquals(c, found) && c.config.DisableBuiltInOutput)
                && !outputConfigurations.Contains(builtInOutputConfiguration))
            {
                outputConfigurations.Add(builtInOutputConfiguration);
            }

            outputConfigurations.Remove(found);
            Publish();
        }
    }

    /// <summary>Builds an output configuration; null when this very config object is already in use.</summary>
    public static OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, List<OutputConfiguration> existing) =>
        ProcessConfig(config, existing, null);

    /// <summary>
    /// Builds the entry but leaves adding it to the caller. Once the list is shared between
    /// threads, the caller must hold changeGate, as the searches here take no lock.
    /// </summary>
    private static OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, List<OutputConfiguration> existing, Logger? reporter)
    {
        if (existing.Exists(c => ReferenceEquals(c.config, config)))
        {
            Report(reporter, () => AlreadyLoaded);
            return null;
        }

        var configuration = new OutputConfiguration(config);
        var sameType = existing.Find(c => c.config.OutputProviderType == config.OutputProviderType);
        // Configurations naming the same provider type share one output object. If the earlier
        // entry's output is null, creation is tried again.
        configuration.output = sameType?.output ?? CreateOutput(config.OutputProviderType);

        // Deeper categories come first because CanDisplayLog stops at its first match: A, A.B.C
        // and A.B have 1, 3 and 2 parts and end up as A.B.C, A.B, A. Equal depths keep their
        // configured order. The result is a new list, so rules added to Categories later are not
        // seen.
        var sorted = (config.Categories ?? [])
            .Where(c => c is not null)
            .Select((c, index) => (c, index))
            .OrderByDescending(x => CountParts(x.c.category))
            .ThenBy(x => x.index)
            .Select(x => x.c)
            .ToList();

        // Equal names have equal depth, so the earliest configured one comes first in sorted and
        // is the one kept below.
        var duplicates = sorted.GroupBy(c => c.category, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0)
        {
            Report(reporter, () =>
            {
                var text = new System.Text.StringBuilder();
                text.Append("Output config '").Append(config.GetType().FullName).Append("' contains duplicate categories:").Append('\n');
                foreach (var name in duplicates)
                {
                    text.Append(name).Append('\n');
                }

                text.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
                return text.ToString();
            });
            var seen = new HashSet<string>(StringComparer.Ordinal);
            sorted = sorted.Where(c => seen.Add(c.category)).ToList();
        }

        configuration.sortedCategories = sorted;
        return configuration;
    }

    /// <summary>Decision for one output: type filter, then the most specific matching category rule.</summary>
    internal static bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, ref List<string>? categories)
    {
        if (configuration is null)
        {
            return true;
        }

        // Tested first because it needs no categories. Severity.None has no bits set and fails
        // here for any filter.
        if ((severity & configuration.config.TypeFilter) == 0)
        {
            return false;
        }

        var rules = configuration.sortedCategories;
        if (rules.Count == 0)
        {
            // Leaving here avoids the stack walk for an output without rules.
            return true;
        }

        if (categories is null)
        {
            if (!AutogenerateCategories)
            {
                // With generation off and no categories given, no rule can be matched, so the type
                // filter alone decides.
                return true;
            }

            GenerateCategoriesFromCaller(ref categories);
            if (categories is null)
            {
                return true;
            }
        }

        if (categories.Count == 0)
        {
            return true;
        }

        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            // The first match is final, even against a broader rule. With rules Game.Ui (errors
            // only) and Game (everything), an Info message from Game.Ui.Menu.Open is rejected by
            // Game.Ui, and Game is not consulted. Names must match exactly, including case.
            if (categories.Contains(rule.category))
            {
                return Passes(rule, priority, severity);
            }
        }

        // Rules restrict only the categories they name; a message matching none passes.
        return true;
    }

    /// <summary>
    /// The minimum is inclusive. A filter of Warning and Error is 6, so Warning gives 2 &amp; 6 = 2
    /// and can pass, while Info gives 1 &amp; 6 = 0 and fails whatever its priority.
    /// </summary>
    internal static bool Passes(CategoryConfig rule, uint priority, Severity severity) =>
        (severity & rule.logTypeFilter) != 0 && priority >= rule.minimumPriority;

    /// <summary>
    /// The dotted prefixes of "Namespace.Type.Method" for the first frame outside the logger; appended
    /// to <paramref name="categories"/> when it already holds names.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void GenerateCategoriesFromCaller(ref List<string>? categories)
    {
        var name = FindCallerName();
        if (name is null)
        {
            return;
        }

        categories ??= [];
        AppendPrefixes(name.Value.QualifiedName, name.Value.HasNamespace, categories);
    }

    /// <summary>Categories for a qualified "Namespace.Type.Method" name: every dotted prefix, the whole name last.</summary>
    internal static void AppendPrefixes(string qualifiedName, bool hasNamespace, List<string> categories)
    {
        // Without a namespace only the type name is added: Menu.Open gives Menu, so a rule naming
        // the method does not match.
        if (!hasNamespace)
        {
            var dot = qualifiedName.IndexOf('.');
            categories.Add(dot < 0 ? qualifiedName : qualifiedName[..dot]);
            return;
        }

        // Game.Ui.Menu.Open gives Game, Game.Ui and Game.Ui.Menu here; the full name is added
        // after the loop, since no dot ends it.
        for (var i = 0; i < qualifiedName.Length; i++)
        {
            if (qualifiedName[i] == '.')
            {
                categories.Add(qualifiedName[..i]);
            }
        }

        categories.Add(qualifiedName);
    }

    /// <summary>The type name used for categories: a generic type loses its arity suffix.</summary>
    internal static string CategoryTypeName(Type type)
    {
        var name = type.Name;
        var tick = name.LastIndexOf('`');
        return tick > 0 ? name[..tick] : name;
    }

    private static (string QualifiedName, bool HasNamespace)? FindCallerName()
    {
        var logName = typeof(Log).FullName;
        var loggerName = typeof(Logger).FullName;
        // Skips this method's own frame and collects no file or line data, which would cost time
        // and is not used.
        var trace = new StackTrace(1, false);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null)
            {
                continue;
            }

            // Lambdas, local functions and async or iterator bodies run in compiler-made nested
            // types; the source-level method they belong to is the one a configuration names.
            var methodName = method.Name;
            // An async Menu.Open runs as MoveNext in a nested type that carries Open between angle
            // brackets; this takes Open from there and moves out to Menu.
            while (type.IsNested && type.Name.StartsWith('<'))
            {
                methodName = SourceMethodName(type.Name) ?? methodName;
                type = type.DeclaringType!;
            }

            var fullName = type.FullName;
            // Comes after the unwrapping, so lambdas inside these types are skipped too.
            if (fullName == logName || fullName == loggerName || type == typeof(LogSource))
            {
                continue;
            }

            // A lambda or local function carries the source name in its own method name, which the
            // loop above does not read.
            methodName = SourceMethodName(methodName) ?? methodName;
            // Only the innermost type name is used: Open in Inner, nested in Outer in namespace
            // Game, gives Game.Inner.Open.
            var qualified = CategoryTypeName(type) + "." + methodName;
            var ns = type.Namespace;
            return string.IsNullOrEmpty(ns) ? (qualified, false) : (ns + "." + qualified, true);
        }

        return null;
    }

    /// <summary>"&lt;Outer&gt;b__0_0" or "&lt;Outer&gt;d__3" gives "Outer"; other names give null.</summary>
    private static string? SourceMethodName(string name)
    {
        if (name.Length < 3 || name[0] != '<')
        {
            return null;
        }

        var close = name.IndexOf('>');
        return close > 1 ? name[1..close] : null;
    }

    /// <summary>
    /// An empty category counts 0 and so sorts last; Game counts 1 and Game.Ui 2.
    /// </summary>
    private static int CountParts(string? category) => string.IsNullOrEmpty(category) ? 0 : category.Count(c => c == '.') + 1;

    private static OutputConfiguration? Find(OutputConfiguration[] configs, ILoggerOutputConfig config)
    {
        foreach (var c in configs)
        {
            if (ReferenceEquals(c.config, config))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns null for an unusable type, so its configuration can still be added but writes
    /// nothing. Errors go directly to the engine console because this also runs in the constructor,
    /// before the logger can log.
    /// </summary>
    private static ILoggerOutput? CreateOutput(Type? type)
    {
        if (type is null || !typeof(ILoggerOutput).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineConsole.Error($"Logger output type '{type?.FullName}' is not a concrete {nameof(ILoggerOutput)}; messages for it are dropped.");
            return null;
        }

        try
        {
            return (ILoggerOutput?)Activator.CreateInstance(type);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            EngineConsole.Error($"Logger output type '{type.FullName}' could not be created: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// With a reporter, the warning passes through normal filtering, and as logger frames are
    /// skipped, its category is that of the code calling AddConfig.
    /// </summary>
    private static void Report(Logger? reporter, Func<string> warning)
    {
        if (reporter is null)
        {
            EngineConsole.Warning(warning());
        }
        else
        {
            reporter.Log(warning, DefaultPriority, Severity.Warning);
        }
    }

    private static object Build(Func<string> messageBuilder) => messageBuilder() ?? string.Empty;

    /// <summary>
    /// Call with changeGate held. The version rises only after the new array is in place, so a
    /// reader that sees the new number also gets the new list.
    /// </summary>
    private void Publish()
    {
        DefaultOutputConfiguration = outputConfigurations.Find(c => c.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
        Volatile.Write(ref activeConfigurations, [.. outputConfigurations]);
        Interlocked.Increment(ref version);
    }

    /// <summary>An active output: its configuration, the shared output object and its rules, most specific first.</summary>
    public sealed class OutputConfiguration
    {
        /// <summary>
        /// TypeFilter is read from this object on each decision, so a changed filter takes effect
        /// without re-adding the config.
        /// </summary>
        public readonly ILoggerOutputConfig config;
        public ILoggerOutput? output;
        /// <summary>
        /// Filled before the entry is published and then read by logging threads without a lock, so
        /// it must not be changed in place.
        /// </summary>
        public List<CategoryConfig> sortedCategories = [];

        public OutputConfiguration(ILoggerOutputConfig config)
        {
            this.config = config;
        }
    }
}
