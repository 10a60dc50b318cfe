using System.Collections;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The pet's side of the drag mode: a translucent ghost bead in each row's next free slot, tinted
/// with the colour that slot wants, and the marking of the row being aimed at.
/// </summary>
public partial class BeadPet
{
    /// <summary>Opacity of a ghost bead's tint.</summary>
    public const float GhostAlpha = 0.45f;

    /// <summary>Ghost template carrying a <see cref="Stringing.SlotDisplayObject"/>; shared by every clone.</summary>
    public GameObject? SlotDisplayObject;

    /// <summary>The ghost of each row, by row index; none where the row is full.</summary>
    public SlotDisplayObject?[] SlotDisplayObjects = [];

    /// <summary>One translucent material per colour, the tint of the ghosts.</summary>
    public Material[] transparentMaterials = [];

    /// <summary>The translucent material the tints are copied from.</summary>
    public Material? baseTransparentMaterial;

    /// <summary>The colour set the tints were made from; -1 before the first.</summary>
    [NonSerialized] private int tintedColorSet = -1;

    /// <summary>
    /// The world height of a row's beads. The pet hangs unrotated and facing the player, so rows are
    /// told apart by height; the drag mode aims along it.
    /// </summary>
    public float RowHeight(BeadRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return Transform.Position.Y + row.localPosition.Y;
    }

    /// <summary>
    /// Moves the ghost whose slot has been filled on to its row's next free slot (or removes it when
    /// the row is full) and stands a new one in the next free slot of every row that has none. Tints follow the active colour set: when it has changed since they
    /// were made (the colour tray is open while the first ghosts show), every ghost is retinted.
    /// </summary>
    public void ReinitializeDisplayBeads()
    {
        if (SlotDisplayObjects.Length != beadRows.Count)
        {
            SlotDisplayObjects = new SlotDisplayObject?[beadRows.Count];
        }

        bool retint = tintedColorSet != ColorSet;
        if (retint)
        {
            MakeTints();
        }

        for (int i = 0; i < SlotDisplayObjects.Length; i++)
        {
            var ghost = SlotDisplayObjects[i];
            if (ghost is null)
            {
                continue;
            }

            if (ghost.IsAlive && ghost.slotPosition?.heldBead is not null && SlotDisplayObject is not null
                && beadRows[i].ReturnNextAvailableSlot() is { } next)
            {
                // The row's ghost moves on to its next free slot and grows in there as a new one
                // would: a drop builds nothing.
                ghost.Restart();
                ghost.slotPosition = next;
                Tint(ghost);
                ghost.PlaceAt(next);
            }
            else if (!ghost.IsAlive || ghost.slotPosition?.heldBead is not null)
            {
                if (ghost.IsAlive)
                {
                    Destroy(ghost.GameObject);
                }

                SlotDisplayObjects[i] = null;
            }
            else if (retint)
            {
                Tint(ghost);
            }
        }

        if (SlotDisplayObject is null)
        {
            return;
        }

        for (int i = 0; i < beadRows.Count; i++)
        {
            if (SlotDisplayObjects[i] is not null || beadRows[i].ReturnNextAvailableSlot() is not { } slot)
            {
                continue;
            }

            var created = Instantiate(SlotDisplayObject, Transform);
            if (created.GetComponent<SlotDisplayObject>() is not { } ghost)
            {
                EngineConsole.Error($"The ghost bead template '{SlotDisplayObject.Name}' has no slot display; the drag mode shows no ghosts.", this);
                Destroy(created);
                SlotDisplayObject = null;
                return;
            }

            ghost.slotPosition = slot;
            ghost.rowOn = beadRows[i];
            Tint(ghost);
            ghost.PlaceAt(slot);
            SlotDisplayObjects[i] = ghost;
        }
    }

    /// <summary>Raises the ghost of <paramref name="row"/> and lowers every other; none lowers them all.</summary>
    public void SetBeadTargetRowForAltGameplay(BeadRow? row)
    {
        foreach (var ghost in SlotDisplayObjects)
        {
            if (ghost is not null)
            {
                ghost.isTargeted = row is not null && ghost.rowOn == row;
            }
        }
    }

    /// <summary>The drag mode's preparation, on the pet's first frame: empty ghost entries now, the ghosts themselves at the end of the frame.</summary>
    private void PrepareSingleDrop()
    {
        SlotDisplayObjects = new SlotDisplayObject?[beadRows.Count];
        if (SlotDisplayObject is null)
        {
            EngineConsole.Warning($"The drag-mode pet '{GameObject.Name}' has no ghost bead template; it plays without ghosts.", this);
        }

        MakeTints();
        StartSequence(ShowGhostsAtEndOfFrame());
    }

    private IEnumerator ShowGhostsAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        ReinitializeDisplayBeads();
    }

    private void MakeTints()
    {
        tintedColorSet = ColorSet;
        var colors = ActiveColors;
        if (colors.Length == 0)
        {
            // A special or alternative set left empty falls back to the pet's own colours.
            colors = beadColorOptions;
        }

        transparentMaterials = new Material[colors.Length];
        for (int k = 0; k < colors.Length; k++)
        {
            var tint = baseTransparentMaterial is null
                ? new Material(MaterialKind.Transparent, "Ghost Bead")
                : new Material(baseTransparentMaterial);
            var color = colors[k].BeadMaterial.GetColor(Material.BaseColorProperty);
            tint.SetColor(Material.BaseColorProperty, color.WithAlpha(GhostAlpha));
            transparentMaterials[k] = tint;
        }
    }

    private void Tint(SlotDisplayObject ghost)
    {
        int k = ghost.slotPosition?.targetMaterialIndex ?? -1;
        if ((uint)k < (uint)transparentMaterials.Length)
        {
            ghost.Initialize(transparentMaterials[k]);
        }
    }
}
