using System.Numerics;

namespace BeadBench.Game.Stringing;

/// <summary>One row of a pattern. An arm layer holds only arm and hand beads and sits between two body rows.</summary>
[Serializable]
public sealed class BeadRow
{
    /// <summary>Slots in filling order.</summary>
    public List<BeadSlot> beadSlots = new();

    public Vector3 localPosition;

    public bool isArmLayer;

    /// <summary>Longest arm of the layer in beads; kept for authoring tools only.</summary>
    public int handLength;

    /// <summary>The first empty slot in filling order, or null when the row is full.</summary>
    public BeadSlot? ReturnNextAvailableSlot()
    {
        for (int i = 0; i < beadSlots.Count; i++)
        {
            if (beadSlots[i].heldBead is null)
            {
                return beadSlots[i];
            }
        }

        return null;
    }
}
