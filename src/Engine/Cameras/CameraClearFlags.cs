namespace BeadBench.Engine;

/// <summary>What a camera does with the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with the background colour and clear depth: the first camera of a frame.</summary>
    SolidColor = 0,

    /// <summary>Keep the colour drawn so far and clear only depth: a camera drawn over another.</summary>
    DepthOnly = 1,
}
