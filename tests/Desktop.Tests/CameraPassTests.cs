using System.Numerics;
using BeadBench.Desktop.Rendering;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

/// <summary>How the frame's cameras are gathered, which layers each draws and what the frame starts from.</summary>
public sealed class CameraPassTests : IDisposable
{
    private const int TrayLayer = 10;
    private const int TrayMask = 1 << TrayLayer;

    private readonly EngineHost host = new(new EngineHostOptions());
    private readonly List<RenderCamera> cameras = [];

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(TrayMask, TrayLayer, true)]
    [InlineData(TrayMask, 0, false)]
    [InlineData(~TrayMask, TrayLayer, false)]
    [InlineData(~TrayMask, 8, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(1, 32, false)] // a shift by 32 would wrap round to layer 0
    [InlineData(-1, -1, false)]
    [InlineData(0, 0, false)]
    public void ACameraDrawsTheLayersOfItsMask(int mask, int layer, bool drawn) =>
        Assert.Equal(drawn, CameraCulling.Draws(mask, layer));

    [Fact]
    public void CamerasAreGatheredInDepthOrderWithTheirMasksClearsAndTheMainOneMarked()
    {
        // The overlay camera is enabled first; depth, not enable order, decides who draws last.
        var tray = MakeCamera("tray", depth: 1f, TrayMask, CameraClearFlags.DepthOnly);
        var main = MakeCamera("main", depth: 0f, ~TrayMask, CameraClearFlags.SolidColor);
        main.GameObject.Tag = Camera.MainCameraTag;
        main.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var hidden = MakeCamera("hidden", depth: 2f, -1, CameraClearFlags.SolidColor);
        hidden.GameObject.SetActive(false);

        EngineSceneCollector.CollectCameras(cameras);

        Assert.Equal(2, cameras.Count);
        Assert.Equal((~TrayMask, CameraClearFlags.SolidColor, true), (cameras[0].CullingMask, cameras[0].ClearFlags, cameras[0].IsMain));
        Assert.Equal((TrayMask, CameraClearFlags.DepthOnly, false), (cameras[1].CullingMask, cameras[1].ClearFlags, cameras[1].IsMain));
        Assert.Equal(main.BackgroundColor, cameras[0].BackgroundColor);
        Assert.Equal(tray.Transform.Position, cameras[1].View.Position);

        // A depth change after enabling reorders the next frame's passes.
        tray.Depth = -1f;
        EngineSceneCollector.CollectCameras(cameras);
        Assert.Equal(TrayMask, cameras[0].CullingMask);
    }

    [Fact]
    public void EachCameraIsLitByTheFirstLightOnALayerItDrawsElseByTheMainLight()
    {
        var sun = MakeLight("sun", layer: 0, new Vector3(0f, -1f, 0.5f), intensity: 1.1f);
        var trayLight = MakeLight("tray light", layer: TrayLayer, new Vector3(-0.3f, -0.9f, 0.4f), intensity: 0.9f);
        trayLight.CastShadows = false;
        MakeCamera("main", depth: 0f, ~TrayMask, CameraClearFlags.SolidColor);
        MakeCamera("tray", depth: 1f, TrayMask, CameraClearFlags.DepthOnly);
        MakeCamera("bins", depth: 2f, 1 << 8, CameraClearFlags.DepthOnly);

        EngineSceneCollector.CollectCameras(cameras);

        Assert.Equal((sun.Direction, 1.1f), (cameras[0].Lighting.Direction, cameras[0].Lighting.Intensity));
        Assert.Equal((trayLight.Direction, 0.9f, 0f), (cameras[1].Lighting.Direction, cameras[1].Lighting.Intensity, cameras[1].Lighting.ShadowStrength));
        Assert.Equal(sun.Direction, cameras[2].Lighting.Direction);
    }

    [Fact]
    public void TheFrameStartsFromTheFirstCamerasBackgroundOnlyWhenItClearsToOne()
    {
        var scene = new Color(0.9f, 0.1f, 0.1f);
        var blue = new Color(0f, 0f, 1f);
        var green = new Color(0f, 1f, 0f);
        var solid = new RenderCamera(default, -1, CameraClearFlags.SolidColor, blue, default, true);
        var overlay = new RenderCamera(default, -1, CameraClearFlags.DepthOnly, green, default, false);

        Assert.Equal(scene, RenderCamera.FrameBackground([], scene));
        Assert.Equal(blue, RenderCamera.FrameBackground([solid, overlay], scene));
        // Only the first camera decides: a depth-only first camera keeps the scene's colour even
        // when a later one clears to its own.
        Assert.Equal(scene, RenderCamera.FrameBackground([overlay, solid], scene));
    }

    private static Camera MakeCamera(string name, float depth, int mask, CameraClearFlags clear)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.ClearFlags = clear;
        camera.Transform.Position = new Vector3(depth, 2f, -3f);
        return camera;
    }

    private static Light MakeLight(string name, int layer, Vector3 direction, float intensity)
    {
        var light = new GameObject(name) { Layer = layer }.AddComponent<Light>();
        light.Transform.Forward = Vector3.Normalize(direction);
        light.Intensity = intensity;
        return light;
    }
}
