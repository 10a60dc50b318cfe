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
}
