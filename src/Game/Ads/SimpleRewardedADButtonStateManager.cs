using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// Switches a rewarded button between its loading look and its video look as the button's status
/// changes: the video look while a video is ready, the loading look while waiting or offline.
/// While this component is disabled the looks stay as they are.
/// </summary>
public sealed class SimpleRewardedADButtonStateManager : Behaviour
{
    public RewardedADButton? rewardedADButton;

    public GameObject? loadingObject;

    public GameObject? videoObject;

    [NonSerialized] private RewardedADButton.StatusUpdatedCallback? statusHandler;
    [NonSerialized] private RewardedADButton? subscribed;

    protected override void Awake()
    {
        if (rewardedADButton is null)
        {
            EngineConsole.Warning($"'{Name}' has no rewarded button to follow.", this);
            return;
        }

        statusHandler = ApplyStatus;
        rewardedADButton.StatusUpdated += statusHandler;
        subscribed = rewardedADButton;
        ApplyStatus(rewardedADButton.buttonStatus);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.StatusUpdated -= statusHandler;
            subscribed = null;
        }
    }

    private void ApplyStatus(RewardedADButtonStatus status)
    {
        if (!Enabled)
        {
            return;
        }

        switch (status)
        {
            case RewardedADButtonStatus.Rewarded:
                loadingObject?.SetActive(false);
                videoObject?.SetActive(true);
                break;
            case RewardedADButtonStatus.WaitingRewarded:
            case RewardedADButtonStatus.NoConnection:
                loadingObject?.SetActive(true);
                videoObject?.SetActive(false);
                break;
        }
    }
}
