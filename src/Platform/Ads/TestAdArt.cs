namespace BeadBench.Platform.Ads;

/// <summary>The painted scenes a creative without an image of its own is drawn with.</summary>
public enum TestAdArt
{
    Bubbles = 0,
    Blocks = 1,
    Garden = 2,
    Rockets = 3,
}
