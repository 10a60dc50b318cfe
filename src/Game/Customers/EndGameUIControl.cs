using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Ads;

namespace BeadBench.Game.Customers;

/// <summary>
/// The end-of-level panel: shown only in the final view, it rates the piece and pays it out by
/// collect, or by triple-collect once a rewarded video has been watched to the end. The coins fly
/// from the triple-collect button to the coin counter and are added as they arrive.
/// </summary>
public sealed class EndGameUIControl : Behaviour
{
    public const string CollectLocation = "Collect";

    /// <summary>Panel animation, set in the scene.</summary>
    public Animator? anim;

    public AccuracyControl? accuracyControl;

    /// <summary>
    /// The triple-collect button: start point of collected coins and target of rating coins; its
    /// completed-view event is bound to <see cref="OnCollectx3Completed"/> in the scene.
    /// </summary>
    public RewardedADButton? rewardedADButton;

    /// <summary>Coin overlay that flies the payout to the counter.</summary>
    public ConstantCanvasControl? constantCanvasControl;

    /// <summary>Called by the screen manager on every state change; true only in the final view.</summary>
    public void SetActivationStatus(bool status)
    {
        GameObject.SetActive(status);
        accuracyControl?.Activate();
        rewardedADButton?.anim?.SetBool(RewardedADButton.ActiveFlag, status);
    }

    /// <summary>
    /// Bound to the collect button. A press while the panel is still appearing is ignored: the
    /// piece has not been rated yet, so the payout on hand would be the previous piece's.
    /// </summary>
    public void OnCollectButtonPressed()
    {
        if (accuracyControl is { HasAppeared: false })
        {
            return;
        }

        GameManager.Instance?.ProgressLevel();
        PayOut(AccuracyControl.targetPayout);
        ADManager.Instance?.OnInterstitialTrigger(CollectLocation);
        Haptics.Selection();
    }

    /// <summary>Bound to the completed view of the triple-collect button's rewarded video; no interstitial follows it.</summary>
    public void OnCollectx3Completed()
    {
        GameManager.Instance?.ProgressLevel();
        PayOut(AccuracyControl.targetPayout * 3);
    }

    private void PayOut(int coins)
    {
        if (constantCanvasControl is null)
        {
            // Nothing to fly the coins: pay at once rather than lose the payout.
            EngineConsole.Warning("The payout panel has no coin overlay; the payout is added without coins.", this);
            CurrencyManager.Instance?.IncrementCoins(coins);
            return;
        }

        var from = rewardedADButton?.Transform.Position ?? Transform.Position;
        constantCanvasControl.SpawnCoins(coins, from, null, constantCanvasControl.cashPosition);
    }
}
