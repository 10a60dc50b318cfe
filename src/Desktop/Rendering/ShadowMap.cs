using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// A square depth texture rendered from the directional light. The light's box covers the part of
/// the camera's view closer than the shadow distance and is snapped to whole texels, so shadow
/// edges do not crawl when the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>How far behind the covered range casters still throw shadows into it.</summary>
    private const float CasterMargin = 10f;

    private readonly uint framebuffer;
    private readonly uint colorTexture;

    public ShadowMap(int size)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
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

        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    public int Size { get; }

    public uint DepthTexture { get; }

    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Width of one shadow texel in world units.</summary>
    public float TexelWorldSize { get; private set; }

    /// <summary>Fits the light's box around the camera's view up to <paramref name="distance"/> (OpenGL space).</summary>
    public void Fit(in Matrix4x4 cameraWorld, float fovDegrees, float aspect, float near, float distance, Vector3 lightDirection)
    {
        float far = MathF.Max(near + 0.1f, distance);
        float tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float tanX = tanY * aspect;

        // Bounding sphere of the view slice: its centre lies on the view axis; the radius depends
        // only on the frustum's shape, so it stays constant while the camera moves.
        float farHalfDiagonalSq = far * far * (tanX * tanX + tanY * tanY);
        float nearHalfDiagonalSq = near * near * (tanX * tanX + tanY * tanY);
        float z = Math.Clamp((far * far + farHalfDiagonalSq - near * near - nearHalfDiagonalSq) / (2f * (far - near)), near, far);
        float radius = MathF.Sqrt(MathF.Max((far - z) * (far - z) + farHalfDiagonalSq, (z - near) * (z - near) + nearHalfDiagonalSq));
        radius = MathF.Ceiling(radius * 8f) / 8f;
        var center = Vector3.Transform(new Vector3(0f, 0f, -z), cameraWorld);

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(center, lightView);
        float texel = 2f * radius / Size;
        TexelWorldSize = texel;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;

        // View space looks down -z: a point at z = c.Z is at distance -c.Z in front of the light.
        var projection = GlMatrices.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, -c.Z - radius - CasterMargin, -c.Z + radius);
        LightViewProjection = lightView * projection;
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public static void End(int screenWidth, int screenHeight)
    {
        Rlgl.DisableFramebuffer();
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
