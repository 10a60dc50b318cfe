namespace BeadBench.Platform.Ads;

/// <summary>What the test-ad network did for one format in this run, for the SDK inspector.</summary>
public sealed class TestAdFormatStats
{
    public int Requests { get; internal set; }

    public int Fills { get; internal set; }

    public int NoFills { get; internal set; }

    public int ShowFailures { get; internal set; }

    public int PlayFailures { get; internal set; }

    public int Impressions { get; internal set; }

    public int Clicks { get; internal set; }
}
