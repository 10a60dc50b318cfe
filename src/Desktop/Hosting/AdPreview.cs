using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Trays;
using BeadBench.Sdk;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Developer aid behind --show-ad: once the game has loaded, shows a rewarded video or an
/// interstitial as soon as the ads provider has one ready, through the ad manager as the game's own
/// moments do (the game mutes, the banner steps aside, the outcome comes back the usual way).
/// With an item tray open (--show-tray accessory or material) a rewarded video is asked for by
/// confirming the tray's locked middle item, so the video unlocks it when watched to the end.
/// One ad is shown; a failed one is not retried.
/// </summary>
internal sealed class AdPreview : Behaviour
{
    /// <summary>The placement an interstitial is shown at: the end-of-level collect's.</summary>
    public const string InterstitialPlacement = "Collect";

    /// <summary>The placement of a rewarded video asked for without a tray.</summary>
    public const string RewardedPlacement = "Preview";

    private const float PollSeconds = 0.5f;

    public bool rewarded;
    public bool waitForItemTray;

    private float wait;
    private bool shown;

    public static void Create(bool rewarded, bool waitForItemTray)
    {
        var go = new GameObject("Ad Preview");
        EngineObject.MarkPersistent(go);
        var preview = go.AddComponent<AdPreview>();
        preview.rewarded = rewarded;
        preview.waitForItemTray = waitForItemTray;
    }

    protected internal override void Update()
    {
        if (shown || !LoadScreenControl.GameLoaded || ADManager.Instance is not { IsAlive: true } ads)
        {
            return;
        }

        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f)
        {
            return;
        }

        wait = PollSeconds;
        if (!rewarded)
        {
            // The mediated test ad is waited for (a cross-promotion one would stand in for it at
            // once); the question also starts a load when none is ready, so polling it brings one.
            if (ZTSDK.Running?.AdsProvider?.IsInterstitialReady(InterstitialPlacement) != true)
            {
                return;
            }

            shown = ads.ShowInterstitial(InterstitialPlacement);
            Report(shown, "interstitial");
            return;
        }

        if (!ads.IsRewardedVideoAvailable())
        {
            return;
        }

        if (!waitForItemTray)
        {
            shown = ads.TryPlayRewardedVideo(RewardedPlacement);
            Report(shown, "rewarded video");
            return;
        }

        if (OpenItemTrayWithLockedMiddle() is { } tray)
        {
            shown = true;
            EngineConsole.Info("--show-ad: confirming the tray's locked middle item, which asks for its video.");
            tray.OnElementConfirmed(1);
        }
    }

    private static void Report(bool shown, string format)
    {
        if (shown)
        {
            EngineConsole.Info($"--show-ad: showing the {format}.");
        }
    }

    /// <summary>The open accessory or material tray once its locked middle item's badge can play a video.</summary>
    private static TrayControl? OpenItemTrayWithLockedMiddle()
    {
        var trays = TrayCameraControl.Instance;
        if (trays?.AccessorySelectionTray is { Active: true } accessories && Ready(accessories.middleAD))
        {
            return accessories;
        }

        if (trays?.MaterialSelectionTray is { Active: true } materials && Ready(materials.middleAD))
        {
            return materials;
        }

        return null;
    }

    private static bool Ready(RewardedADButton? badge) =>
        badge is { IsAlive: true } && badge.buttonStatus == RewardedADButtonStatus.Rewarded;
}
