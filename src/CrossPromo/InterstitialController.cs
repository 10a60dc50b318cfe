/*
 * Links each interstitial to the plug-in's later answers. CreateAd registers a new ad under a
 * fresh identifier, the ad hands that identifier to the plug-in when shown, and
 * InterstitialCommunication brings it back with each answer. A hidden report removes the entry,
 * after which further answers for that identifier only log a warning.
 */
using BeadBench.Platform.CrossPromo;
using Orvella.Utility;

namespace Orvella.CrossPromo;

/// <summary>
/// The interstitial's waterfalls and the interstitials handed out and not yet hidden, by identifier,
/// so the web-view plug-in's answers reach them.
/// </summary>
public sealed class InterstitialController : AdUnitController
{
    private InterstitialCommunication? platformProxy;
    private readonly Dictionary<string, Interstitial> activeAds = new(StringComparer.Ordinal);

    public InterstitialController(CrossPromoService service)
        : base(service)
    {
    }

    protected override string UnitLogName => "Interstitialss";

    protected override bool RequireHostContent => true;

    /// <summary>Interstitials handed out and not yet reported hidden.</summary>
    public int ActiveAdCount => activeAds.Count;

    public override void Initialize()
    {
        platformProxy = NativeProxyUtility.GetOrAddNativeProxy<InterstitialCommunication>(WebViewCallbacks.InterstitialObjectName);
        platformProxy?.Initialize(this);
    }

    public override void Deinitialize()
    {
        // The scene object can be gone before this runs, so the proxy is detached only while
        // alive; the removal below runs either way.
        if (platformProxy is { IsAlive: true })
        {
            platformProxy.Deinitialize();
        }

        platformProxy = null;
        NativeProxyUtility.RemoveNativeProxy<InterstitialCommunication>(WebViewCallbacks.InterstitialObjectName);
    }

    public void OnAdExecuted(string adId, bool success)
    {
        if (Find(adId) is { } ad)
        {
            ad.OnAdExecuted(success);
        }
        else
        {
            Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
        }
    }

    public void OnAdClicked(string adId)
    {
        if (Find(adId) is { } ad)
        {
            ad.Click();
        }
        else
        {
            Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
        }
    }

    public void OnAdHidden(string adId)
    {
        if (Find(adId) is { } ad)
        {
            // Subscribers are told first, while the ad is still registered and not yet marked
            // destroyed.
            ad.RaiseHidden();
            ad.MarkDestroyed();
            activeAds.Remove(adId);
        }
        else
        {
            Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
        }
    }

    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info)
    {
        // Lookup is ordinal, so the plug-in must return this hyphenated text unchanged, including
        // letter case.
        var id = Guid.NewGuid().ToString("D");
        var ad = new Interstitial(service, id, element.localHostAssetUrl, element.localContentAssetUrl, info);
        // Registered at creation, before the caller can call Show, so even an immediate answer
        // finds the ad.
        activeAds[id] = ad;
        return ad;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key; a null
    /// identifier is thus treated as unknown.
    /// </summary>
    private Interstitial? Find(string? adId) => adId is not null && activeAds.TryGetValue(adId, out var ad) ? ad : null;
}
