namespace BeadBench.Desktop.Rendering;

/// <summary>Which layers a camera draws: bit i of its culling mask stands for layer i (0-31).</summary>
internal static class CameraCulling
{
    public static bool Draws(int cullingMask, int layer) =>
        // C# shifts by the count modulo 32, so 1 << 32 would quietly mean layer 0.
        (uint)layer < 32u && (cullingMask & (1 << layer)) != 0;
}
