/*
 * Owns an offscreen depth target for shadow casters. A frame calls Begin, draws the casters with a
 * depth shader, then calls End to restore the previous target before DepthTexture is sampled.
 * Begin and End change global GL state, so other passes must not be interleaved between them.
 */
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>A square depth texture rendered from the directional light through a <see cref="ShadowFit"/>.</summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint framebuffer;
    private readonly uint colorTexture;

    public ShadowMap(int size)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone is tried first; colorTexture stays 0 when that suffices, which Dispose
        // relies on.
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            // Some drivers insist on a colour attachment even when only depth is written.
            unsafe
            {
                colorTexture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            }

            Rlgl.FramebufferAttach(framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer))
            {
                throw new InvalidOperationException("The shadow-map framebuffer is incomplete on this driver.");
            }
        }

        // Shadow filtering near the border reads up to two texels outside the map; clamping keeps
        // those reads from wrapping to the opposite side.
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    public int Size { get; }

    public uint DepthTexture { get; }

    public void Begin()
    {
        // Flushes geometry Raylib has queued, which would otherwise be drawn into the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Back to drawing into <paramref name="target"/> (0: the window).</summary>
    public static void End(uint target, int screenWidth, int screenHeight)
    {
        if (target == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(target);
        }

        // The size must be the target's own, in pixels. Depth testing and depth writes stay
        // enabled after this call.
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(DepthTexture);
        if (colorTexture != 0)
        {
            Rlgl.UnloadTexture(colorTexture);
        }
    }
}
