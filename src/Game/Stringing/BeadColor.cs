using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// One bead colour of a pet's palette. Shared like an asset: every pet clone points at the same
/// instance. <see cref="BaseColor"/> is the plastic's colour that the bead and bin surfaces are made
/// from; <see cref="BeadUIColor"/> is the flat colour of the bead's icon on the target strip.
/// </summary>
public sealed class BeadColor
{
    private Color beadUIColor;

    public BeadColor(Color baseColor, Color? uiColor = null)
    {
        BaseColor = baseColor;
        BeadUIColor = uiColor ?? Color.Clear;
    }

    public Color BaseColor { get; }

    /// <summary>An unset icon colour (alpha 0) falls back to the bead's own colour, fully opaque.</summary>
    public Color BeadUIColor
    {
        get => beadUIColor;
        set => beadUIColor = value.A <= 0f ? BaseColor.WithAlpha(1f) : value;
    }

    public override string ToString() => BaseColor.ToHex();
}
