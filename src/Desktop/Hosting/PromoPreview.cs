using BeadBench.Engine;
using BeadBench.Game.Flow;
using Orvella;
using Orvella.CrossPromo;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Developer aid behind --show-promo: once the game has loaded, asks the cross-promotion service
/// for an interstitial or a banner as the ad SDK will, and shows it as soon as one is ready; a
/// creative that fails to show is followed by the next. Used to look at the web-view plug-ins
/// without waiting for the game's own ad moments.
/// </summary>
internal sealed class PromoPreview : Behaviour
{
    public AdUnit unit = AdUnit.Interstitial;

    private IAd? ad;
    private float wait;

    public static void Create(AdUnit unit)
    {
        var go = new GameObject("Promo Preview");
        EngineObject.MarkPersistent(go);
        go.AddComponent<PromoPreview>().unit = unit;
    }

    protected internal override void Update()
    {
        if (ad is not null || !LoadScreenControl.GameLoaded)
        {
            return;
        }

        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f || Core.GetService<CrossPromoService>() is not { IsInitialized: true } service)
        {
            return;
        }

        wait = 0.5f;
        if (service.GetAd(unit) is not { } next)
        {
            return;
        }

        ad = next;
        next.ShowFailed += OnShowFailed;
        next.Show();
    }

    // A method, not a lambda: a lambda capturing the service would cost an allocation on every frame's call.
    private void OnShowFailed()
    {
        EngineConsole.Warning($"--show-promo: the {unit} could not be shown; trying the next one.");
        ad = null;
        if (Core.GetService<CrossPromoService>() is { } service && service.GetAdUnitConfiguration(unit)?.defaultPlacementIdentifier is { Length: > 0 } placement)
        {
            service.GetAdUnitController(unit).AdvanceQueue(placement);
        }
    }
}
