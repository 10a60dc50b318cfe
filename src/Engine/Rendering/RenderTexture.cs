namespace BeadBench.Engine;

/// <summary>
/// A texture something renders into at run time (a video player's frames). It lives in memory like
/// any <see cref="Texture2D"/>; the desktop renderer uploads its pixels whenever its version changes.
/// </summary>
public class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height)
        : base(width, height)
    {
        Name = "RenderTexture";
    }
}
