using System.Globalization;
using BeadBench.Platform.Analytics;

namespace BeadBench.Game.Flow;

/// <summary>The game's thin layer over the analytics SDK: level progression, design and ad events.</summary>
public static class AnalyticsEventManager
{
    /// <summary>Progression name of a level: the index padded with zeros to five digits (7 gives 00007).</summary>
    public static string ProgressionName(int level) => level.ToString("00000", CultureInfo.InvariantCulture);

    public static void StartLevel(int level) => AnalyticsSdk.Current.AddProgressionEvent(AnalyticsProgressionStatus.Start, ProgressionName(level));

    public static void WinLevel(int level) => AnalyticsSdk.Current.AddProgressionEvent(AnalyticsProgressionStatus.Complete, ProgressionName(level));

    public static void FailLevel(int level) => AnalyticsSdk.Current.AddProgressionEvent(AnalyticsProgressionStatus.Fail, ProgressionName(level));

    public static void DesignEvent(string designEventString) => AnalyticsSdk.Current.AddDesignEvent(designEventString);

    public static void DesignEvent(string designEventString, float score) => AnalyticsSdk.Current.AddDesignEvent(designEventString, score);

    public static void ADEvent(AnalyticsAdAction action, AnalyticsAdType type, string sdkName, string placement) =>
        AnalyticsSdk.Current.AddAdEvent(action, type, sdkName, placement);

    public static void ADEvent(AnalyticsAdAction action, AnalyticsAdType type, string sdkName, string placement, AnalyticsAdError errorType) =>
        AnalyticsSdk.Current.AddAdEvent(action, type, sdkName, placement, errorType);
}
