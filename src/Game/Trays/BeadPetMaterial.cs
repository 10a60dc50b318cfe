using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>
/// One material of the material tray's catalogue. A material that is not free by default can be
/// paid for with a rewarded video, but only for one use: the pending unlock is stored under
/// <see cref="KeyPrefix"/> + <see cref="materialName"/> and consumed by the first check that finds it.
/// </summary>
public sealed class BeadPetMaterial : ITrayItem
{
    public const string KeyPrefix = "Material_";

    /// <summary>Unique name: the stored key's suffix and the ad placement name.</summary>
    public string materialName = string.Empty;

    public bool unlockedByDefault;

    /// <summary>Applied to the accessory, the cord and the hook ring of the dressed piece.</summary>
    public Material? material;

    /// <summary>Template of what the tray shows in a slot.</summary>
    public GameObject? displayObject;

    public string StoredKey => KeyPrefix + materialName;

    /// <summary>
    /// True when the material is free, or when one ad unlock is pending; a pending unlock is
    /// consumed here, so the next offer asks for a new video.
    /// </summary>
    public bool IsItemUnlocked()
    {
        if (unlockedByDefault)
        {
            return true;
        }

        if (StoredSettings.GetInt(StoredKey, 0) == 1)
        {
            StoredSettings.SetInt(StoredKey, 0);
            return true;
        }

        return false;
    }

    /// <summary>Records one pending unlock, used up by the next <see cref="IsItemUnlocked"/>.</summary>
    public void UnlockThisItemOneShot() => StoredSettings.SetInt(StoredKey, 1);

    GameObject? ITrayItem.DisplayTemplate => displayObject;

    string ITrayItem.Placement => materialName;

    void ITrayItem.UnlockForChoice() => UnlockThisItemOneShot();

    /// <summary>An asset saved without a name takes the asset's own name, so its key is never just the prefix.</summary>
    public void FillEmptyName(string assetName)
    {
        if (string.IsNullOrWhiteSpace(materialName))
        {
            materialName = assetName;
        }
    }

    public override string ToString() => materialName;
}
