namespace BeadBench.Platform.Ads;

/// <summary>The three formats the desktop test-ad network serves.</summary>
public enum TestAdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
