namespace BeadBench.Platform.Analytics;

/// <summary>One reported analytics event, as kept in memory and written to the event file.</summary>
public sealed record AnalyticsEvent
{
    public required AnalyticsEventKind Kind { get; init; }

    public required DateTimeOffset Timestamp { get; init; }

    /// <summary>Progression events: start, complete or fail.</summary>
    public AnalyticsProgressionStatus? ProgressionStatus { get; init; }

    /// <summary>Progression events: the progression's name (for levels, the padded level index).</summary>
    public string? Progression { get; init; }

    /// <summary>Design events: the event id.</summary>
    public string? EventId { get; init; }

    /// <summary>Design events reported with a value.</summary>
    public float? Value { get; init; }

    public AnalyticsAdAction? AdAction { get; init; }

    public AnalyticsAdType? AdType { get; init; }

    public string? AdNetwork { get; init; }

    public string? Placement { get; init; }

    public AnalyticsAdError? AdError { get; init; }

    /// <summary>Named events, user properties, social records and start-up steps: the name.</summary>
    public string? Name { get; init; }

    /// <summary>Named events and social records: text, boolean and number parameters.</summary>
    public IReadOnlyDictionary<string, object>? Parameters { get; init; }

    /// <summary>User properties: the value.</summary>
    public string? PropertyValue { get; init; }

    /// <summary>Consent records: whether analytics consent is granted.</summary>
    public bool? Granted { get; init; }

    /// <summary>Start-up steps: the engine frame the step happened on.</summary>
    public int? Frame { get; init; }

    /// <summary>Start-up steps: how the step went.</summary>
    public string? Detail { get; init; }
}
