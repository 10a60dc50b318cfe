namespace BeadBench.Engine;

/// <summary>
/// What a player knows when it opens a video: the size of the texture it will render into (0 when
/// it has none yet), so a decoder can produce frames of that size, and whether the sound is wanted.
/// </summary>
public readonly record struct VideoOpenRequest(int TargetWidth, int TargetHeight, bool WithSound);
