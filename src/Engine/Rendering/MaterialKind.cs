namespace BeadBench.Engine;

/// <summary>The shading model a material is drawn with.</summary>
public enum MaterialKind
{
    /// <summary>Opaque, lit by the scene light and ambient light, casts and receives shadows.</summary>
    Lit = 0,

    /// <summary>Opaque, drawn in its own colour without lighting.</summary>
    Unlit = 1,

    /// <summary>Lit and alpha-blended (base colour alpha), drawn back to front after opaque objects.</summary>
    Transparent = 2,
}
