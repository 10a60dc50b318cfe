using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One bead. Its colour is an index into the active colour set, compared with a slot's
/// <see cref="BeadSlot.targetMaterialIndex"/> as a plain integer whatever the set.
/// </summary>
public class Bead : Behaviour
{
    public int materialIndex;

    /// <summary>Slot the bead belongs to once it has been taken from its bin.</summary>
    public BeadSlot? slot;

    public int MaterialIndex
    {
        get => materialIndex;
        set => materialIndex = value;
    }
}
