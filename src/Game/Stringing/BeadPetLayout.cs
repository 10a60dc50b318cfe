namespace BeadBench.Game.Stringing;

/// <summary>Sizes shared by the authored patterns and the pictures drawn from them, in world units.</summary>
public static class BeadPetLayout
{
    /// <summary>Centre-to-centre distance of neighbouring beads in a row and between rows.</summary>
    public const float BeadSpacing = 0.1f;

    /// <summary>Radius of a bead seen from the front, a little under half the spacing so beads read as separate.</summary>
    public const float BeadRadius = 0.042f;
}
