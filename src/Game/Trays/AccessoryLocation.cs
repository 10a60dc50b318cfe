namespace BeadBench.Game.Trays;

/// <summary>Where a customer wears the finished piece; carried by each accessory.</summary>
public enum AccessoryLocation
{
    Ear = 0,
    Neck = 1,
    Keychain = 2,
    HairClip = 3,
    ClothesPin = 4,
}
