namespace BeadBench.Platform.CrossPromo;

/// <summary>
/// The web-view banner plug-in: shows one banner at a time from a downloaded host document. It
/// answers through engine messages to the scene object <see cref="WebViewCallbacks.BannerObjectName"/>
/// ("OnBannerShown", "OnBannerFailedToShow", "OnBannerClicked", "OnBannerOverriden",
/// "OnBannerUnloaded"), each with the banner's identifier as the argument.
/// </summary>
public interface IWebViewBanner
{
    /// <summary>
    /// Shows the host document at <paramref name="hostDocumentPath"/>; <paramref name="displayContent"/>
    /// is a JSON object naming the local file behind each "$asset_path_N$" placeholder.
    /// </summary>
    void ShowBanner(string bannerId, string hostDocumentPath, string displayContent);

    void HideBanner();

    void UnloadBanner();
}
