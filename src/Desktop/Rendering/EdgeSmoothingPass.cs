using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for software renderers: the 3D scene is drawn into a picture of the window's
/// size instead of the window, and one full-screen pass (<see cref="ShaderSources.EdgeFragment"/>)
/// copies it to the window, blending along the edges it finds. A software rasteriser pays for it
/// with a fraction of what four samples a pixel would cost it (those make its whole frame two to
/// four times as slow). The picture is made again only when the window's size changes.
/// </summary>
internal sealed class EdgeSmoothingPass : IDisposable
{
    private readonly ShaderProgram shader;
    private readonly int sceneLocation;
    private readonly uint emptyVertexArray;
    private uint framebuffer;
    private uint colorTexture;
    private uint depthBuffer;
    private int width;
    private int height;

    public EdgeSmoothingPass()
    {
        shader = new ShaderProgram("edge smoothing", ShaderSources.FullScreenVertex, ShaderSources.EdgeFragment);
        sceneLocation = shader.Location("scene");

        // The full-screen triangle has no vertex data, but a core context still wants an array bound.
        emptyVertexArray = Rlgl.LoadVertexArray();
    }

    /// <summary>The framebuffer the scene draws into between <see cref="Begin"/> and <see cref="Present"/>.</summary>
    public uint Framebuffer => framebuffer;

    /// <summary>Points drawing at the scene picture, made for the window's size.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (framebuffer == 0 || windowWidth != width || windowHeight != height)
        {
            Create(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        }

        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Back to the window, and the smoothed scene copied over all of it.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        shader.Use();
        ShaderProgram.SetTexture(sceneLocation, 0, colorTexture);
        Rlgl.EnableVertexArray(emptyVertexArray);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
    }

    private unsafe void Create(int newWidth, int newHeight)
    {
        Release();
        width = newWidth;
        height = newHeight;
        framebuffer = Rlgl.LoadFramebuffer();
        colorTexture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);


        // The blend reads between pixels, so the picture is filtered; it never repeats.
        Rlgl.TextureParameters(colorTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(colorTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(colorTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(colorTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        depthBuffer = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            throw new InvalidOperationException("The scene picture's framebuffer is incomplete on this driver.");
        }
    }

    private void Release()
    {
        if (framebuffer != 0)
        {
            // Unloading the framebuffer deletes its depth attachment; the colour texture goes separately.
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colorTexture);
            framebuffer = 0;
            colorTexture = 0;
            depthBuffer = 0;
        }
    }

    public void Dispose()
    {
        Release();
        Rlgl.UnloadVertexArray(emptyVertexArray);
        shader.Dispose();
    }
}
