using BeadBench.Engine;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// Conversions between the engine's screen space (pixels, origin bottom-left, y up; colours 0..1)
/// and Raylib's (pixels, origin top-left, y down; colours as bytes). Only the UI renderer uses them.
/// </summary>
internal static class UiConvert
{
    public static float FlipY(float y, float screenHeight) => screenHeight - y;

    /// <summary>An engine rectangle (lower-left corner and size) as a Raylib rectangle (upper-left corner).</summary>
    public static Raylib_cs.Rectangle ToRaylib(Rect rect, float screenHeight)
        => new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    /// <summary>A colour as bytes, with an extra alpha factor (canvas groups, fades); out-of-range values are clamped.</summary>
    public static Raylib_cs.Color ToRaylib(Color color, float alpha = 1f)
        => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A * alpha));

    public static byte ToByte(float value) => float.IsNaN(value) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
