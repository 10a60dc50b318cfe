/*
 * Tells apart the three ways in which a Surface can draw.
 */
namespace BeadBench.Desktop.Rendering;

internal enum SurfaceKind
{
    Lit,
    Unlit,
    Transparent,
}
