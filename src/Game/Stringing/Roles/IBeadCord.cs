using BeadBench.Engine;

namespace BeadBench.Game.Stringing.Roles;

/// <summary>
/// The cord of a bead pet as the pet drives it: grown through the beads after one press, pulled
/// tight after another, and given the chosen material. The cord component on the pet's object
/// implements it.
/// </summary>
public interface IBeadCord
{
    /// <summary>The cord is growing; the pet sets it on the player's press.</summary>
    bool IsExpanding { get; set; }

    /// <summary>The cord has fully grown.</summary>
    bool IsDone { get; }

    /// <summary>Poses the cord between loose (0) and tight (1).</summary>
    void SetTightness(float value);

    void SetPathMaterial(Material material);
}
