namespace BeadBench.Engine;

/// <summary>How a <see cref="Canvas"/> turns the screen's size into its scale.</summary>
public enum CanvasMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller ratio: the reference rectangle always fits, and the canvas grows past it on the longer side.</summary>
    Expand = 1,
}
