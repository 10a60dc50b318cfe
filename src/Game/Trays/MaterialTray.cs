using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The material tray: three materials drawn from the catalogue each time it opens. A locked
/// material carries a badge; watching its video unlocks it for this one choice only.
/// </summary>
public sealed class MaterialTray : ItemTray<BeadPetMaterial>
{
    public List<BeadPetMaterial> allMaterials = [];

    public BeadPetMaterial? leftMaterialSlot;
    public BeadPetMaterial? middleMaterialSlot;
    public BeadPetMaterial? rightMaterialSlot;

    protected override IReadOnlyList<BeadPetMaterial> Catalogue => allMaterials;

    protected override TrayCanvasControl.MenuTypes MenuType => TrayCanvasControl.MenuTypes.Material;

    protected override ref BeadPetMaterial? Offered(int slot)
    {
        switch (slot)
        {
            case 0: return ref leftMaterialSlot;
            case 1: return ref middleMaterialSlot;
            default: return ref rightMaterialSlot;
        }
    }

    protected override void Apply(BeadPetMaterial item)
    {
        if (item.material is not null)
        {
            BeadPet.Instance?.SetAccessoryMaterial(item.material);
        }
    }
}
