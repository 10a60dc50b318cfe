using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The material tray: three materials drawn from the catalogue each time it opens. A locked
/// material carries a badge; watching its video unlocks it for this one choice only.
/// </summary>
public sealed class MaterialTray : TrayControl
{
    public List<BeadPetMaterial> allMaterials = [];

    public BeadPetMaterial? leftMaterialSlot;
    public BeadPetMaterial? middleMaterialSlot;
    public BeadPetMaterial? rightMaterialSlot;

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

        canvas?.SetActivationStatus(true, TrayCanvasControl.MenuTypes.Material);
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
            EngineConsole.Error($"The material catalogue of '{Name}' needs at least three materials, one of them free; it has {unlocked.Count} free and {locked.Count} locked.", this);
        }

        TrayOffer.Draw(unlocked, locked, random, out leftMaterialSlot, out middleMaterialSlot, out rightMaterialSlot);
        leftObject = TrayDisplay.Show(leftMaterialSlot?.displayObject, SlotTransform(0));
        middleObject = TrayDisplay.Show(middleMaterialSlot?.displayObject, SlotTransform(1));
        rightObject = TrayDisplay.Show(rightMaterialSlot?.displayObject, SlotTransform(2));

        leftAD = AttachBadgeIfLocked(leftMaterialSlot, 0, leftWatched ??= LeftADWatched);
        middleAD = AttachBadgeIfLocked(middleMaterialSlot, 1, middleWatched ??= MiddleADWatched);
        rightAD = AttachBadgeIfLocked(rightMaterialSlot, 2, rightWatched ??= RightADWatched);
    }

    /// <summary>The catalogue's materials whose unlock check gives <paramref name="unlocked"/>, in catalogue order (the check consumes pending unlocks).</summary>
    public List<BeadPetMaterial> ReturnDetails(bool unlocked)
    {
        var result = new List<BeadPetMaterial>(allMaterials.Count);
        foreach (var item in allMaterials)
        {
            if (item.IsItemUnlocked() == unlocked)
            {
                result.Add(item);
            }
        }

        return result;
    }

    public void LeftADWatched() => UnlockAndChoose(leftMaterialSlot, 0);

    public void MiddleADWatched() => UnlockAndChoose(middleMaterialSlot, 1);

    public void RightADWatched() => UnlockAndChoose(rightMaterialSlot, 2);

    public override void OnElementConfirmed(int index)
    {
        Haptics.Selection();
        BeadPetMaterial? item;
        RewardedADButton? badge;
        switch (index)
        {
            case 0: item = leftMaterialSlot; badge = leftAD; break;
            case 1: item = middleMaterialSlot; badge = middleAD; break;
            case 2: item = rightMaterialSlot; badge = rightAD; break;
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

        if (item.material is not null)
        {
            BeadPet.Instance?.SetAccessoryMaterial(item.material);
        }

        base.OnElementConfirmed(index);
    }

    private void UnlockAndChoose(BeadPetMaterial? item, int slot)
    {
        if (item is null)
        {
            return;
        }

        item.UnlockThisItemOneShot();
        OnElementConfirmed(slot);
    }

    private RewardedADButton? AttachBadgeIfLocked(BeadPetMaterial? item, int slot, TrayCanvasControl.ADCompleted watched)
    {
        if (item is null || item.IsItemUnlocked())
        {
            return null;
        }

        return TrayDisplay.AttachBadge(ADPosition(slot), watched, item.materialName);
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
