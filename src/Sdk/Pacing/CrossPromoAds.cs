namespace BeadBench.Sdk.Pacing;

/// <summary>
/// Where the pacing takes the publisher's own interstitials and banners from. Without a
/// cross-promotion service in the framework's registry there are none to be had, and every
/// request answers null; tests install a source of their own.
/// </summary>
public static class CrossPromoAds
{
    private static readonly RunScoped<Holder> current = new();

    /// <summary>Replaces where cross-promotion ads come from, for this engine run (tests).</summary>
    internal static Func<bool, ICrossPromoAd?>? Source
    {
        get => current.Value.source;
        set => current.Value.source = value;
    }

    /// <summary>A new cross-promotion interstitial, or null when none is ready.</summary>
    public static ICrossPromoAd? GetInterstitial() => Source?.Invoke(false);

    /// <summary>A new cross-promotion banner, or null when none is ready.</summary>
    public static ICrossPromoAd? GetBanner() => Source?.Invoke(true);

    private sealed class Holder
    {
        public Func<bool, ICrossPromoAd?>? source;
    }
}
