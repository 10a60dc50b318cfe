using BeadBench.Engine;

namespace BeadBench.Game.Trays;

/// <summary>
/// What the accessory and material trays do to the finished piece; the bead pet component
/// implements it, and the trays find it on the current pet.
/// </summary>
public interface IDressablePet
{
    /// <summary>Fixes the accessory's object under the hook ring; with confetti, the ring puffs smoke.</summary>
    void AddAccessory(AccessoryDetails accessoryDetails, bool spawnConfetti);

    /// <summary>Gives the accessory, the cord and the hook ring the material.</summary>
    void SetAccessoryMaterial(Material material);
}
