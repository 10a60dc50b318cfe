/*
 * Checks the lines SdkInspectorText.Build writes into a caller's list for different states of the
 * SDK. Three tests load an empty scene, step the host once and start ZTSDK before they set up
 * remote parameters, ad impressions or a test ad network; the last passes null instead. The SDK,
 * the analytics sink and the ad network are reached through static members, so the state a test
 * sets there is not held in its own fields. The host is made anew for each test and disposed after
 * it.
 */
using BeadBench.Desktop.Overlay;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Sdk;
using BeadBench.Sdk.Impressions;
using BeadBench.Sdk.RemoteConfig;

namespace BeadBench.Desktop.Tests;

public sealed class SdkInspectorTextTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ShowsWhereEachParameterComesFromWithKeysMaskedAndTheLatestEvents()
    {
        SceneManager.Register("Inspector", static _ => { });
        SceneManager.LoadScene("Inspector");
        host.Step();
        ZTSDK.StartZTSDK();
        // The object must exist under ObjectName before the next call, because the message is
        // addressed to it by that name.
        new GameObject(RemoteConfigProvider.ObjectName).AddComponent<RemoteConfigProvider>();
        // Two parameters arrive remotely; one that is missing from this JSON must still be listed,
        // marked as local.
        EngineMessages.DeliverNow(RemoteConfigProvider.ObjectName, "ConfigJsonReceiver", """{"ads_mediation": "MP", "IronSource_id": "secretvalue1234"}""");
        var sink = AnalyticsSdk.Desktop!;
        sink.SetUserProperty("ad_network", "organic");
        var lines = new List<SdkInspectorText.Line>();

        SdkInspectorText.Build(lines, ZTSDK.Instance, sink);

        var text = lines.Select(l => l.Text).ToList();
        Assert.Contains("ads_mediation = MP  (remote)", text);
        // Masking keeps the last four characters, so secretvalue1234 becomes ****1234; the check
        // below makes sure no other line leaks the whole value.
        Assert.Contains("IronSource_id = ****1234  (remote)", text);
        Assert.Contains("initialize_after_remote_config = TRUE  (local)", text);
        Assert.DoesNotContain(text, t => t.Contains("secretvalue1234"));
        // Only the end is compared, since the event line has a prefix this test does not pin down.
        Assert.Contains(text, t => t.EndsWith("property ad_network = organic"));
        Assert.Contains("no consent service registered: consent-gated steps wait", text);
        Assert.Contains("not started (waits for the analytics consent)", text);
        // Lines are held to 120 characters; the offending text is the failure message.
        Assert.All(lines, l => Assert.True(l.Text.Length <= 120, l.Text));
    }

    [Fact]
    public void ShowsTheImpressionQueueWaitingWhenNoServerIsSet()
    {
        SceneManager.Register("Inspector", static _ => { });
        SceneManager.LoadScene("Inspector");
        host.Step();
        ZTSDK.StartZTSDK();
        var lines = new List<SdkInspectorText.Line>();
        SdkInspectorText.Build(lines, ZTSDK.Instance, null);
        // Built before the tracker component exists, so this is the state ahead of the ads
        // provider's start.
        Assert.Contains(lines, l => l.Text == "tracker not started (the ads provider starts it)");

        var child = new GameObject(AdImpressionTracker.ObjectName);
        // The tracker sits under the SDK's own object, and only then is it initialized and given
        // records.
        child.Transform.SetParent(ZTSDK.Instance!.Transform, worldPositionStays: false);
        var tracker = child.AddComponent<AdImpressionTracker>();
        tracker.Initialize();
        tracker.TrackImpression(new Dictionary<string, object> { ["revenue"] = 0.2 }, "IronSource", 0.2);
        // Empty data still makes a record: the queue reaches 2, and the last arguments add up to
        // 0.2 + 0.05 = 0.25.
        tracker.TrackImpression(new Dictionary<string, object>(), "IronSource", 0.05);

        SdkInspectorText.Build(lines, ZTSDK.Instance, null);
        var text = lines.Select(l => l.Text).ToList();
        Assert.Contains("no impression server set: records wait in the queue", text);
        Assert.Contains("queue 2  (idle)  lifetime revenue 0.25", text);
    }

    [Fact]
    public void ShowsTheAdsPacingAndWhatTheTestAdNetworkServed()
    {
        SceneManager.Register("Inspector", static _ => { });
        SceneManager.LoadScene("Inspector");
        host.Step();
        ZTSDK.StartZTSDK();
        var network = BeadBench.Platform.Native.NativePlatform.Current.TestAds;
        // A fill of 0 makes the load end without an ad, and zero latency adds no wait. The
        // settings must be in place before Load.
        network.Settings = new BeadBench.Platform.Ads.TestAdSettings { Banner = new() { Fill = 0, LatencyMin = 0, LatencyMax = 0 } };
        network.Load(BeadBench.Platform.Ads.TestAdFormat.Banner, "unit", (_, _) => { });
        // The outcome is awaited before Build, otherwise the table could be read before the failed
        // load is counted.
        Assert.True(host.RunUntil(() => network.Stats(BeadBench.Platform.Ads.TestAdFormat.Banner).NoFills == 1, 60));
        var lines = new List<SdkInspectorText.Line>();

        SdkInspectorText.Build(lines, ZTSDK.Instance, AnalyticsSdk.Desktop, network);

        var text = lines.Select(l => l.Text).ToList();
        Assert.Contains("no provider yet: nothing loads", text);
        Assert.Contains("interstitials: no cross-promotion interleave", text);
        Assert.Contains("settings: set by the host", text);
        // Tabs separate the columns: one load that ended without an ad leaves two ones, and the
        // other counts stay 0.
        Assert.Contains("banner\t1\t0\t1\t0\t0", text);
        Assert.All(lines, l => Assert.True(l.Text.Length <= 120, l.Text));
    }

    [Fact]
    public void SaysSoWhenTheSdkIsNotRunning()
    {
        var lines = new List<SdkInspectorText.Line>();

        SdkInspectorText.Build(lines, null, null);

        // The exact count shows that nothing is listed beyond these two lines when there is no SDK
        // to read.
        Assert.Equal(2, lines.Count);
        Assert.Equal(SdkInspectorText.Style.Dim, lines[1].Style);
    }
}
