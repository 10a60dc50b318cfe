namespace BeadBench.Platform.Analytics;

/// <summary>What happened to an ad.</summary>
public enum AnalyticsAdAction
{
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
    Request = 5,
    Loaded = 6,
}
