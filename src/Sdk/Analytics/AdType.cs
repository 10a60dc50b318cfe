namespace BeadBench.Sdk.Analytics;

/// <summary>The ad formats of the SDK's analytics; the value names are sent as text.</summary>
public enum AdType
{
#pragma warning disable IDE1006 // The names are the text sent in the "ad_type" parameter.
    interstitial = 0,
    rewarded = 1,
    banner = 2,
#pragma warning restore IDE1006
}
