/*
 * Builds bead pets from numbers alone, with centred rows and a predictable colour pattern, so
 * tests can work out each slot's wanted colour.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Fixtures;

internal static class PetTemplates
{
    /// <summary>A bare pet template of <paramref name="rows"/> rows of <paramref name="perRow"/> beads in <paramref name="colors"/> colours.</summary>
    public static BeadPet Grid(int rows, int perRow, int colors = 3)
    {
        var go = GameObject.CreateTemplate($"Grid {rows}x{perRow}");
        var pet = go.AddComponent<BeadPet>();
        var palette = new BeadColor[colors];
        for (int c = 0; c < colors; c++)
        {
            palette[c] = new BeadColor(new Color(0.2f + (0.3f * c), 0.5f, 0.8f - (0.2f * c)));
        }

        // All three options get the same array, so an edit to one entry shows in each.
        pet.beadColorOptions = palette;
        pet.beadColorSpecial = palette;
        pet.beadColorAlternative = palette;
        for (int r = 0; r < rows; r++)
        {
            // Rows run from top to bottom around zero: five rows give 0.2 down to -0.2.
            var row = new BeadRow { localPosition = new Vector3(0f, ((rows - 1) / 2f - r) * 0.1f, 0f) };
            for (int s = 0; s < perRow; s++)
            {
                // Colours shift by one per row: with three, row 2 starts 2, 0, 1.
                row.beadSlots.Add(new BeadSlot { transform = go.Transform, localPosition = new Vector3((s - ((perRow - 1) / 2f)) * 0.1f, 0f, 0f), targetMaterialIndex = (r + s) % colors });
            }

            pet.beadRows.Add(row);
        }

        return pet;
    }
}
