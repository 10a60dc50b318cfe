using BeadBench.Engine;
using BeadBench.Game.Ads;

namespace BeadBench.Game.Trays;

/// <summary>
/// A tray that offers three catalogue items each time it opens: an owned one on the left, a
/// locked one in the middle when there is any, and an owned one on the right when possible. A
/// locked item carries a rewarded-ad badge; watching the video unlocks the item and chooses it.
/// The accessory and material trays differ only in their catalogue, what an unlock lasts and what
/// choosing an item does to the piece.
/// </summary>
public abstract class ItemTray<TItem> : TrayControl
    where TItem : class, ITrayItem
{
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

    /// <summary>The whole catalogue, in its own order.</summary>
    protected abstract IReadOnlyList<TItem> Catalogue { get; }

    /// <summary>The item offered in a slot (0 left, 1 middle, 2 right).</summary>
    protected abstract ref TItem? Offered(int slot);

    /// <summary>Puts a chosen, owned item on the piece.</summary>
    protected abstract void Apply(TItem item);

    public override void SetActivationStatus(bool status)
    {
        base.SetActivationStatus(status);
        if (status)
        {
            InitializeTray();
        }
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
            EngineConsole.Error($"The {MenuType.ToString().ToLowerInvariant()} catalogue of '{Name}' needs at least three items, one of them free; it has {unlocked.Count} free and {locked.Count} locked.", this);
        }

        TrayOffer.Draw(unlocked, locked, random, out Offered(0), out Offered(1), out Offered(2));
        leftObject = TrayDisplay.Show(Offered(0)?.DisplayTemplate, SlotTransform(0));
        middleObject = TrayDisplay.Show(Offered(1)?.DisplayTemplate, SlotTransform(1));
        rightObject = TrayDisplay.Show(Offered(2)?.DisplayTemplate, SlotTransform(2));

        leftAD = AttachBadgeIfLocked(Offered(0), 0, leftWatched ??= LeftADWatched);
        middleAD = AttachBadgeIfLocked(Offered(1), 1, middleWatched ??= MiddleADWatched);
        rightAD = AttachBadgeIfLocked(Offered(2), 2, rightWatched ??= RightADWatched);
    }

    /// <summary>
    /// The catalogue's items whose unlock check gives <paramref name="unlocked"/>, in catalogue
    /// order (for materials the check consumes a pending one-use unlock).
    /// </summary>
    public List<TItem> ReturnDetails(bool unlocked)
    {
        var catalogue = Catalogue;
        var result = new List<TItem>(catalogue.Count);
        foreach (var item in catalogue)
        {
            if (item.IsItemUnlocked() == unlocked)
            {
                result.Add(item);
            }
        }

        return result;
    }

    public void LeftADWatched() => UnlockAndChoose(0);

    public void MiddleADWatched() => UnlockAndChoose(1);

    public void RightADWatched() => UnlockAndChoose(2);

    public override void OnElementConfirmed(int index)
    {
        Haptics.Selection();
        if (index is < 0 or > 2 || Offered(index) is not { } item)
        {
            return;
        }

        if (!item.IsItemUnlocked())
        {
            Badge(index)?.OnButtonClicked();
            return;
        }

        Apply(item);
        base.OnElementConfirmed(index);
    }

    private RewardedADButton? Badge(int slot) => slot switch
    {
        0 => leftAD,
        1 => middleAD,
        _ => rightAD,
    };

    private void UnlockAndChoose(int slot)
    {
        if (Offered(slot) is not { } item)
        {
            return;
        }

        item.UnlockForChoice();
        OnElementConfirmed(slot);
    }

    private RewardedADButton? AttachBadgeIfLocked(TItem? item, int slot, TrayCanvasControl.ADCompleted watched)
    {
        if (item is null || item.IsItemUnlocked())
        {
            return null;
        }

        return TrayDisplay.AttachBadge(ADPosition(slot), watched, item.Placement);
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
