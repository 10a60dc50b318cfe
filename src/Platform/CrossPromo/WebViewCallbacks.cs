namespace BeadBench.Platform.CrossPromo;

/// <summary>The scene objects and method names the web-view plug-ins answer to.</summary>
public static class WebViewCallbacks
{
    public const string BannerObjectName = "core_CrossPromo_banners";
    public const string InterstitialObjectName = "core_CrossPromo_Interstitials";

    public const string BannerShown = "OnBannerShown";
    public const string BannerFailedToShow = "OnBannerFailedToShow";
    public const string BannerClicked = "OnBannerClicked";
    public const string BannerOverriden = "OnBannerOverriden";
    public const string BannerUnloaded = "OnBannerUnloaded";

    public const string AdShown = "OnAdShown";
    public const string AdFailedToShow = "OnAdFailedToShow";
    public const string AdClicked = "OnAdClicked";
    public const string AdHidden = "OnAdHidden";

    /// <summary>The placeholder a host document uses for the ad's content file.</summary>
    public const string ContentPlaceholder = "$asset_path_0$";
}
