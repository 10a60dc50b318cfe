using Orvella;
using Orvella.CrossPromo;

namespace BeadBench.Sdk.Pacing;

/// <summary>
/// Where the pacing takes the publisher's own interstitials and banners from: the cross-promotion
/// service in the framework's registry, at its default placements. Without that service there
/// are none to be had and every request answers null; tests install a source of their own.
/// </summary>
public static class CrossPromoAds
{
    private static readonly RunScoped<Holder> current = new();

    /// <summary>Replaces where cross-promotion ads come from, for this engine run (tests).</summary>
    internal static Func<AdUnit, IAd?>? Source
    {
        get => current.Value.source;
        set => current.Value.source = value;
    }

    /// <summary>A new cross-promotion interstitial, or null when none is ready.</summary>
    public static IAd? GetInterstitial() => Get(AdUnit.Interstitial);

    /// <summary>A new cross-promotion banner, or null when none is ready.</summary>
    public static IAd? GetBanner() => Get(AdUnit.Banner);

    private static IAd? Get(AdUnit unit) => Source is { } source ? source(unit) : Core.GetService<CrossPromoService>()?.GetAd(unit);

    private sealed class Holder
    {
        public Func<AdUnit, IAd?>? source;
    }
}
