/*
 * Checks the conversions from the engine's coordinates, where y grows upwards, to raylib's, where
 * y grows downwards, along with colour conversion and the outlines of radially filled images. The
 * radial tests hand RadialShape.Build a stack buffer and compare the points it writes, which stay
 * in y-up coordinates.
 */
using System.Numerics;
using BeadBench.Desktop.Ui;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

public sealed class UiConvertTests
{
    [Theory]
    [InlineData(0f, 960f, 960f)]
    [InlineData(960f, 960f, 0f)]
    [InlineData(100.5f, 960f, 859.5f)]
    public void FlipsScreenY(float engineY, float height, float raylibY)
        => Assert.Equal(raylibY, UiConvert.FlipY(engineY, height));

    [Fact]
    public void RectangleAtTheBottomLeftLandsAtTheBottomLeftOfRaylibsScreen()
    {
        // The rectangle's top edge is at 20 + 50 = 70 in the engine, so its y from the top of the
        // screen is 960 - 70 = 890.
        var rect = UiConvert.ToRaylib(new Rect(10, 20, 100, 50), 960);

        Assert.Equal((10f, 890f, 100f, 50f), (rect.X, rect.Y, rect.Width, rect.Height));
    }

    /// <summary>
    /// Channels are clamped to 0..1, NaN counting as 0, then scaled and rounded: 0.5 * 255 = 127.5
    /// becomes 128. The extra alpha multiplies the colour's own, so 1 * 0.4 gives 102.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 1f, 255, 128, 0, 255)]
    [InlineData(2f, -1f, float.NaN, 0.5f, 1f, 255, 0, 0, 128)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 0.4f, 51, 102, 153, 102)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 255, 255, 255, 0)]
    public void ColoursBecomeClampedBytesWithTheExtraAlpha(float r, float g, float b, float a, float alpha, int er, int eg, int eb, int ea)
    {
        var color = UiConvert.ToRaylib(new Color(r, g, b, a), alpha);

        Assert.Equal((er, eg, eb, ea), (color.R, color.G, color.B, color.A));
    }

    /// <summary>
    /// Each outline starts at the middle of the origin's edge, takes in the corners it passes and
    /// ends where the sweep stops. A tenth of a turn is 36 degrees, and tan 36° = 0.7265 is the
    /// height reached on the left edge. A full turn repeats its start point; an amount of 0 gives
    /// no points.
    /// </summary>
    public static TheoryData<float, Image.Origin360, bool, Vector2[]> RadialCases => new()
    {
        // A square from -1,-1 to 1,1: a quarter from the bottom, clockwise (down, then left, on screen).
        { 0.25f, Image.Origin360.Bottom, true, [new(0, -1), new(-1, -1), new(-1, 0)] },
        { 0.25f, Image.Origin360.Bottom, false, [new(0, -1), new(1, -1), new(1, 0)] },
        { 0.5f, Image.Origin360.Top, true, [new(0, 1), new(1, 1), new(1, -1), new(0, -1)] },
        { 1f, Image.Origin360.Right, false, [new(1, 0), new(1, 1), new(-1, 1), new(-1, -1), new(1, -1), new(1, 0)] },
        { 0.1f, Image.Origin360.Left, true, [new(-1, 0), new(-1, 0.7265425f)] },
        { 0f, Image.Origin360.Bottom, true, [] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillFollowsTheRectangleEdgeThroughItsCorners(float amount, Image.Origin360 origin, bool clockwise, Vector2[] expected)
    {
        Span<Vector2> points = stackalloc Vector2[RadialShape.MaxPoints];
        // Build returns how many points it wrote; entries of the buffer past that count are not
        // part of the shape.
        int count = RadialShape.Build(new Rect(-1, -1, 2, 2), amount, origin, clockwise, ellipse: false, points);

        Assert.Equal(expected.Length, count);
        for (int i = 0; i < count; i++)
        {
            Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: expected {expected[i]}, got {points[i]}");
        }
    }

    [Fact]
    public void RadialFillOfADiscStaysOnTheEllipse()
    {
        Span<Vector2> points = stackalloc Vector2[RadialShape.MaxPoints];
        int count = RadialShape.Build(new Rect(0, 0, 40, 20), 0.5f, Image.Origin360.Top, clockwise: true, ellipse: true, points);

        // Half a turn uses half the segments, and a run of n segments has n + 1 points.
        Assert.Equal(RadialShape.EllipseSegments / 2 + 1, count);
        Assert.True(Vector2.Distance(new Vector2(20, 20), points[0]) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(20, 0), points[count - 1]) < 1e-3f);
        for (int i = 0; i < count; i++)
        {
            // Subtracting the centre and dividing by the radii 20 and 10 maps the ellipse to a
            // unit circle, so each point must have length 1.
            var p = (points[i] - new Vector2(20, 10)) / new Vector2(20, 10);
            Assert.Equal(1f, p.Length(), 3);
            Assert.True(points[i].X >= 20f - 1e-3f, "a clockwise half from the top covers the right side");
        }
    }
}
