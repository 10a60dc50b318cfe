namespace BeadBench.Desktop.Rendering;

/// <summary>How the window smooths the edges of what it draws.</summary>
public enum AntiAliasing
{
    /// <summary>Chosen by the renderer once the window is open: multisampling on a graphics card, the edge pass on a software renderer.</summary>
    Auto = 0,

    /// <summary>Four samples a pixel (the window's multisampled buffer).</summary>
    Multisample = 1,

    /// <summary>One pass over the finished 3D picture that blends along the edges it finds in its brightness.</summary>
    EdgePass = 2,

    /// <summary>No smoothing.</summary>
    Off = 3,
}

/// <summary>Picks the anti-aliasing for a renderer.</summary>
public static class AntiAliasingChoice
{
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    /// <summary>
    /// Whether a GL_RENDERER string names one of Mesa's software rasterisers. They shade every
    /// sample of a multisampled buffer on the processor, which makes a frame two to four times as
    /// slow, while the edge pass costs them about one extra read of the picture.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        foreach (string name in SoftwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What <paramref name="requested"/> comes to on <paramref name="renderer"/>; only <see cref="AntiAliasing.Auto"/> depends on it.</summary>
    public static AntiAliasing Resolve(AntiAliasing requested, string? renderer) => requested switch
    {
        AntiAliasing.Auto => IsSoftwareRenderer(renderer) ? AntiAliasing.EdgePass : AntiAliasing.Multisample,
        _ => requested,
    };
}
