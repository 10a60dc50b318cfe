/*
 * Tests the calculation that places a camera so that given points fill a chosen part of the
 * screen. Each case asks for a position, moves a real camera there and projects the points back
 * through it, so the fit is checked against the camera's own projection rather than a second copy
 * of the formula. Rotation and field of view are inputs; only the position is calculated.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Cameras;

public sealed class CameraFramingTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private static readonly Vector3[] Crate =
    [
        new(-1f, 0f, -0.5f), new(1f, 0f, -0.5f), new(-1f, 2f, -0.5f), new(1f, 2f, -0.5f),
        new(-1f, 0f, 0.5f), new(1f, 0f, 0.5f), new(-1f, 2f, 0.5f), new(1f, 2f, 0.5f),
    ];

    /// <summary>
    /// Uneven depths: under perspective a near point can reach an edge before one that lies farther
    /// out.
    /// </summary>
    private static readonly Vector3[] Scattered =
    [
        new(3f, 1f, 5f), new(4.5f, 0f, 7f), new(2.2f, 2.9f, 5.4f), new(5.1f, 2.6f, 8f), new(3.3f, 0.4f, 6.1f),
    ];

    /// <summary>
    /// Areas are x, y, width and height from the bottom left. The third one spans 0.68 to 0.97
    /// across and 0.2 to 0.88 up. Only the last two rows align to an edge, so only they can reach
    /// the alignment checks.
    /// </summary>
    public static TheoryData<int, int, Vector3, float, Vector3[], Rect, Vector2> Cases => new()
    {
        // screen, camera euler angles, field of view, points, area (fractions), alignment
        { 1920, 1080, new Vector3(15f, 0f, 0f), 40f, Crate, new Rect(0.2f, 0.05f, 0.6f, 0.8f), new Vector2(0.5f, 0.5f) },
        { 540, 960, new Vector3(15f, 0f, 0f), 40f, Crate, new Rect(0.1f, 0.1f, 0.8f, 0.8f), new Vector2(0.5f, 0.5f) },
        { 1920, 1080, new Vector3(12f, 10f, 0f), 40f, Scattered, new Rect(0.68f, 0.2f, 0.29f, 0.68f), new Vector2(0.5f, 0.5f) },
        { 1080, 1920, new Vector3(-5f, 200f, 0f), 60f, Scattered, new Rect(0f, 0f, 1f, 0.5f), new Vector2(0f, 1f) },
        { 640, 480, new Vector3(60f, 30f, 0f), 73f, Crate, new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Vector2(1f, 0f) },
    };

    /// <summary>
    /// Seen through a real camera at the fitted position, every point is inside the area and the
    /// points reach its edges on at least one axis: the camera is as close as it can be, not just far enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FittedPointsFillTheAreaThroughTheCamerasOwnProjection(int width, int height, Vector3 euler, float fov, Vector3[] points, Rect area, Vector2 align)
    {
        // The host's size sets the camera's aspect, which must match the ratio passed to the fit.
        host.Resize(width, height);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.EulerAngles = euler;
        var rotation = camera.Transform.Rotation;

        camera.Transform.Position = CameraFraming.Fit(rotation, fov, (float)width / height, points, area, align);

        // Starting from the opposite extremes makes the first point replace both bounds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var point in points)
        {
            var screen = camera.WorldToScreenPoint(point);
            Assert.True(screen.Z > 0f, $"{point} is behind the camera");
            var fraction = new Vector2(screen.X / width, screen.Y / height);
            min = Vector2.Min(min, fraction);
            max = Vector2.Max(max, fraction);
        }

        const float tolerance = 1e-3f;
        // The tolerance widens only the outer side of each limit: a point may stick out by a
        // thousandth of the screen, about two pixels in 1920.
        Assert.InRange(min.X, area.X - tolerance, area.X + area.Width);
        Assert.InRange(max.X, area.X, area.X + area.Width + tolerance);
        Assert.InRange(min.Y, area.Y - tolerance, area.Y + area.Height);
        Assert.InRange(max.Y, area.Y, area.Y + area.Height + tolerance);
        // An axis counts as filled only when both of its edges are touched. Usually just one axis
        // is, because the points and the area differ in shape.
        bool fillsAcross = MathF.Abs(min.X - area.X) < tolerance && MathF.Abs(max.X - (area.X + area.Width)) < tolerance;
        bool fillsUp = MathF.Abs(min.Y - area.Y) < tolerance && MathF.Abs(max.Y - (area.Y + area.Height)) < tolerance;
        Assert.True(fillsAcross || fillsUp, $"the points span {min}..{max} of {area}: the camera could come closer");

        // On the axis with room to spare, the alignment decides which edge the points keep to.
        if (!fillsAcross && align.X is 0f or 1f)
        {
            // With alignment 0 the lowest point must sit on the area's near edge, with 1 the
            // highest on its far edge. A middle alignment is not checked here.
            Assert.Equal(align.X == 0f ? area.X : area.X + area.Width, align.X == 0f ? min.X : max.X, 3);
        }

        if (!fillsUp && align.Y is 0f or 1f)
        {
            Assert.Equal(align.Y == 0f ? area.Y : area.Y + area.Height, align.Y == 0f ? min.Y : max.Y, 3);
        }
    }

    [Fact]
    public void ASinglePointIsViewedFromJustInFrontAndBadInputIsRefused()
    {
        var point = new Vector3(1f, 2f, 3f);
        var position = CameraFraming.Fit(Quaternion.Identity, 40f, 1f, [point], new Rect(0f, 0f, 1f, 1f), new Vector2(0.5f, 0.5f));
        // One point has no extent to limit how close the camera may come, so the minimum depth
        // does. Unrotated, the camera looks along +Z and stands that far before the point.
        Assert.Equal(point - new Vector3(0f, 0f, CameraFraming.MinimumDepth), position);

        // No points, or an area without width, leave nothing to fit. Assert.Throws wants this
        // exact exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => CameraFraming.Fit(Quaternion.Identity, 40f, 1f, [], new Rect(0f, 0f, 1f, 1f), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => CameraFraming.Fit(Quaternion.Identity, 40f, 1f, [point], new Rect(0f, 0f, 0f, 1f), Vector2.Zero));
    }
}
