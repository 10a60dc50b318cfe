namespace BeadBench.Engine;

/// <summary>
/// A coarser stand-in for a mesh: drawn instead of it while the object's bounding sphere spans
/// fewer than <see cref="BelowPixels"/> pixels on screen (or shadow-map texels in the shadow pass).
/// </summary>
/// <param name="Mesh">The coarser mesh, with the same sub-meshes in the same order.</param>
/// <param name="BelowPixels">Largest on-screen diameter, in pixels, at which it is drawn.</param>
public readonly record struct MeshDetailLevel(Mesh Mesh, float BelowPixels);
