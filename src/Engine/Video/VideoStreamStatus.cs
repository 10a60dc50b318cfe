namespace BeadBench.Engine;

public enum VideoStreamStatus
{
    /// <summary>Still opening; the player waits.</summary>
    Preparing,
    Ready,
    Failed,
}
