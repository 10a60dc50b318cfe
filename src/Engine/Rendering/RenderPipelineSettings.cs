namespace BeadBench.Engine;

/// <summary>
/// The render pipeline's settings object. Game code holds the active one
/// (<see cref="Current"/>) and changes the shadow distance at run time: a short distance gives
/// sharp shadows in close-ups, a long one keeps the whole workbench shadowed.
/// </summary>
public sealed class RenderPipelineSettings
{
    private static RenderPipelineSettings current = new();

    private float shadowDistance = 50f;
    private int shadowMapSize = 2048;

    /// <summary>The settings the renderer uses now; never null.</summary>
    public static RenderPipelineSettings Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How far from the camera (world units) shadows are drawn; 0 turns shadows off.</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? MathF.Max(0f, value) : shadowDistance;
    }

    /// <summary>Width and height of the shadow map in texels (a power of two, 256..8192).</summary>
    public int ShadowMapSize
    {
        get => shadowMapSize;
        set => shadowMapSize = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(value, 256, 8192));
    }
}
