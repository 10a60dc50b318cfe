namespace BeadBench.Platform.Analytics;

/// <summary>Where a progression (a level) stands when it is reported.</summary>
public enum AnalyticsProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}
