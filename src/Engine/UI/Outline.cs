using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Draws the graphic on the same object four more times behind itself, shifted diagonally by
/// <see cref="EffectDistance"/> (reference units) in <see cref="EffectColor"/>, which reads as an outline.
/// </summary>
public sealed class Outline : Component
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool useGraphicAlpha = true;

    public Color EffectColor
    {
        get => effectColor;
        set => effectColor = value;
    }

    public Vector2 EffectDistance
    {
        get => effectDistance;
        set => effectDistance = value;
    }

    /// <summary>Multiplies the outline's alpha by the graphic's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => useGraphicAlpha;
        set => useGraphicAlpha = value;
    }
}
