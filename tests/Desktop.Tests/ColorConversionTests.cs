using System.Numerics;
using BeadBench.Desktop.Rendering;
using EngineColor = BeadBench.Engine.Color;

namespace BeadBench.Desktop.Tests;

public sealed class ColorConversionTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.2f, 51)]
    [InlineData(-0.3f, 0)]
    [InlineData(3f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void ChannelsBecomeClampedRoundedBytes(float channel, byte expected)
    {
        Assert.Equal(expected, ColorConversion.ToByte(channel));
    }

    [Fact]
    public void RaylibColourKeepsTheChannelOrder()
    {
        var c = ColorConversion.ToRaylib(EngineColor.FromBytes(232, 74, 95, 200));
        Assert.Equal((232, 74, 95, 200), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void ShaderColourKeepsGlowButNotBadNumbers()
    {
        Assert.Equal(new Vector4(2f, 0.5f, 0f, 1f), ColorConversion.ToShader(new EngineColor(2f, 0.5f, float.NaN, 1.7f)));
        Assert.Equal(new Vector4(0f, 0f, 0f, 0f), ColorConversion.ToShader(new EngineColor(-1f, float.NegativeInfinity, 0f, -2f)));
    }

    [Fact]
    public void ByteColoursRoundTrip()
    {
        for (int v = 0; v <= 255; v += 17)
        {
            var c = ColorConversion.ToRaylib(EngineColor.FromBytes((byte)v, (byte)(255 - v), (byte)v, 255));
            Assert.Equal((byte)v, c.R);
            Assert.Equal((byte)(255 - v), c.G);
        }
    }
}
