namespace BeadBench.Platform.Ads;

/// <summary>How wide a test banner is drawn: a 320 x 50 point box, or the whole width of the window ("smart"/adaptive).</summary>
public enum TestBannerSize
{
    Standard = 0,
    Adaptive = 1,
}
