using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Ads;

namespace BeadBench.Game.Trays;

/// <summary>
/// The screen overlay of the trays: the open tray's title and the rewarded-ad badges over locked
/// slots. Badge slots are handed out in array order and all returned together by
/// <see cref="ClearTrayCanvas"/>; each taken slot is kept over its tray anchor's screen point
/// every frame, so a badge rides along while its tray slides.
/// </summary>
public sealed class TrayCanvasControl : Behaviour
{
    /// <summary>Called when the rewarded video of a badge was watched to the end.</summary>
    public delegate void ADCompleted();

    public enum MenuTypes
    {
        None = 0,
        Accessory = 1,
        Material = 2,
        Beads = 3,
    }

    /// <summary>One badge slot of the overlay.</summary>
    public sealed class ADTrackingInfo
    {
        /// <summary>The badge on screen; it is moved to its anchor's screen point.</summary>
        public Transform? watchADTransform;

        /// <summary>The rewarded-ad button inside the badge; found among the badge's components when not set.</summary>
        public RewardedADButton? attachedADButton;

        public ADCompleted? completedDelegate;
    }

    public ADTrackingInfo[] watchADTrackingInfo = [];
    public GameObject? accessoryTitle;
    public GameObject? materialTitle;
    public GameObject? beadTitle;

    /// <summary>World anchors being tracked; entry i belongs to badge slot i.</summary>
    public readonly List<Transform> watchADTracking = new(4);

    /// <summary>The overlay of the running game: the one the screen manager holds.</summary>
    public static TrayCanvasControl? Current => UICanvasManager.Instance?.TrayCanvas is { IsAlive: true } canvas ? canvas : null;

    public void SetActivationStatus(bool status, MenuTypes type)
    {
        GameObject.SetActive(status);
        if (!status)
        {
            return;
        }

        accessoryTitle?.SetActive(type == MenuTypes.Accessory);
        materialTitle?.SetActive(type == MenuTypes.Material);
        beadTitle?.SetActive(type == MenuTypes.Beads);
    }

    /// <summary>Hides every badge, forgets every handler and stops tracking every anchor.</summary>
    public void ClearTrayCanvas()
    {
        foreach (var slot in watchADTrackingInfo)
        {
            slot.watchADTransform?.GameObject.SetActive(false);
            slot.attachedADButton?.anim?.SetBool(RewardedADButton.ActiveFlag, false);
            slot.completedDelegate = null;
        }

        watchADTracking.Clear();
    }

    /// <summary>
    /// Shows the next free badge over <paramref name="t"/> and returns its button; when every slot is
    /// taken, logs an error and returns null. A badge slot without a button still shows the badge.
    /// </summary>
    public RewardedADButton? AttachToADButton(Transform t, ADCompleted? completedDelegate)
    {
        if (completedDelegate is null)
        {
            EngineConsole.Error("Completed delegate not assigned or is null!", this);
        }

        int index = watchADTracking.Count;
        if (index >= watchADTrackingInfo.Length)
        {
            EngineConsole.Error("Tried to assign an AD button and did not have enough slots! " + t.Name, this);
            return null;
        }

        var slot = watchADTrackingInfo[index];
        slot.watchADTransform?.GameObject.SetActive(true);
        slot.completedDelegate = completedDelegate;
        slot.attachedADButton?.anim?.SetBool(RewardedADButton.ActiveFlag, true);
        watchADTracking.Add(t);
        PlaceBadge(index);
        return slot.attachedADButton;
    }

    /// <summary>Bound in the scene to the completed-view event of badge slot <paramref name="num"/>'s button.</summary>
    public void OnRewardedADButtonCompleted(int num)
    {
        if ((uint)num < (uint)watchADTrackingInfo.Length)
        {
            watchADTrackingInfo[num].completedDelegate?.Invoke();
        }
    }

    protected override void Awake()
    {
        foreach (var slot in watchADTrackingInfo)
        {
            slot.attachedADButton ??= slot.watchADTransform?.GameObject.GetComponentInChildren<RewardedADButton>(includeInactive: true);
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < watchADTracking.Count; i++)
        {
            PlaceBadge(i);
        }
    }

    private void PlaceBadge(int index)
    {
        var badge = watchADTrackingInfo[index].watchADTransform;
        var camera = TrayCameraControl.Instance?.Cam;
        if (badge is null || camera is null)
        {
            return;
        }

        badge.Position = camera.WorldToScreenPoint(watchADTracking[index].Position);
    }
}
