namespace BeadBench.Platform.Analytics;

/// <summary>
/// The analytics SDK the game reports to: level progression, free-form design events and ad
/// events. Calls never throw into the game; an SDK that cannot deliver logs and carries on.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Starts the SDK at application start; calling it again does nothing.</summary>
    void Initialize();

    void AddProgressionEvent(AnalyticsProgressionStatus status, string progression);

    void AddDesignEvent(string eventId);

    void AddDesignEvent(string eventId, float value);

    void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement);

    void AddAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement, AnalyticsAdError error);
}
