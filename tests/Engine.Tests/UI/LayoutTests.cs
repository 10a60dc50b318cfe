/*
 * Checks how the UI turns reference units into screen pixels: the canvas scale factor, anchors and
 * pivots, and the clamping of sliders and filled images. Layout tests build elements under a
 * canvas and compare their pixel rectangles with sums written out by hand. The host starts at 720
 * x 1600, unlike the reference's shape, so width and height ratios differ and a mix-up would show.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { ScreenWidth = 720, ScreenHeight = 1600 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The blend is geometric, not a plain average: 2160 x 960 has ratios 2 and 0.5, which give 1
    /// at match 0.5, where averaging would give 1.25. Match 0 uses the width alone (720 / 1080) and
    /// 1 the height alone (1600 / 1920).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 960, 0.5f, 1f)]
    [InlineData(720, 1600, 0f, 0.6666667f)]
    [InlineData(720, 1600, 1f, 0.8333333f)]
    public void ScaleFactorBlendsWidthAndHeightRatios(int width, int height, float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScaleFactor(new(width, height), Canvas.DefaultReferenceResolution, match), 4);

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5625f)] // landscape: by height, the reference's full 1920 units tall
    [InlineData(1080, 2340, 1f)]      // taller than 9:16: by width, all 1080 units across
    public void ExpandKeepsTheWholeReferenceOnScreen(int width, int height, float expected)
    {
        var screen = new Vector2(width, height);
        // Expand takes the smaller ratio, whatever the match value: 1920 x 1080 has 1.7778 and
        // 0.5625, so 0.5625 wins.
        float scale = Canvas.ComputeScaleFactor(screen, Canvas.DefaultReferenceResolution, 0.5f, CanvasMatchMode.Expand);
        Assert.Equal(expected, scale, 4);
        Assert.True(Canvas.DefaultReferenceResolution.X * scale <= width + 0.01f);
        Assert.True(Canvas.DefaultReferenceResolution.Y * scale <= height + 0.01f);
    }

    [Fact]
    public void AnchorsAndPivotGiveTheScreenRectOnANonReferenceScreen()
    {
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0f; // 720 / 1080: 2/3 pixel per unit; canvas is 1080 x 2400 units
        const float s = 2f / 3f;

        // A top bar stretched across the width, 200 units tall, hanging from the top edge.
        var bar = new GameObject("bar", canvas.Transform).AddComponent<RectTransform>();
        bar.SetAnchors(new(0f, 1f), new(1f, 1f));
        bar.Pivot = new(0.5f, 1f);
        // With the anchors a full width apart, X is added to that width: 1080 - 40 = 1040 units,
        // 20 free on each side. Y has both anchors on one edge, so 200 is the height itself.
        bar.SizeDelta = new(-40f, 200f);
        bar.AnchoredPosition = new(0f, -10f);
        // The top edge lies 10 units below the screen's top and the bar is 200 tall, so its bottom
        // is 210 units down.
        AssertRect(new Rect(20 * s, 1600 - 210 * s, 1040 * s, 200 * s), bar.ScreenRect);

        // A counter in the bar's right end: anchored right-middle, pivot on its right edge.
        var counter = new GameObject("coins", bar.Transform).AddComponent<RectTransform>();
        counter.SetAnchors(new(1f, 0.5f), new(1f, 0.5f));
        counter.Pivot = new(1f, 0.5f);
        counter.SizeDelta = new(300f, 100f);
        counter.AnchoredPosition = new(-30f, 0f);
        // The bar's right edge is at 20 + 1040; 30 back from it is the pivot and 300 more the left
        // side. The bar's middle is 10 + 100 = 110 units below the top, and half the counter's
        // height goes below that.
        AssertRect(new Rect((20 + 1040 - 30 - 300) * s, 1600 - 110 * s - 50 * s, 300 * s, 100 * s), counter.ScreenRect);

        // The window grows: anchored elements keep their anchored offsets.
        host.Resize(1080, 2160);
        host.Step();
        AssertRect(new Rect(20, 2160 - 210, 1040, 200), bar.ScreenRect);
        AssertRect(new Rect(20 + 1040 - 30 - 300, 2160 - 160, 300, 100), counter.ScreenRect);

        // Moving the transform to a screen point moves the pivot there and becomes the anchored position.
        counter.Transform.Position = new Vector3(500, 1000, 0);
        Assert.Equal(new Vector2(500, 1000), counter.ScreenRect.Min + new Vector2(300, 50));
        // The anchor point is the bar's right middle, (1060, 2050), so the anchored position
        // becomes (-560, -1050).
        Assert.Equal(new Vector2(500 - 1060, 1000 - (2160 - 110)), counter.AnchoredPosition);
        // A further layout pass must reproduce the position from the anchored values instead of
        // undoing the move.
        host.Step();
        Assert.Equal(new Vector3(500, 1000, 0), counter.Transform.Position);
    }

    [Fact]
    public void SliderClampsAndStretchesItsFill()
    {
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        var slider = new GameObject("bar", canvas.Transform).AddComponent<Slider>();
        var fill = new GameObject("fill", slider.Transform).AddComponent<RectTransform>();
        // With full-stretch anchors and no size of its own, the fill's width follows its right
        // anchor, which the slider sets to its value.
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        slider.Value = 0.45f;
        Assert.Equal(new Vector2(0.45f, 1f), fill.AnchorMax);
        slider.Value = 3f;
        Assert.Equal(1f, slider.Value);
        // 7 clamps to 1, which is already the value, so no change is raised; NaN likewise ends as
        // the current 0. That leaves three events from five assignments.
        slider.Value = 7f;
        slider.Value = -2f;
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal([0.45f, 1f, 0f], changes);
    }

    /// <summary>
    /// NaN compares false with both bounds, so an ordinary clamp would let it through; here it must
    /// end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void RadialFillAmountClamps(float value, float expected)
    {
        var image = new GameObject("gauge").AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.FillAmount = value;
        Assert.Equal(expected, image.FillAmount);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
