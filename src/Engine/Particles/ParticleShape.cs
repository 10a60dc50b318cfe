namespace BeadBench.Engine;

/// <summary>Where particles are born and which way they start moving.</summary>
public enum ParticleShape
{
    /// <summary>At the system's position, moving in random directions.</summary>
    Point = 0,

    /// <summary>At random points inside a sphere of the shape radius, moving outward from its centre.</summary>
    Sphere = 1,

    /// <summary>On a disc of the shape radius, moving within the cone angle of the system's forward axis.</summary>
    Cone = 2,
}
