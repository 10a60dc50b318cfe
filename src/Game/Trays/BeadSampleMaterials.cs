using System.Runtime.CompilerServices;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Trays;

/// <summary>
/// The glossy plastic the colour tray's sample beads are drawn with, one shared material per bead
/// colour, made the first time a colour is shown and kept as long as the colour lives.
/// </summary>
public static class BeadSampleMaterials
{
    private static readonly ConditionalWeakTable<BeadColor, Material> materials = new();

    public static Material For(BeadColor color) =>
        materials.GetValue(color, static c => new Material(c.BaseColor, MaterialKind.Lit, "Sample Bead " + c)
        {
            Smoothness = 0.8f,
            Metallic = 0f,
        });
}
