namespace BeadBench.Platform.Analytics;

/// <summary>The format of an ad in analytics reports.</summary>
public enum AnalyticsAdType
{
    Video = 1,
    RewardedVideo = 2,
    Interstitial = 3,
    Banner = 4,
}
