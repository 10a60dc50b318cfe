using BeadBench.Platform.CrossPromo;
using BeadBench.Platform.Native;

namespace Orvella.CrossPromo;

/// <summary>
/// A cross-promotion banner drawn by the web-view banner plug-in. It may be shown and hidden any
/// number of times, reports one impression at most, and is gone once destroyed (or overridden by
/// a newer banner).
/// </summary>
public sealed class Banner : IAd
{
    private bool isDestroyed;
    private readonly string identifier;
    private readonly string localHostAssetUrl;
    private readonly string localContentAssetUrl;
    private bool impressionTracked;
    private readonly DisplayedAdInfo currentlyDisplayedAdInfo;
    private readonly CrossPromoService service;

    public Banner(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        currentlyDisplayedAdInfo = info;
    }

    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public string Identifier => identifier;

    public bool IsDestroyed => isDestroyed;

    public DisplayedAdInfo Info => currentlyDisplayedAdInfo;

    public void Show()
    {
        if (!AdEvents.IsUsable(isDestroyed))
        {
            return;
        }

        var content = AdEvents.DisplayContent(localContentAssetUrl);
        Log.Info("[CP] Show banner with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + content);
        NativePlatform.Current.WebViewBanner.ShowBanner(identifier, localHostAssetUrl, content);
    }

    public void Click()
    {
        service.ExecuteClick(AdUnit.Banner, currentlyDisplayedAdInfo);
        AdEvents.Raise(Clicked, ToString(), nameof(Clicked));
    }

    public void Hide()
    {
        Log.Info("[CP] Hide banner");
        NativePlatform.Current.WebViewBanner.HideBanner();
        AdEvents.Raise(Hidden, ToString(), nameof(Hidden));
    }

    public void Destroy()
    {
        isDestroyed = true;
        NativePlatform.Current.WebViewBanner.UnloadBanner();
    }

    public void Impress()
    {
        if (impressionTracked)
        {
            return;
        }

        impressionTracked = true;
        service.ExecuteImpression(AdUnit.Banner, currentlyDisplayedAdInfo);
    }

    public override string ToString() => $"banner {identifier} ({currentlyDisplayedAdInfo.promotedAppName})";

    /// <summary>The plug-in's answer to <see cref="Show"/>.</summary>
    internal void OnBannerExecuted(bool success)
    {
        if (success)
        {
            Impress();
            AdEvents.Raise(Shown, ToString(), nameof(Shown));
        }
        else
        {
            AdEvents.Raise(ShowFailed, ToString(), nameof(ShowFailed));
        }
    }

    /// <summary>A newer banner took this one's place: it refuses to be shown again, but the plug-in still owns it.</summary>
    internal void MarkDestroyed() => isDestroyed = true;
}
