using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>
/// One accessory of the accessory tray's catalogue: what is fixed under the hook ring, how a
/// customer wears it, and whether it is owned. An accessory bought with a rewarded video stays
/// owned for good (stored under <see cref="KeyPrefix"/> + <see cref="accessoryTag"/>).
/// </summary>
public sealed class AccessoryDetails : ITrayItem
{
    public const string KeyPrefix = "Accessory_";

    /// <summary>Unique tag: the stored key's suffix and the ad placement name.</summary>
    public string accessoryTag = string.Empty;

    public AccessoryLocation AccessoryLocation;

    public bool unlockedByDefault;

    /// <summary>Template of the accessory attached to the finished piece.</summary>
    public GameObject? obj;

    /// <summary>Template of what the tray shows in a slot.</summary>
    public GameObject? displayObject;

    /// <summary>Placement of <see cref="obj"/> under the hook ring.</summary>
    public Vector3 localPosition;

    public Vector3 localEulerRotation;

    public Vector3 localScale = Vector3.One;

    public string StoredKey => KeyPrefix + accessoryTag;

    /// <summary>Owned by default or bought earlier; reading never changes anything.</summary>
    public bool IsItemUnlocked() => unlockedByDefault || StoredSettings.GetInt(StoredKey, 0) == 1;

    public void UnlockThisItem() => StoredSettings.SetInt(StoredKey, 1);

    GameObject? ITrayItem.DisplayTemplate => displayObject;

    string ITrayItem.Placement => accessoryTag;

    void ITrayItem.UnlockForChoice() => UnlockThisItem();

    public override string ToString() => accessoryTag;
}
