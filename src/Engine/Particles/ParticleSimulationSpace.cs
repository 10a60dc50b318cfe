namespace BeadBench.Engine;

/// <summary>Whether live particles move with the system's transform or stay where they were born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system (smoke that travels with a moving ring).</summary>
    Local = 0,

    /// <summary>Particles keep their world motion when the system moves (a trail left behind).</summary>
    World = 1,
}
