namespace BeadBench.Engine;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal = 0,

    /// <summary>Real time: keeps running under a time-scale freeze (buttons on a paused screen).</summary>
    UnscaledTime = 2,
}
