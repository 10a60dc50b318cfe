using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// What a finished piece leaves behind, kept hidden for the next ones: its beads, which the bins
/// hand out again (a tapped bin sends one of these to the pet and drops its own top bead back
/// into the pile), and its cord pieces, which the next pet's cord is laid with. Taking a bead or
/// laying a cord then builds no new object. Both come back when the customer who carried the
/// piece away leaves the scene; enough of both for the largest pattern are made while the game
/// loads.
/// </summary>
public sealed class PieceReserve
{
    private readonly Stack<Bead> beads = new();
    private readonly Stack<StringPartControl> cordPieces = new();
    private readonly List<Bead> found = new();
    private readonly List<StringPartControl> foundPieces = new();
    private GameObject? root;

    /// <summary>Beads waiting to be handed out.</summary>
    public int Count => beads.Count;

    /// <summary>Cord pieces waiting to be laid again.</summary>
    public int CordPieceCount => cordPieces.Count;

    /// <summary>
    /// Takes every bead that was placed on a piece, and every cord piece, somewhere under
    /// <paramref name="holder"/> out of it (before the holder is removed) and keeps them, hidden.
    /// </summary>
    public void Recover(Transform holder)
    {
        foundPieces.Clear();
        holder.GameObject.GetComponentsInChildren(foundPieces, includeInactive: true);
        for (int i = 0; i < foundPieces.Count; i++)
        {
            var piece = foundPieces[i];
            if (piece.IsAlive && piece.EndTransform is not null && piece.BodyTransform is not null)
            {
                piece.Transform.SetParent(Root().Transform, worldPositionStays: false);
                cordPieces.Push(piece);
            }
        }

        foundPieces.Clear();
        found.Clear();
        holder.GameObject.GetComponentsInChildren(found, includeInactive: true);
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

    /// <summary>Makes cord pieces until <paramref name="count"/> are kept, while the game loads, so the first cord is laid with them too.</summary>
    public void FillCordTo(int count)
    {
        while (cordPieces.Count < count)
        {
            cordPieces.Push(CordBuilder.SparePiece(Root().Transform));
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

    /// <summary>A kept cord piece, hidden and without a parent; false when none is left.</summary>
    public bool TryTakeCordPiece(out StringPartControl piece)
    {
        while (cordPieces.Count > 0)
        {
            piece = cordPieces.Pop();
            if (piece.IsAlive)
            {
                return true;
            }
        }

        piece = null!;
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
