using System.Numerics;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The bead positions a cord is laid through, row by row from the top of the piece down. The loose
/// pose is where beads rest after placement (spread out and in front of their slots); the tight pose
/// is where tightening pulls them (the authored row and slot positions).
/// </summary>
public sealed class CordLayout
{
    /// <summary>Average spread of body beads before tightening, used when the pet has not placed its slots yet.</summary>
    private const float ExpectedBodySpread = 1.175f;
    private const float ArmPush = 0.05f;
    private const float HandPush = 0.1f;

    public CordLayout(List<CordRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        Rows = rows;
    }

    /// <summary>Rows from the top of the piece down; empty rows are skipped by the builder.</summary>
    public List<CordRow> Rows { get; }

    /// <summary>
    /// The layout of a pet's rows. Once the pet has worked out its slot geometry the loose pose is
    /// exactly where its beads rest; before that it is their expected resting place.
    /// </summary>
    public static CordLayout FromPet(BeadPet pet)
    {
        ArgumentNullException.ThrowIfNull(pet);
        return FromRows(pet.beadRows, HasSlotGeometry(pet.beadRows));
    }

    /// <summary>
    /// Loose positions from each slot's computed <see cref="BeadSlot.beadPosition"/> when
    /// <paramref name="useComputedGeometry"/>, otherwise from the authored data with the average spread;
    /// tight positions are row position plus slot position, where tightening sends each bead.
    /// </summary>
    public static CordLayout FromRows(IReadOnlyList<BeadRow> rows, bool useComputedGeometry)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var back = new Vector3(0f, 0f, -1f);
        var result = new List<CordRow>(rows.Count);
        var order = new List<int>(16);
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            order.Clear();
            for (int s = 0; s < row.beadSlots.Count; s++)
            {
                order.Add(s);
            }

            // The cord runs through a row from one side to the other, whatever the filling order.
            order.Sort((a, b) => row.beadSlots[a].localPosition.X.CompareTo(row.beadSlots[b].localPosition.X));
            var loose = new Vector3[order.Count];
            var tight = new Vector3[order.Count];
            for (int i = 0; i < order.Count; i++)
            {
                var slot = row.beadSlots[order[i]];
                tight[i] = row.localPosition + slot.localPosition;
                loose[i] = useComputedGeometry
                    ? slot.beadPosition
                    : row.localPosition + ExpectedSpread(slot.bodyPart) * slot.localPosition + BeadPet.BeadPetDefaultZOffset * back + Push(slot.bodyPart);
            }

            result.Add(new CordRow(loose, tight, row.isArmLayer));
        }

        return new CordLayout(result);
    }

    private static bool HasSlotGeometry(List<BeadRow> rows)
    {
        // Resting places always sit in front of their slots, so an unset one (all zero) is easy to spot.
        foreach (var row in rows)
        {
            foreach (var slot in row.beadSlots)
            {
                if (slot.beadPosition == Vector3.Zero)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static float ExpectedSpread(BodyPart part) => part == BodyPart.None ? ExpectedBodySpread : 1f;

    private static Vector3 Push(BodyPart part) => part switch
    {
        BodyPart.LeftArm => new Vector3(-ArmPush, 0f, 0f),
        BodyPart.RightArm => new Vector3(ArmPush, 0f, 0f),
        BodyPart.LeftHand => new Vector3(-HandPush, 0f, 0f),
        BodyPart.RightHand => new Vector3(HandPush, 0f, 0f),
        _ => Vector3.Zero,
    };
}
