using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Sdk.Analytics;

/// <summary>
/// The SDK's ad analytics: displays (with milestone events at fixed display counts since the
/// install), fills, failures, and the once-only "no_tablet" event for devices with a small screen.
/// </summary>
public sealed class AnalyticsTracker
{
    public const string DisplayedAdsCountKey = "zt_displayed_ads_count";

    /// <summary>Diagonal, in inches, from which a screen counts as a tablet.</summary>
    public const double TabletDiagonalInches = 7.0;

    private static readonly int[] trackedNumbers = [5, 10, 25, 50, 75, 100, 200];

    /// <summary>The display counts that get their own "ads_" + count event.</summary>
    public IReadOnlyList<int> TrackedNumbers => trackedNumbers;

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner)
        {
            return;
        }

        NativeAnalyticsBinding.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = TypeName(adType), ["ad_location"] = placement ?? string.Empty });
        if (adType == AdType.rewarded)
        {
            NativeAnalyticsBinding.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement ?? string.Empty });
        }

        int count = StoredSettings.GetInt(DisplayedAdsCountKey, 0) + 1;
        StoredSettings.SetInt(DisplayedAdsCountKey, count);
        if (Array.IndexOf(trackedNumbers, count) >= 0)
        {
            NativeAnalyticsBinding.LogEvent("ads_" + count.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void TrackFill(AdType adType)
    {
        if (adType != AdType.banner)
        {
            NativeAnalyticsBinding.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = TypeName(adType) });
        }
    }

    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType != AdType.banner)
        {
            NativeAnalyticsBinding.LogEvent("ad_fail", new Dictionary<string, object?> { ["ad_type"] = TypeName(adType), ["ad_location"] = placement ?? string.Empty });
        }
    }

    public void TrackNoTablet()
    {
        if (!IsTablet())
        {
            NativeAnalyticsBinding.LogEventOnce("no_tablet");
        }
    }

    public bool IsLimitedAdTracking() => false;

    /// <summary>True when the display's diagonal is 7 inches or more; a display that cannot be measured is not a tablet.</summary>
    public static bool IsTablet()
    {
        if (NativePlatform.Current.Device.GetDisplayMetrics() is not { } metrics)
        {
            return false;
        }

        return Diagonal(metrics.WidthPixels, metrics.HeightPixels, metrics.Xdpi, metrics.Ydpi) >= TabletDiagonalInches;
    }

    /// <summary>The diagonal in inches of a screen of the given pixels and densities.</summary>
    public static double Diagonal(int widthPixels, int heightPixels, double xdpi, double ydpi)
    {
        double height = heightPixels / ydpi;
        double width = widthPixels / xdpi;
        return Math.Sqrt((height * height) + (width * width));
    }

    private static string TypeName(AdType adType) => adType switch
    {
        AdType.interstitial => "interstitial",
        AdType.rewarded => "rewarded",
        _ => "banner",
    };
}
