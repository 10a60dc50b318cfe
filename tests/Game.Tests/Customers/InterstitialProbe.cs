using BeadBench.Game.Flow.Seams;

namespace BeadBench.Game.Tests.Customers;

/// <summary>Stands in for the ad manager: records the interstitial moments it is asked about.</summary>
internal sealed class InterstitialProbe : SingletonBehaviour<InterstitialProbe>, IInterstitialTrigger
{
    public List<string> Locations { get; } = [];

    public bool OnInterstitialTrigger(string location)
    {
        Locations.Add(location);
        return false;
    }

    protected override void Awake() => RegisterInstance(duplicateIsError: false);
}
