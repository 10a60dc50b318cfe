namespace BeadBench.Platform.Analytics;

/// <summary>Why an ad could not be shown.</summary>
public enum AnalyticsAdError
{
    Unknown = 1,
    Offline = 2,
    NoFill = 3,
    InternalError = 4,
    InvalidRequest = 5,
}
