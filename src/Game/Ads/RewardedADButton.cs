using System.Collections;
using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// An on-screen button that plays a rewarded video and, when the video was watched to the end,
/// grants something: a locked tray item or the tripled payout. It follows whether a video can be
/// shown, mirrors that in its animator ("Ready"), debounces the press ("Pressed" for 0.2 s), asks
/// the ad manager for a video under its own placement name and announces the reward.
/// <para>
/// The animator's "Active" flag belongs to whoever offers the button (the tray overlay, the
/// end-of-level panel); a press counts only while it is set and a video is ready.
/// </para>
/// </summary>
public class RewardedADButton : Behaviour
{
    public const string ActiveFlag = "Active";
    public const string ReadyFlag = "Ready";
    public const string PressedFlag = "Pressed";

    /// <summary>Placement name of a button nobody has named.</summary>
    public const string UndefinedLocation = "UNDEFINED";

    /// <summary>Seconds of game time between a press and the video request.</summary>
    public const float PressDelay = 0.2f;

    private static readonly WaitForSeconds pressWait = new(PressDelay);

    /// <summary>Animation with the bools "Active", "Ready" and "Pressed"; required for presses.</summary>
    public Animator? anim;

    /// <summary>Placement name reported with the video and its reward.</summary>
    public string ADLocation = UndefinedLocation;

    /// <summary>The button can grant only once.</summary>
    public bool singleUse;

    /// <summary>False once a single-use button has granted.</summary>
    public bool canActivate = true;

    /// <summary>The running press sequence, or null when none runs.</summary>
    [NonSerialized]
    public Sequence? delayActivateCoroutine;

    private SceneEvent onADViewCompleted = new();
    private RewardedADButtonStatus currentStatus = RewardedADButtonStatus.Basic;

    [NonSerialized] private ADManager.ADStatusCallback? availabilityHandler;
    [NonSerialized] private ADManager.ADFinishedCallback? completionHandler;
    [NonSerialized] private ADManager? statusSource;
    [NonSerialized] private ADManager? completionSource;
    [NonSerialized] private bool warnedNoAnimator;

    public delegate void RewardedADCompletedCallback();

    public delegate void RewardedADNoUses();

    public delegate void StatusUpdatedCallback(RewardedADButtonStatus status);

    /// <summary>A reward was earned (raised after <see cref="OnADViewCompleted"/>).</summary>
    public event RewardedADCompletedCallback? RewardedADCompleted;

    /// <summary>A single-use button has been used.</summary>
    public event RewardedADNoUses? RewardedButtonNoUses;

    public event StatusUpdatedCallback? StatusUpdated;

    /// <summary>Raised first when a reward was earned; the scene binds the granting action to it.</summary>
    public SceneEvent OnADViewCompleted => onADViewCompleted;

    /// <summary>The current status; setting it has the effects of <see cref="SetButtonStatus"/>.</summary>
    public RewardedADButtonStatus buttonStatus
    {
        get => currentStatus;
        set => SetButtonStatus(value);
    }

    /// <summary>
    /// The press: bound to the button in the scene, and called by a tray when its locked slot is
    /// confirmed. Ignored unless the button may still grant, is offered ("Active"), shows a ready
    /// video ("Ready") and a video can be shown. Presses during the delay only keep "Pressed" set.
    /// </summary>
    public void OnButtonClicked()
    {
        if (!canActivate)
        {
            return;
        }

        if (anim is null)
        {
            if (!warnedNoAnimator)
            {
                warnedNoAnimator = true;
                EngineConsole.Warning($"Rewarded button '{Name}' has no animator; its presses are ignored.", this);
            }

            return;
        }

        if (!anim.GetBool(ActiveFlag) || !anim.GetBool(ReadyFlag))
        {
            return;
        }

        if (currentStatus != RewardedADButtonStatus.Rewarded && ADManager.Instance?.IsRewardedVideoAvailable() != true)
        {
            return;
        }

        anim.SetBool(PressedFlag, true);
        if (delayActivateCoroutine is null)
        {
            delayActivateCoroutine = StartSequence(DelayActivate());
        }
    }

    public void SetButtonStatus(RewardedADButtonStatus status)
    {
        currentStatus = status;
        MirrorReady();
        OnStatusUpdated(status);
    }

    /// <summary>The ad manager's availability report; it never says the device is offline.</summary>
    public void RewardedVideoIsAvailable(bool status)
        => SetButtonStatus(status ? RewardedADButtonStatus.Rewarded : RewardedADButtonStatus.WaitingRewarded);

    /// <summary>The end of the video this button asked for: true = reward earned, false = it failed to show or was closed early.</summary>
    public void RewardedVideoCompleted(bool status)
    {
        if (status)
        {
            OnRewardedADCompleted();
            ADManager.RewardReceived(ADLocation);
            if (singleUse)
            {
                OnRewardedADNoUsesLeft();
                canActivate = false;
            }
        }

        UnsubscribeCompletion();
    }

    protected virtual void OnRewardedADCompleted()
    {
        onADViewCompleted.Invoke();
        RewardedADCompleted?.Invoke();
    }

    protected virtual void OnRewardedADNoUsesLeft() => RewardedButtonNoUses?.Invoke();

    protected virtual void OnStatusUpdated(RewardedADButtonStatus status) => StatusUpdated?.Invoke(status);

    protected override void Awake()
    {
        availabilityHandler = RewardedVideoIsAvailable;
        completionHandler = RewardedVideoCompleted;
    }

    protected override void OnEnable()
    {
        // A status that changed while the badge was hidden could not reach the animator, and an
        // animator switched off starts again from its defaults: show the current status again.
        MirrorReady();
    }

    protected override void Start()
    {
        var manager = ADManager.Instance;
        if (manager is null)
        {
            EngineConsole.Warning($"Rewarded button '{Name}' found no ad manager; it cannot offer videos.", this);
        }
        else
        {
            manager.RewardedVideoStatusChanged += availabilityHandler;
            statusSource = manager;
        }

        if (manager?.IsRewardedVideoAvailable() == true)
        {
            SetButtonStatus(RewardedADButtonStatus.Rewarded);
        }
        else
        {
            SetButtonStatus(Application.InternetReachability == NetworkReachability.NotReachable
                ? RewardedADButtonStatus.NoConnection
                : RewardedADButtonStatus.WaitingRewarded);
        }
    }

    protected override void OnDisable()
    {
        // Hiding the badge stops its press sequence; forget it so the next offer can be pressed.
        if (delayActivateCoroutine is not null)
        {
            delayActivateCoroutine = null;
            anim?.SetBool(PressedFlag, false);
        }
    }

    protected override void OnDestroy()
    {
        if (statusSource is not null)
        {
            statusSource.RewardedVideoStatusChanged -= availabilityHandler;
            statusSource = null;
        }

        UnsubscribeCompletion();
    }

    private IEnumerator DelayActivate()
    {
        yield return pressWait;
        anim?.SetBool(PressedFlag, false);
        var manager = ADManager.Instance;
        if (manager is null)
        {
            EngineConsole.Warning($"Rewarded button '{Name}' was pressed without an ad manager.", this);
        }
        else if (manager.TryPlayRewardedVideo(ADLocation, completionHandler))
        {
            // The manager tells this button the outcome of this video only: another button's
            // video never grants this one, and a video closed early or never shown leaves this
            // button waiting for nothing.
            completionSource = manager;
        }

        delayActivateCoroutine = null;
    }

    private void UnsubscribeCompletion()
    {
        if (completionSource is not null)
        {
            completionSource.ForgetRewardedVideoListener(completionHandler!);
            completionSource = null;
        }
    }

    private void MirrorReady()
    {
        if (anim is not null && anim.GameObject.ActiveInHierarchy)
        {
            anim.SetBool(ReadyFlag, currentStatus == RewardedADButtonStatus.Rewarded);
        }
    }
}
