/*
 * Creates banners and routes the plug-in's answers back to them. CreateAd stores each banner under
 * a new id, which Banner.Show hands to the plug-in; BannerCommunication brings that id back and
 * Find turns it into the banner. Initialize has to run first, because it attaches the component
 * that forwards the answers.
 */
using System.Numerics;
using BeadBench.Platform.CrossPromo;
using Orvella.Utility;

namespace Orvella.CrossPromo;

/// <summary>
/// The banner's waterfalls and the banners handed out and not yet unloaded, by identifier, so the
/// web-view plug-in's answers reach them.
/// </summary>
public sealed class BannerController : AdUnitController
{
    private static Vector2 supportedBannerSize;
    private BannerCommunication? bannerCommunication;
    private readonly Dictionary<string, Banner> banners = new(StringComparer.Ordinal);

    public BannerController(CrossPromoService service)
        : base(service)
    {
    }

    protected override string UnitLogName => "Banner";

    protected override bool RequireHostContent => true;

    /// <summary>Banners handed out and not yet reported unloaded.</summary>
    public int BannerCount => banners.Count;

    /// <summary>The banner size the plug-in lays out, in points: 320 x 50.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        // Zero stands for "not set yet", so the size is filled in on first use.
        if (supportedBannerSize == Vector2.Zero)
        {
            supportedBannerSize = new Vector2(320f, 50f);
        }

        return supportedBannerSize;
    }

    public override void Initialize()
    {
        _ = GetSupportedBannerSize();
        bannerCommunication = NativeProxyUtility.GetOrAddNativeProxy<BannerCommunication>(WebViewCallbacks.BannerObjectName);
        bannerCommunication?.Initialize(this);
    }

    public override void Deinitialize()
    {
        // The component may already be dead, so it is detached only while alive; the reference and
        // the proxy are dropped either way.
        if (bannerCommunication is { IsAlive: true })
        {
            bannerCommunication.Deinitialize();
        }

        bannerCommunication = null;
        NativeProxyUtility.RemoveNativeProxy<BannerCommunication>(WebViewCallbacks.BannerObjectName);
    }

    public void OnBannerExecuted(string bannerId, bool success) => Find(bannerId)?.OnBannerExecuted(success);

    public void OnBannerClicked(string bannerId) => Find(bannerId)?.Click();

    public void OnBannerOverriden(string bannerId)
    {
        Log.Warning("You've shown another banner w/o properly destroying previous banner.");
        // Marked but not removed: the entry stays until OnBannerUnloaded, so answers for the old
        // banner still reach it.
        Find(bannerId)?.MarkDestroyed();
    }

    public void OnBannerUnloaded(string bannerId)
    {
        // Dictionary.Remove throws on a null key, while an unknown id is simply ignored.
        if (bannerId is not null)
        {
            banners.Remove(bannerId);
        }
    }

    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info)
    {
        var id = Guid.NewGuid().ToString("D");
        var banner = new Banner(service, id, element.localHostAssetUrl, element.localContentAssetUrl, info);
        // Stored before the banner is handed out, so even the answer to its first Show finds it.
        banners[id] = banner;
        return banner;
    }

    /// <summary>
    /// Gives null for a null or unknown id, which turns the callers' conditional calls into no-ops.
    /// </summary>
    private Banner? Find(string? bannerId) => bannerId is not null && banners.TryGetValue(bannerId, out var banner) ? banner : null;
}
