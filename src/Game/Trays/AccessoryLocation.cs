namespace BeadBench.Game.Trays;

/// <summary>
/// Where a customer wears a finished piece; every accessory carries one, and the customer reads it
/// when taking the ring off the hook.
/// </summary>
public enum AccessoryLocation
{
    Ear = 0,
    Neck = 1,
    Keychain = 2,
    HairClip = 3,
    ClothesPin = 4,
}
