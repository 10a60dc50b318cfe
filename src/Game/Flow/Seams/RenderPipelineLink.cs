namespace BeadBench.Game.Flow.Seams;

/// <summary>
/// The render pipeline's shadow distance as the level flow sets it. It is kept here until the
/// flow writes it into the engine's render pipeline settings.
/// </summary>
internal static class RenderPipelineLink
{
    public static float ShadowDistance { get; set; } = 40f;
}
