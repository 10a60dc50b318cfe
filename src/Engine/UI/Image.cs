namespace BeadBench.Engine;

/// <summary>
/// A rectangle filled with a colour or a sprite. Without a sprite it is a plain or rounded
/// rectangle (<see cref="CornerRadius"/>; a radius of half the shorter side makes a disc or a pill).
/// A sliced image keeps the sprite's borders unscaled; a filled image shows a pie of
/// <see cref="FillAmount"/> of a full turn, starting at <see cref="FillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Filled = 2,
    }

    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    private Sprite? sprite;
    private ImageType type;
    private float fillAmount = 1f;
    private Origin360 fillOrigin;
    private bool fillClockwise = true;
    private float cornerRadius;
    private bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    /// <summary>Share of the turn shown by a filled image, 0..1 (out-of-range values are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Origin360 FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>Corner radius in reference units for images drawn without a sprite; 0 for sharp corners.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Draws a simple sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }
}
