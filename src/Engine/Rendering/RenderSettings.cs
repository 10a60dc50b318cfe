namespace BeadBench.Engine;

/// <summary>
/// Scene-wide lighting the renderer applies on top of the main light: hemispheric ambient light
/// that blends from <see cref="AmbientSkyColor"/> on upward faces through
/// <see cref="AmbientEquatorColor"/> on vertical ones to <see cref="AmbientGroundColor"/> on
/// downward ones.
/// </summary>
public static class RenderSettings
{
    public static Color AmbientSkyColor { get; set; } = new(0.58f, 0.62f, 0.70f);

    public static Color AmbientEquatorColor { get; set; } = new(0.45f, 0.45f, 0.47f);

    public static Color AmbientGroundColor { get; set; } = new(0.30f, 0.28f, 0.26f);

    /// <summary>Multiplier of the three ambient colours.</summary>
    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>Colour the screen is cleared to before the scene is drawn.</summary>
    public static Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Back to the values a new run starts with (tests and scene rebuilds).</summary>
    public static void Reset()
    {
        AmbientSkyColor = new(0.58f, 0.62f, 0.70f);
        AmbientEquatorColor = new(0.45f, 0.45f, 0.47f);
        AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
        AmbientIntensity = 1f;
        BackgroundColor = new(0.19f, 0.30f, 0.47f);
    }

    /// <summary>The ambient colour for a surface facing along a unit normal's y component (−1 down .. 1 up).</summary>
    public static Color AmbientFor(float normalY)
    {
        var c = normalY >= 0f
            ? Color.Lerp(AmbientEquatorColor, AmbientSkyColor, normalY)
            : Color.Lerp(AmbientEquatorColor, AmbientGroundColor, -normalY);
        return c * AmbientIntensity;
    }
}
