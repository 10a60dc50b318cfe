namespace Orvella.FilteredLogger;

/// <summary>One category rule of an output: which severities and priorities of one dotted category pass.</summary>
[Serializable]
public class CategoryConfig
{
    /// <summary>Every bit but the sign: lets through any severity, also ones added later.</summary>
    public const Severity AllBits = (Severity)int.MaxValue;

    public string category = string.Empty;
    public Severity logTypeFilter = AllBits;
    public uint minimumPriority;

    /// <summary>Only a hint for configuration tools; filtering ignores it.</summary>
    public bool readOnlyCategory;

    public CategoryConfig()
    {
    }

    public CategoryConfig(string category, Severity logTypeFilter = AllBits, uint minimumPriority = 0)
    {
        this.category = category ?? string.Empty;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static Severity EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError)
    {
        var mask = Severity.None;
        if (logInfo)
        {
            mask |= Severity.Info;
        }

        if (logWarning)
        {
            mask |= Severity.Warning;
        }

        if (logError)
        {
            mask |= Severity.Error;
        }

        return mask;
    }

    /// <summary>The same from three switches in the order info, warning, error; missing entries count as off.</summary>
    public static Severity EvaluateSeverityFilter(bool[] severityStates)
    {
        ArgumentNullException.ThrowIfNull(severityStates);
        return EvaluateSeverityFilter(
            severityStates.Length > 0 && severityStates[0],
            severityStates.Length > 1 && severityStates[1],
            severityStates.Length > 2 && severityStates[2]);
    }
}
