namespace BeadBench.Platform.Ads;

/// <summary>
/// How the test-ad network serves one format: the share of requests it fills, how long a load
/// takes (a random time between the two latencies, in real seconds), how often a filled ad then
/// fails to show or (rewarded) stops playing, how long it runs, what an impression earns (US
/// dollars, a random amount between the two revenues) and how long a loaded ad stays fresh.
/// </summary>
public sealed record TestAdFormatSettings
{
    /// <summary>0..1: the share of load requests that get an ad.</summary>
    public double Fill { get; init; } = 1.0;

    public double LatencyMin { get; init; } = 0.5;

    public double LatencyMax { get; init; } = 1.5;

    /// <summary>0..1: the share of shows that fail before anything is on screen.</summary>
    public double ShowFailure { get; init; }

    /// <summary>0..1: the share of rewarded videos that stop playing part-way.</summary>
    public double PlayFailure { get; init; }

    /// <summary>
    /// Rewarded: the seconds a video must run to earn its reward (a video creative runs its own
    /// length). Interstitial: the seconds before it may be closed. Banner: the refresh interval.
    /// </summary>
    public double Seconds { get; init; } = 5.0;

    public double RevenueMin { get; init; } = 0.001;

    public double RevenueMax { get; init; } = 0.01;

    /// <summary>Seconds a loaded ad stays usable before the network says it expired; 0 never expires.</summary>
    public double ExpirySeconds { get; init; }
}
