namespace BeadBench.Engine;

public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lifetime.</summary>
    StopEmitting = 0,

    /// <summary>Stop emitting and remove every live particle at once.</summary>
    StopEmittingAndClear = 1,
}
