/*
 * Passes the plug-in's callbacks on to the controller, naming the ad by its identifier. Shown and
 * failed-to-show share one controller method, told apart by a flag. Callbacks arriving before
 * Initialize or after Deinitialize are only logged, because no controller is set then.
 */
using BeadBench.Engine;

namespace Orvella.CrossPromo;

/// <summary>Takes the web-view interstitial plug-in's answers on the scene object "core_CrossPromo_Interstitials".</summary>
public sealed class InterstitialCommunication : Component
{
    private InterstitialController? controller;

    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    public void Deinitialize() => controller = null;

    public void OnAdFailedToShow(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", id);
        controller?.OnAdExecuted(id, false);
    }

    public void OnAdShown(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", id);
        controller?.OnAdExecuted(id, true);
    }

    public void OnAdClicked(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", id);
        controller?.OnAdClicked(id);
    }

    public void OnAdHidden(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", id);
        controller?.OnAdHidden(id);
    }
}
