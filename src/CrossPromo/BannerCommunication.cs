/*
 * Relays the plug-in's messages to the BannerController given to Initialize, passing the banner id
 * through unchanged. Shown and failed both go to OnBannerExecuted, told apart by its flag; clicks,
 * overrides and unloads have controller methods of their own.
 */
using BeadBench.Engine;

namespace Orvella.CrossPromo;

/// <summary>Takes the web-view banner plug-in's answers on the scene object "core_CrossPromo_banners".</summary>
public sealed class BannerCommunication : Component
{
    /// <summary>
    /// Null before Initialize and after Deinitialize; an answer arriving then is logged and
    /// dropped.
    /// </summary>
    private BannerController? controller;

    public void Initialize(BannerController bannerController) => controller = bannerController;

    public void Deinitialize() => controller = null;

    public void OnBannerFailedToShow(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerFailedToShow `{0}`", id);
        controller?.OnBannerExecuted(id, false);
    }

    public void OnBannerShown(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerShown `{0}`", id);
        controller?.OnBannerExecuted(id, true);
    }

    public void OnBannerClicked(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerClicked `{0}`", id);
        controller?.OnBannerClicked(id);
    }

    public void OnBannerOverriden(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerOverriden `{0}`", id);
        controller?.OnBannerOverriden(id);
    }

    public void OnBannerUnloaded(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerUnloaded `{0}`", id);
        // Drops the banner from the controller, so later answers with this id find nothing.
        controller?.OnBannerUnloaded(id);
    }
}
