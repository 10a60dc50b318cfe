using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One bead colour of a pet's palette. Shared like an asset: every pet clone points at the same
/// instance, and so at the same two materials. <see cref="BaseColor"/> is the plastic's colour;
/// <see cref="BeadMaterial"/> is the glossy bead made from it, <see cref="BinMaterial"/> the
/// paler, satin tray that holds beads of this colour, and <see cref="BeadUIColor"/> the flat colour
/// of the bead's icon on the target strip.
/// </summary>
public sealed class BeadColor
{
    /// <summary>Pony beads are moulded, polished plastic: sharp highlights, no metal.</summary>
    public const float BeadSmoothness = 0.88f;

    public const float BinSmoothness = 0.35f;

    /// <summary>How far a bin's colour is mixed towards white, so beads stand out against their tray.</summary>
    public const float BinPaleness = 0.45f;

    private Color beadUIColor;

    public BeadColor(Color baseColor, Color? uiColor = null)
    {
        BaseColor = baseColor.WithAlpha(1f);
        BeadUIColor = uiColor ?? Color.Clear;
        string hex = BaseColor.ToHex();
        BeadMaterial = new Material(BaseColor, MaterialKind.Lit, "Bead " + hex)
        {
            Smoothness = BeadSmoothness,
            Metallic = 0f,
        };
        BinMaterial = new Material(Color.Lerp(BaseColor, Color.White, BinPaleness), MaterialKind.Lit, "Bin " + hex)
        {
            Smoothness = BinSmoothness,
            Metallic = 0f,
        };
    }

    public Color BaseColor { get; }

    /// <summary>Material of a bead of this colour.</summary>
    public Material BeadMaterial { get; }

    /// <summary>Material of the bin that holds this colour.</summary>
    public Material BinMaterial { get; }

    /// <summary>An unset icon colour (alpha 0) falls back to the bead material's colour, fully opaque.</summary>
    public Color BeadUIColor
    {
        get => beadUIColor;
        set => beadUIColor = value.A <= 0f ? BaseColor.WithAlpha(1f) : value;
    }

    public override string ToString() => BaseColor.ToHex();
}
