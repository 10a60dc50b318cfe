namespace BeadBench.DevServer;

/// <summary>
/// GET /test-ads: the desktop test-ad network's settings, served as they stand in
/// "test-ad-network.json" in the data folder (the same format as the game's shipped
/// "TestAds/test-ad-network.json"): fill rate, latency, show and play failures, run time, revenue
/// and expiry per format ("rewarded", "interstitial", "banner"), capping per placement and the
/// creatives. The game reads it once at start with --services; edit it to try a poor network
/// ("fill": 0.2), slow loads, or videos that stop part-way ("playFailure": 0.5).
/// </summary>
public sealed class TestAdsEndpoints : IEndpointGroup
{
    public const string FileName = "test-ad-network.json";

    public const string DefaultContent = """
        {
          "rewarded": { "fill": 1.0, "latencyMin": 0.8, "latencyMax": 2.0, "showFailure": 0.0, "playFailure": 0.0, "seconds": 8, "revenueMin": 0.008, "revenueMax": 0.02 },
          "interstitial": { "fill": 1.0, "latencyMin": 0.6, "latencyMax": 1.6, "showFailure": 0.0, "seconds": 4, "revenueMin": 0.004, "revenueMax": 0.012 },
          "banner": { "fill": 1.0, "latencyMin": 0.3, "latencyMax": 1.0, "seconds": 30, "revenueMin": 0.0002, "revenueMax": 0.001 },
          "capping": {}
        }

        """;

    public string Name => "test-ads";

    public void PrepareData(DevServerData data) => data.EnsureFile(FileName, DefaultContent);

    public void Map(RouteGroupBuilder group, DevServerData data)
    {
        group.MapGet("/", () => data.ReadBytes(FileName) is { } bytes
            ? Results.Bytes(bytes, "application/json")
            : Results.NotFound($"{FileName} is missing from {data.Folder}\n"));
    }
}
