using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// The waiting side of a badge: a turning spinner while the device is online and no video is ready
/// yet, an offline mark in its place when the device had no network. The spinner turns in real
/// time so the badge keeps showing that it waits even while the game is paused.
/// </summary>
public sealed class RewardedBadgeLook : Behaviour
{
    /// <summary>Spinner pictures shown per second (one full turn a second).</summary>
    public const float SpinnerFramesPerSecond = RewardedBadgeSprites.SpinnerFrameCount;

    public RewardedADButton? button;

    public Image? spinner;

    public GameObject? offlineMark;

    [NonSerialized] private RewardedADButton.StatusUpdatedCallback? statusHandler;
    [NonSerialized] private RewardedADButton? subscribed;
    [NonSerialized] private int shownFrame = -1;

    protected override void Awake()
    {
        if (button is null)
        {
            EngineConsole.Warning($"'{Name}' has no rewarded button to follow.", this);
            return;
        }

        statusHandler = ApplyStatus;
        button.StatusUpdated += statusHandler;
        subscribed = button;
        ApplyStatus(button.buttonStatus);
    }

    protected override void Update()
    {
        if (spinner is null || !spinner.GameObject.ActiveInHierarchy)
        {
            return;
        }

        int frame = (int)(Time.UnscaledTime * SpinnerFramesPerSecond % RewardedBadgeSprites.SpinnerFrameCount);
        if (frame != shownFrame)
        {
            shownFrame = frame;
            spinner.Sprite = RewardedBadgeSprites.SpinnerFrame(frame);
        }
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
        bool offline = status == RewardedADButtonStatus.NoConnection;
        spinner?.GameObject.SetActive(!offline);
        offlineMark?.SetActive(offline);
    }
}
