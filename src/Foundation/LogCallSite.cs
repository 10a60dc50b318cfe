using Orvella.FilteredLogger;

namespace Orvella;

/// <summary>
/// One place in the code that calls the <see cref="Log"/> facade, named when it was compiled
/// ("Namespace.Type.Method"). The compiler plug-in in Foundation.Generators redirects each facade
/// call to one of these, so the categories of the call are known without walking the stack, and
/// the category rule each active output applies to it is looked up once per configuration list:
/// a call that no output accepts costs a few loads and allocates nothing. Filtering is the
/// facade's own: severity masks, then the most specific rule, which applies only while
/// <see cref="Logger.AutogenerateCategories"/> is on.
/// </summary>
public sealed class LogCallSite
{
    private readonly string qualifiedName;
    private readonly bool hasNamespace;
    private Rules? rules;

    /// <param name="qualifiedTypeName">"Namespace.Type", or the type name alone in the global namespace.</param>
    /// <param name="member">The method's name as the runtime knows it (".ctor", "get_Name").</param>
    public LogCallSite(string qualifiedTypeName, bool hasNamespace, string member)
    {
        ArgumentException.ThrowIfNullOrEmpty(qualifiedTypeName);
        ArgumentNullException.ThrowIfNull(member);
        qualifiedName = qualifiedTypeName + "." + member;
        this.hasNamespace = hasNamespace;
    }

    /// <summary>The categories the call carries, most general first.</summary>
    public IReadOnlyList<string> Categories
    {
        get
        {
            var categories = new List<string>();
            Logger.AppendPrefixes(qualifiedName, hasNamespace, categories);
            return categories;
        }
    }

    /// <summary>
    /// Whether any active output takes a message of this priority and severity from here. The
    /// generated calls ask first, so a call that is dropped does not even build its format
    /// arguments; one that is taken asks each output again, which costs nothing next to writing.
    /// </summary>
    public bool Accepts(uint priority, Severity severity)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (Accepts(configs[i], rules[i], priority, severity))
            {
                return true;
            }
        }

        return false;
    }

    public void Log(object message, uint priority, Severity severity)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (Accepts(configs[i], rules[i], priority, severity))
            {
                configs[i].output?.Log(message, priority, severity);
            }
        }
    }

    public void Log(object message, uint priority, Severity severity, object? context)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (Accepts(configs[i], rules[i], priority, severity))
            {
                configs[i].output?.Log(message, priority, severity, context);
            }
        }
    }

    public void Log(Func<string> messageBuilder, uint priority, Severity severity)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (configs[i].output is { } output && Accepts(configs[i], rules[i], priority, severity))
            {
                output.Log(messageBuilder() ?? string.Empty, priority, severity);
            }
        }
    }

    public void Log(Func<string> messageBuilder, uint priority, Severity severity, object? context)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (configs[i].output is { } output && Accepts(configs[i], rules[i], priority, severity))
            {
                output.Log(messageBuilder() ?? string.Empty, priority, severity, context);
            }
        }
    }

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (configs[i].output is { } output && Accepts(configs[i], rules[i], priority, severity))
            {
                output.Log(messageArgs.GetMessage(), priority, severity);
            }
        }
    }

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, object? context)
    {
        var configs = Orvella.Log.Logger.ActiveConfigurations;
        var rules = RulesFor(configs);
        for (int i = 0; i < configs.Length; i++)
        {
            if (configs[i].output is { } output && Accepts(configs[i], rules[i], priority, severity))
            {
                output.Log(messageArgs.GetMessage(), priority, severity, context);
            }
        }
    }

    private static bool Accepts(Logger.OutputConfiguration configuration, CategoryConfig? rule, uint priority, Severity severity) =>
        (severity & configuration.config.TypeFilter) != 0
        && (rule is null || !Logger.AutogenerateCategories || Logger.Passes(rule, priority, severity));

    /// <summary>The rule of each active output for this call, worked out again only when the list changes.</summary>
    private CategoryConfig?[] RulesFor(Logger.OutputConfiguration[] configs)
    {
        var known = Volatile.Read(ref rules);
        if (known is not null && ReferenceEquals(known.Configs, configs))
        {
            return known.ByOutput;
        }

        return Resolve(configs);
    }

    private CategoryConfig?[] Resolve(Logger.OutputConfiguration[] configs)
    {
        var categories = Categories;
        var byOutput = new CategoryConfig?[configs.Length];
        for (int i = 0; i < configs.Length; i++)
        {
            // Sorted most specific first, so the first rule naming one of the call's categories decides.
            foreach (var rule in configs[i].sortedCategories)
            {
                if (categories.Contains(rule.category))
                {
                    byOutput[i] = rule;
                    break;
                }
            }
        }

        // Racing threads may each resolve; every result is the same, so the last one written wins harmlessly.
        Volatile.Write(ref rules, new Rules(configs, byOutput));
        return byOutput;
    }

    private sealed class Rules(Logger.OutputConfiguration[] configs, CategoryConfig?[] byOutput)
    {
        public readonly Logger.OutputConfiguration[] Configs = configs;
        public readonly CategoryConfig?[] ByOutput = byOutput;
    }
}
