/*
 * Pins down the camera's conventions: pixels counted from the bottom left, depth measured along
 * forward, and clip depth from -1 to 1. The theory sends a world point to the screen, back out as
 * a ray, and through the matrices, and requires all three routes to agree. The remaining tests
 * cover the lens limits and the choice and order of cameras. The host's size supplies the aspect,
 * so tests that depend on pixels resize it before projecting.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Cameras;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Leaves the clip planes at their defaults, which the rejection test expects to find
    /// unchanged.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fieldOfView)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    private static float DistanceToLine(Ray ray, Vector3 point)
    {
        var toPoint = point - ray.Origin;
        // Removes the part of the offset that runs along the ray and measures the rest. The
        // direction must have unit length. From the origin along +Z, the point (3, 4, 10) leaves
        // (3, 4, 0), a distance of 5.
        return (toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction)).Length();
    }

    public static TheoryData<int, int, Vector3, Vector3, float, Vector3> Cases => new()
    {
        // screen, camera position, camera euler angles, field of view, world point
        { 1080, 1920, Vector3.Zero, Vector3.Zero, 60f, new Vector3(0f, 0f, 5f) },
        { 1080, 1920, Vector3.Zero, Vector3.Zero, 60f, new Vector3(1.2f, -2f, 7f) },
        { 1080, 2340, new Vector3(0f, 3f, -6f), new Vector3(25f, 0f, 0f), 48.75f, new Vector3(-0.8f, 0.5f, 0.3f) },
        { 1920, 1080, new Vector3(2f, 1f, 3f), new Vector3(-10f, 140f, 5f), 73.125f, new Vector3(4f, 0f, -1f) },
        { 1536, 2048, new Vector3(-1f, 0.5f, 0f), new Vector3(0f, -90f, 0f), 40f, new Vector3(-9f, 2f, 1.5f) },
        { 640, 480, new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f), 60f, new Vector3(2f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenPointAndRayAgreeAndDepthIsAlongForward(int width, int height, Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        host.Resize(width, height);
        var camera = MakeCamera(position, euler, fov);

        var screen = camera.WorldToScreenPoint(world);
        // Depth is not distance: in the second case the point (1.2, -2, 7) has depth 7 but lies
        // about 7.38 away.
        Assert.Equal(Vector3.Dot(world - position, camera.Transform.Forward), screen.Z, 3);

        // The ray through the screen point passes through the world point, in front of the camera.
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(DistanceToLine(ray, world) < 1e-3f, $"ray misses {world} by {DistanceToLine(ray, world)}");
        // A distance to the line alone would also accept a ray pointing the opposite way.
        Assert.True(Vector3.Dot(world - ray.Origin, ray.Direction) > 0f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - position, camera.Transform.Forward), 4);

        // Any other point on that ray lands on the same pixel.
        var farther = camera.WorldToScreenPoint(ray.GetPoint(50f));
        Assert.Equal(screen.X, farther.X, 1);
        Assert.Equal(screen.Y, farther.Y, 1);

        // The matrices a renderer uses put the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        // Vectors are rows in System.Numerics, so the view matrix stands left of the projection;
        // swapping them breaks the result. W carries the view depth, the same number as the screen
        // point's Z.
        Assert.Equal(screen.Z, clip.W, 3);
        // Maps clip coordinates from -1..1 to pixels: -1 gives 0, 0 gives half the width and 1 the
        // full width.
        Assert.Equal(screen.X, (clip.X / clip.W + 1f) * 0.5f * width, 1);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1f) * 0.5f * height, 1);
    }

    [Fact]
    public void ProjectionPutsOriginBottomLeftRightOnTheRightAndPlanesAtClipLimits()
    {
        host.Resize(1000, 500);
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, 90f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100f;

        Assert.Equal(2f, camera.Aspect);
        // A point straight ahead lands in the middle of the 1000 by 500 screen.
        Assert.Equal(new Vector3(500f, 250f, 10f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        // Half the vertical view is 45 degrees, so at depth 10 the top edge is 10 up and the right edge 20 across.
        var topRight = camera.WorldToScreenPoint(new Vector3(20f, 10f, 10f));
        Assert.Equal(1000f, topRight.X, 2);
        Assert.Equal(500f, topRight.Y, 2);
        var bottomLeft = camera.WorldToScreenPoint(new Vector3(-20f, -10f, 10f));
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);

        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), viewProjection);
        var far = Vector4.Transform(new Vector4(0f, 0f, 100f, 1f), viewProjection);
        // The near plane maps to -1, not 0, so a renderer expecting a 0..1 depth range would need
        // a conversion.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void BadLensValuesAreRejectedWithAnError()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        // Each assignment is refused on its own, leaving the old value and logging one error. The
        // last two fail against the other plane: near 2000 lies beyond far 1000, and far 0.1 lies
        // before near 0.3.
        camera.FieldOfView = float.NaN;
        camera.FieldOfView = 180f;
        camera.NearClipPlane = 2000f;
        camera.FarClipPlane = 0.1f;

        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(4, host.Console.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraAndAllCamerasRunByDepth()
    {
        // Created first but untagged and with a higher depth, so neither the main camera nor the
        // order can come from creation alone.
        var tray = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        tray.Depth = 1f;
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        first.GameObject.Tag = Camera.MainCameraTag;
        var second = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        second.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(first, Camera.Main);
        // The two cameras of equal depth keep the order in which they were made.
        Assert.Equal([first, second, tray], Camera.AllCameras);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        tray.Depth = -1f;
        Assert.Equal([tray, second], Camera.AllCameras);

        second.GameObject.SetActive(false);
        // The tray camera is still enabled, but without the tag it does not stand in as main.
        Assert.Null(Camera.Main);
    }
}
