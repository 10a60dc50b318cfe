using System.Runtime.CompilerServices;
using Orvella.FilteredLogger;

namespace Orvella;

/// <summary>
/// A logger handle for one class that names its caller instead of walking the stack: the
/// categories are the dotted prefixes of "Namespace.Type.Method", with the method taken from the
/// compiler. The filter decision of each call site is cached against the logger's active
/// configuration list, so a call filtered out by severity or category costs a few loads and
/// allocates nothing. Hold one in a static readonly field:
/// <c>private static readonly LogSource log = new(typeof(Waterfall));</c>
/// </summary>
public sealed class LogSource
{
    private readonly string qualifiedTypeName;
    private readonly bool hasNamespace;
    private readonly Logger? logger;
    private CallSite? last;
    private CallSite[] sites = [];

    /// <param name="logger">The logger to write to; null means the facade's process-wide one.</param>
    public LogSource(Type type, Logger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        this.logger = logger;
        var name = Logger.CategoryTypeName(type);
        hasNamespace = !string.IsNullOrEmpty(type.Namespace);
        qualifiedTypeName = hasNamespace ? type.Namespace + "." + name : name;
    }

    /// <summary>A source named by a dotted name, the last part standing for the type.</summary>
    public LogSource(string qualifiedTypeName, Logger? logger = null)
    {
        this.logger = logger;
        ArgumentException.ThrowIfNullOrEmpty(qualifiedTypeName);
        this.qualifiedTypeName = qualifiedTypeName;
        hasNamespace = qualifiedTypeName.Contains('.');
    }

    public void Info(object message, uint priority = Logger.DefaultPriority, object? context = null, [CallerMemberName] string member = "") =>
        Write(message, priority, Severity.Info, context, member);

    public void Warning(object message, uint priority = Logger.DefaultPriority, object? context = null, [CallerMemberName] string member = "") =>
        Write(message, priority, Severity.Warning, context, member);

    public void Error(object message, uint priority = Logger.DefaultPriority, object? context = null, [CallerMemberName] string member = "") =>
        Write(message, priority, Severity.Error, context, member);

    /// <summary>A deferred format: the text is built once per accepting output.</summary>
    public void Format(Severity severity, in MessageArgs messageArgs, uint priority = Logger.DefaultPriority, object? context = null, [CallerMemberName] string member = "")
    {
        var configs = (logger ?? Log.Logger).ActiveConfigurations;
        var site = Resolve(member, configs);
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (Accepts(configuration, site.rules[i], priority, severity) && configuration.output is { } output)
            {
                WriteTo(output, messageArgs.GetMessage(), priority, severity, context);
            }
        }
    }

    /// <summary>Whether a message of this severity and priority from <paramref name="member"/> reaches any output.</summary>
    public bool CanDisplayLog(Severity severity, uint priority = Logger.DefaultPriority, [CallerMemberName] string member = "")
    {
        var configs = (logger ?? Log.Logger).ActiveConfigurations;
        var site = Resolve(member, configs);
        for (var i = 0; i < configs.Length; i++)
        {
            if (Accepts(configs[i], site.rules[i], priority, severity))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The categories a call from <paramref name="member"/> carries, most general first.</summary>
    public IReadOnlyList<string> CategoriesFor(string member)
    {
        var categories = new List<string>();
        Logger.AppendPrefixes(qualifiedTypeName + "." + member, hasNamespace, categories);
        return categories;
    }

    private void Write(object message, uint priority, Severity severity, object? context, string member)
    {
        var configs = (logger ?? Log.Logger).ActiveConfigurations;
        var site = Resolve(member, configs);
        for (var i = 0; i < configs.Length; i++)
        {
            var configuration = configs[i];
            if (Accepts(configuration, site.rules[i], priority, severity) && configuration.output is { } output)
            {
                WriteTo(output, message, priority, severity, context);
            }
        }
    }

    private static void WriteTo(ILoggerOutput output, object message, uint priority, Severity severity, object? context)
    {
        if (context is null)
        {
            output.Log(message, priority, severity);
        }
        else
        {
            output.Log(message, priority, severity, context);
        }
    }

    private static bool Accepts(Logger.OutputConfiguration configuration, CategoryConfig? rule, uint priority, Severity severity) =>
        (severity & configuration.config.TypeFilter) != 0 && (rule is null || Logger.Passes(rule, priority, severity));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private CallSite Resolve(string member, Logger.OutputConfiguration[] configs)
    {
        var site = Volatile.Read(ref last);
        if (site is not null && ReferenceEquals(site.member, member) && ReferenceEquals(site.configs, configs))
        {
            return site;
        }

        return ResolveSlow(member, configs);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private CallSite ResolveSlow(string member, Logger.OutputConfiguration[] configs)
    {
        var known = Volatile.Read(ref sites);
        foreach (var candidate in known)
        {
            if (ReferenceEquals(candidate.configs, configs) && string.Equals(candidate.member, member, StringComparison.Ordinal))
            {
                Volatile.Write(ref last, candidate);
                return candidate;
            }
        }

        var categories = CategoriesFor(member);
        var rules = new CategoryConfig?[configs.Length];
        for (var i = 0; i < configs.Length; i++)
        {
            rules[i] = configs[i].sortedCategories.Find(rule => categories.Contains(rule.category));
        }

        var site = new CallSite(member, configs, rules);

        // Sites made for an older configuration list are dropped; racing writers may lose an
        // entry, which only costs a recomputation later.
        var kept = Array.FindAll(known, s => ReferenceEquals(s.configs, configs));
        Volatile.Write(ref sites, [.. kept, site]);
        Volatile.Write(ref last, site);
        return site;
    }

    private sealed class CallSite(string member, Logger.OutputConfiguration[] configs, CategoryConfig?[] rules)
    {
        public readonly string member = member;
        public readonly Logger.OutputConfiguration[] configs = configs;
        public readonly CategoryConfig?[] rules = rules;
    }
}
