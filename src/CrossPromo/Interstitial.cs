/*
 * Carries one interstitial from request to close. Show only asks the plug-in to open the ad; the
 * outcome comes back later through the controller, which finds this object by its identifier and
 * calls OnAdExecuted, Click, or RaiseHidden followed by MarkDestroyed. Clicks and impressions go
 * to the service with the same ad info throughout.
 */
using BeadBench.Platform.Native;

namespace Orvella.CrossPromo;

/// <summary>
/// A full-window cross-promotion ad drawn by the web-view interstitial plug-in. It reports one
/// impression at most and ends when the plug-in reports it hidden (the player closed it).
/// </summary>
public sealed class Interstitial : IAd
{
    /// <summary>
    /// Set by Hide, Destroy and MarkDestroyed and never cleared, so an ended ad cannot be reused.
    /// </summary>
    private bool isDestroyed;
    private bool impressionTracked;
    private readonly string identifier;
    private readonly string localHostAssetUrl;
    private readonly string localContentAssetUrl;
    private readonly DisplayedAdInfo currentlyDisplayedAdInfo;
    private readonly CrossPromoService service;

    public Interstitial(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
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

        // Returning from here does not mean the ad is visible: Shown or ShowFailed is raised only
        // once OnAdExecuted runs.
        var content = AdEvents.DisplayContent(localContentAssetUrl);
        Log.Info("[CP] Show interstitial with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + content);
        NativePlatform.Current.WebViewInterstitial.ShowInterstitial(identifier, localHostAssetUrl, content);
    }

    public void Click()
    {
        service.ExecuteClick(AdUnit.Interstitial, currentlyDisplayedAdInfo);
        AdEvents.Raise(Clicked, ToString(), nameof(Clicked));
    }

    /// <summary>Only this object's own state: the plug-in closes the ad when the player does.</summary>
    public void Hide()
    {
        // Hidden is raised before the flag is set, so its handlers still see IsDestroyed as false.
        AdEvents.Raise(Hidden, ToString(), nameof(Hidden));
        isDestroyed = true;
    }

    public void Destroy() => isDestroyed = true;

    public void Impress()
    {
        if (impressionTracked)
        {
            return;
        }

        // Set before the service call, so a repeated call returns early whatever becomes of the
        // report.
        impressionTracked = true;
        service.ExecuteImpression(AdUnit.Interstitial, currentlyDisplayedAdInfo);
    }

    public override string ToString() => $"interstitial {identifier} ({currentlyDisplayedAdInfo.promotedAppName})";

    internal void OnAdExecuted(bool success)
    {
        if (success)
        {
            // The impression is counted before Shown is raised, so a handler that calls Impress
            // adds no second one. A failed show counts none.
            Impress();
            AdEvents.Raise(Shown, ToString(), nameof(Shown));
        }
        else
        {
            AdEvents.Raise(ShowFailed, ToString(), nameof(ShowFailed));
        }
    }

    internal void RaiseHidden() => AdEvents.Raise(Hidden, ToString(), nameof(Hidden));

    internal void MarkDestroyed() => isDestroyed = true;
}
