using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Stringing;

/// <summary>Builds small live pets from row sizes, the way tests describe patterns.</summary>
internal static class PatternFixture
{
    /// <summary>A pet in the scene whose row i has sizes[i] slots; negative sizes mark arm layers.</summary>
    public static BeadPet Pet(params int[] sizes)
    {
        var go = new GameObject("Test Pet");
        var pet = go.AddComponent<BeadPet>();
        for (int r = 0; r < sizes.Length; r++)
        {
            var row = new BeadRow { isArmLayer = sizes[r] < 0, localPosition = new Vector3(0f, -r * 0.1f, 0f) };
            for (int s = 0; s < Math.Abs(sizes[r]); s++)
            {
                row.beadSlots.Add(new BeadSlot { transform = go.Transform, localPosition = new Vector3(s * 0.1f, 0f, 0f), targetMaterialIndex = s % 3 });
            }

            pet.beadRows.Add(row);
        }

        return pet;
    }

    /// <summary>Puts a bead in the first <paramref name="filled"/> slots, the first <paramref name="correct"/> of them of the right colour.</summary>
    public static void Fill(BeadPet pet, int filled, int correct)
    {
        int n = 0;
        foreach (var row in pet.beadRows)
        {
            foreach (var slot in row.beadSlots)
            {
                if (n < filled)
                {
                    var bead = new GameObject("Bead").AddComponent<Bead>();
                    bead.materialIndex = n < correct ? slot.targetMaterialIndex : slot.targetMaterialIndex + 1;
                    slot.heldBead = bead;
                }

                n++;
            }
        }
    }

    public static (int Row, int Slot) Locate(BeadPet pet, BeadSlot? slot)
    {
        for (int r = 0; r < pet.beadRows.Count; r++)
        {
            int s = pet.beadRows[r].beadSlots.IndexOf(slot!);
            if (s >= 0)
            {
                return (r, s);
            }
        }

        return (-1, -1);
    }
}
