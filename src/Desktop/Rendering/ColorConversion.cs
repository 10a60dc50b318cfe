using System.Numerics;
using EngineColor = BeadBench.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace BeadBench.Desktop.Rendering;

/// <summary>Engine colours (0..1 floats, possibly above 1 or NaN from bad data) to what the GPU and Raylib take.</summary>
public static class ColorConversion
{
    /// <summary>8-bit RGBA for Raylib's 2D drawing; each channel clamped to 0..1 and rounded.</summary>
    public static RaylibColor ToRaylib(EngineColor color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>Shader colour: NaN becomes 0, channels stay unclamped (above 1 glows), alpha clamped to 0..1.</summary>
    public static Vector4 ToShader(EngineColor color) => new(Finite(color.R), Finite(color.G), Finite(color.B), Math.Clamp(Finite(color.A), 0f, 1f));

    /// <summary>
    /// <see cref="ToShader"/> with the colour channels made linear (sRGB as a 2.2 power), the
    /// way the lit shader computes light; alpha stays as it is.
    /// </summary>
    public static Vector4 ToLinearShader(EngineColor color)
    {
        var c = ToShader(color);
        return new Vector4(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z), c.W);
    }

    /// <summary>One sRGB-encoded channel (0 and up) in linear light.</summary>
    public static float ToLinear(float channel) => MathF.Pow(MathF.Max(channel, 0f), 2.2f);

    public static byte ToByte(float channel) => float.IsNaN(channel) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static float Finite(float v) => float.IsFinite(v) ? MathF.Max(v, 0f) : (float.IsPositiveInfinity(v) ? 64f : 0f);
}
