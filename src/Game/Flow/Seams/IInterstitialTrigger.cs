namespace BeadBench.Game.Flow.Seams;

/// <summary>
/// A game moment at which an interstitial may show; the ad manager singleton implements it, so the
/// payout screen can ask without depending on the ad layer.
/// </summary>
public interface IInterstitialTrigger
{
    /// <summary>True when an interstitial was shown for <paramref name="location"/>.</summary>
    bool OnInterstitialTrigger(string location);
}
