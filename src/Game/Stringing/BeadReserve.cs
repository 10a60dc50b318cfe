using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Beads that have served on a finished piece, kept hidden for the bins to hand out again. A bin
/// that is tapped sends one of these to the pet and drops its own top bead back into the pile, so
/// taking a bead builds no new object once a level has been played. The beads come back when the
/// customer who carried the piece away leaves the scene.
/// </summary>
public sealed class BeadReserve
{
    private readonly Stack<Bead> beads = new();
    private readonly List<Bead> found = new();
    private GameObject? root;

    /// <summary>Beads waiting to be handed out.</summary>
    public int Count => beads.Count;

    /// <summary>
    /// Takes every bead that was placed on a piece somewhere under <paramref name="holder"/> out of
    /// it (before the holder is removed) and keeps it, hidden.
    /// </summary>
    public void Recover(Transform holder)
    {
        found.Clear();
        holder.GameObject.GetComponentsInChildren(found);
        for (int i = 0; i < found.Count; i++)
        {
            var bead = found[i];
            if (bead.slot is null || !bead.IsAlive)
            {
                continue;
            }

            bead.ResetForReuse();
            bead.Transform.SetParent(Root().Transform, worldPositionStays: false);
            beads.Push(bead);
        }

        found.Clear();
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> (a bin's bead) until <paramref name="count"/>
    /// are kept: done while the game loads, so even the first level's taps build nothing.
    /// </summary>
    public void FillTo(int count, Bead template)
    {
        while (beads.Count < count)
        {
            var copy = EngineObject.Instantiate(template.GameObject, Root().Transform);
            var bead = copy.GetComponent<Bead>()!;
            bead.DeactivateBead();
            beads.Push(bead);
        }
    }

    /// <summary>A kept bead, still hidden and without a parent; false when none is left.</summary>
    public bool TryTake(out Bead bead)
    {
        while (beads.Count > 0)
        {
            bead = beads.Pop();
            if (bead.IsAlive)
            {
                return true;
            }
        }

        bead = null!;
        return false;
    }

    /// <summary>The hidden parent of the kept beads: inactive, so they are neither drawn nor updated.</summary>
    private GameObject Root()
    {
        if (root is null || root.IsDestroyed)
        {
            root = new GameObject("Bead Reserve");
            root.SetActive(false);
        }

        return root;
    }
}
