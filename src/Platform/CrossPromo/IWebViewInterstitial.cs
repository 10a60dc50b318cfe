namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// The web-view interstitial plug-in: a full-window ad from a downloaded host document with a close
/// button. It answers through engine messages to <see cref="WebViewCallbacks.InterstitialObjectName"/>
/// ("OnAdShown", "OnAdFailedToShow", "OnAdClicked", "OnAdHidden") with the ad's identifier.
/// </summary>
public interface IWebViewInterstitial
{
    void ShowInterstitial(string adId, string hostDocumentPath, string displayContent);
}
