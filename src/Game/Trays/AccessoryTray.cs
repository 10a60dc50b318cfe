using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The accessory tray: three accessories drawn from the catalogue each time it opens. A locked
/// accessory carries a badge; watching its video unlocks it for good and chooses it.
/// </summary>
public sealed class AccessoryTray : TrayControl
{
    public AccessoryDetails[] allAccessories = [];

    public AccessoryDetails? leftDetail;
    public AccessoryDetails? middleDetail;
    public AccessoryDetails? rightDetail;

    public GameObject? leftObject;
    public GameObject? middleObject;
    public GameObject? rightObject;

    public RewardedADButton? leftAD;
    public RewardedADButton? middleAD;
    public RewardedADButton? rightAD;

    internal Random random = EngineRandom.Shared;

    private TrayCanvasControl.ADCompleted? leftWatched;
    private TrayCanvasControl.ADCompleted? middleWatched;
    private TrayCanvasControl.ADCompleted? rightWatched;

    public override void SetActivationStatus(bool status)
    {
        base.SetActivationStatus(status);
        var canvas = TrayCanvasControl.Current;
        if (!status)
        {
            canvas?.SetActivationStatus(false, TrayCanvasControl.MenuTypes.None);
            return;
        }

        canvas?.SetActivationStatus(true, TrayCanvasControl.MenuTypes.Accessory);
        InitializeTray();
    }

    public void InitializeTray()
    {
        DestroyDisplay(ref leftObject);
        DestroyDisplay(ref middleObject);
        DestroyDisplay(ref rightObject);

        var unlocked = ReturnDetails(true);
        var locked = ReturnDetails(false);
        if (unlocked.Count == 0 || unlocked.Count + locked.Count < 3)
        {
            EngineConsole.Error($"The accessory catalogue of '{Name}' needs at least three accessories, one of them free; it has {unlocked.Count} free and {locked.Count} locked.", this);
        }

        TrayOffer.Draw(unlocked, locked, random, out leftDetail, out middleDetail, out rightDetail);
        leftObject = TrayDisplay.Show(leftDetail?.displayObject, SlotTransform(0));
        middleObject = TrayDisplay.Show(middleDetail?.displayObject, SlotTransform(1));
        rightObject = TrayDisplay.Show(rightDetail?.displayObject, SlotTransform(2));

        leftAD = AttachBadgeIfLocked(leftDetail, 0, leftWatched ??= LeftADWatched);
        middleAD = AttachBadgeIfLocked(middleDetail, 1, middleWatched ??= MiddleADWatched);
        rightAD = AttachBadgeIfLocked(rightDetail, 2, rightWatched ??= RightADWatched);
    }

    /// <summary>The catalogue's accessories whose unlock check gives <paramref name="unlocked"/>, in catalogue order.</summary>
    public List<AccessoryDetails> ReturnDetails(bool unlocked)
    {
        var result = new List<AccessoryDetails>(allAccessories.Length);
        foreach (var item in allAccessories)
        {
            if (item.IsItemUnlocked() == unlocked)
            {
                result.Add(item);
            }
        }

        return result;
    }

    public void LeftADWatched() => UnlockAndChoose(leftDetail, 0);

    public void MiddleADWatched() => UnlockAndChoose(middleDetail, 1);

    public void RightADWatched() => UnlockAndChoose(rightDetail, 2);

    public override void OnElementConfirmed(int index)
    {
        Haptics.Selection();
        AccessoryDetails? item;
        RewardedADButton? badge;
        switch (index)
        {
            case 0: item = leftDetail; badge = leftAD; break;
            case 1: item = middleDetail; badge = middleAD; break;
            case 2: item = rightDetail; badge = rightAD; break;
            default: return;
        }

        if (item is null)
        {
            return;
        }

        if (!item.IsItemUnlocked())
        {
            badge?.OnButtonClicked();
            return;
        }

        BeadPet.Instance?.AddAccessory(item, true);

        base.OnElementConfirmed(index);
    }

    private void UnlockAndChoose(AccessoryDetails? item, int slot)
    {
        if (item is null)
        {
            return;
        }

        item.UnlockThisItem();
        OnElementConfirmed(slot);
    }

    private RewardedADButton? AttachBadgeIfLocked(AccessoryDetails? item, int slot, TrayCanvasControl.ADCompleted watched)
    {
        if (item is null || item.IsItemUnlocked())
        {
            return null;
        }

        return TrayDisplay.AttachBadge(ADPosition(slot), watched, item.accessoryTag);
    }

    private static void DestroyDisplay(ref GameObject? display)
    {
        if (display is not null)
        {
            Destroy(display);
            display = null;
        }
    }
}
