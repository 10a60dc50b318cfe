using BeadBench.Platform.Native;

namespace Orvella.CrossPromo;

/// <summary>
/// Keeps apps the player already has out of the waterfalls: an app counts as installed when the
/// platform's package manager has a launch entry for its identifier (on a desktop, when the
/// installed-app list in the data folder names it). Asked on every readiness test, never cached
/// here, so installing or removing an app takes effect at the next question.
/// </summary>
public sealed class LocalAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args) => !IsAppInstalledNative(args.bundleId);

    private static bool IsAppInstalledNative(string appIdentifier)
    {
        try
        {
            return NativePlatform.Current.Packages.HasLaunchIntentForPackage(appIdentifier);
        }
        catch (Exception e)
        {
            // A failed question counts as not installed: the ad may still be shown.
            Log.WarningFormat("[CP] Could not ask whether '{0}' is installed: {1}", appIdentifier, e.Message);
            return false;
        }
    }
}
