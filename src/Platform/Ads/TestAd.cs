using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// One ad the test-ad network has filled: its format, the ad unit or placement it was asked for,
/// the creative and its picture, the network that "won" it, what its impression earns (US dollars)
/// and a fresh impression id. It can be shown once.
/// </summary>
public sealed class TestAd
{
    internal TestAd(TestAdFormat format, string adUnit, TestAdCreative creative, Texture2D picture, string networkName, double revenue, string impressionId, double loadedAt, double expiresAt)
    {
        Format = format;
        AdUnit = adUnit;
        Creative = creative;
        Picture = picture;
        NetworkName = networkName;
        Revenue = revenue;
        ImpressionId = impressionId;
        LoadedAt = loadedAt;
        ExpiresAt = expiresAt;
    }

    public TestAdFormat Format { get; }

    public string AdUnit { get; }

    public TestAdCreative Creative { get; }

    /// <summary>The painted poster, or the creative's decoded image.</summary>
    public Texture2D Picture { get; }

    public string NetworkName { get; }

    public double Revenue { get; }

    public string ImpressionId { get; }

    /// <summary>Real seconds since start-up at which it was filled.</summary>
    public double LoadedAt { get; }

    /// <summary>Real seconds since start-up after which it may no longer be shown; infinity when it never expires.</summary>
    public double ExpiresAt { get; }

    public bool Shown { get; internal set; }

    public bool IsExpired => Time.UnscaledTime >= ExpiresAt;
}
