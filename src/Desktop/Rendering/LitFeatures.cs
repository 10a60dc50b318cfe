namespace BeadBench.Desktop.Rendering;

/// <summary>What a lit draw needs of its shader; each combination is its own program.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,

    /// <summary>The surface has a texture to read.</summary>
    Textured = 1,

    /// <summary>Colour only: no light, no shadow.</summary>
    Unlit = 2,

    /// <summary>The camera draws shadows and the surface is lit.</summary>
    Shadowed = 4,
}
