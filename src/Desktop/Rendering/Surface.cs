namespace BeadBench.Desktop.Rendering;

/// <summary>
/// How a material draws. Colour is not part of it: colours travel per instance, so beads that
/// differ only in colour still share one instanced draw. A texture id of 0 means untextured.
/// </summary>
internal readonly record struct Surface(SurfaceKind Kind, uint TextureId, float Glossiness, float Specular, bool CastShadows = true);
