using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The accessory tray: three accessories drawn from the catalogue each time it opens. A locked
/// accessory carries a badge; watching its video unlocks it for good and chooses it.
/// </summary>
public sealed class AccessoryTray : ItemTray<AccessoryDetails>
{
    public AccessoryDetails[] allAccessories = [];

    public AccessoryDetails? leftDetail;
    public AccessoryDetails? middleDetail;
    public AccessoryDetails? rightDetail;

    protected override IReadOnlyList<AccessoryDetails> Catalogue => allAccessories;

    protected override TrayCanvasControl.MenuTypes MenuType => TrayCanvasControl.MenuTypes.Accessory;

    protected override ref AccessoryDetails? Offered(int slot)
    {
        switch (slot)
        {
            case 0: return ref leftDetail;
            case 1: return ref middleDetail;
            default: return ref rightDetail;
        }
    }

    protected override void Apply(AccessoryDetails item) => BeadPet.Instance?.AddAccessory(item, true);
}
