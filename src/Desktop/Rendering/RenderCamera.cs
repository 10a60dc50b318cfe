using BeadBench.Engine;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// One camera of the frame: where it looks from, which layers it draws, how it clears before
/// drawing and the light it draws them with. <see cref="IsMain"/> marks the scene's main camera.
/// </summary>
internal readonly record struct RenderCamera(RenderView View, int CullingMask, CameraClearFlags ClearFlags, Color BackgroundColor, Lighting Lighting, bool IsMain)
{
    /// <summary>
    /// The colour the frame starts from: the first camera's background when it clears to one,
    /// otherwise the scene's, so a frame whose first camera only clears depth (or that has no
    /// camera) never shows the last frame's picture.
    /// </summary>
    public static Color FrameBackground(ReadOnlySpan<RenderCamera> cameras, Color sceneBackground) =>
        cameras.Length > 0 && cameras[0].ClearFlags == CameraClearFlags.SolidColor ? cameras[0].BackgroundColor : sceneBackground;
}
