using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Providers;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>
/// The SDK started for real with one provider tag over the desktop test-ad network, whose loads
/// take a twentieth of a second and whose ads run half a second; the remote configuration is
/// answered from a folder with the given values. Records the provider's events with the real time
/// they came at.
/// </summary>
internal sealed class AdsRun : IDisposable
{
    public static readonly TestAdFormatSettings Quick = new() { Fill = 1, LatencyMin = 0.05, LatencyMax = 0.05, Seconds = 0.5, RevenueMin = 0.01, RevenueMax = 0.01 };

    private readonly string answers = Path.Combine(Path.GetTempPath(), "ads-run-" + Guid.NewGuid().ToString("N"));

    public AdsRun(string tag, string remoteConfig = "{}", TestAdSettings? settings = null)
    {
        Directory.CreateDirectory(answers);
        File.WriteAllText(Path.Combine(answers, "remote-config.json"), remoteConfig);
        File.WriteAllText(Path.Combine(answers, "attribution.json"), """{"af_status": "Organic"}""");
        ServicesAddress.TryParse(answers, out var services, out _);
        Run = new SdkTestRun(plist: Plists.Shipped(("ads_mediation", tag), ("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "TRUE")), services: services);
        Network.Settings = settings ?? new TestAdSettings { Rewarded = Quick, Interstitial = Quick, Banner = Quick with { Seconds = 30 } };
        Run.Consent.SetConsentStatus(ConsentType.Analytics | ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        if (!Run.RunUntil(() => ZTSDK.Running?.AdsProvider is AdsProviderBehaviour))
        {
            throw new InvalidOperationException("the ads provider did not start");
        }

        Provider = (AdsProviderBehaviour)ZTSDK.Running!.AdsProvider!;
        Provider.VideoDisplayEvent += (p, real) => Record($"VideoDisplay {p} {real}");
        Provider.VideoSuccessEvent += real => Record($"VideoSuccess {real}");
        Provider.VideoFailEvent += (p, real) => Record($"VideoFail {p} {real}");
        Provider.VideoCaneceledEvent += real => Record($"VideoCanceled {real}");
        Provider.VideoClickEvent += real => Record($"VideoClick {real}");
        Provider.InterstitialDisplayEvent += p => Record($"InterstitialDisplay {p}");
        Provider.EndOfAdEvent += () => Record("EndOfAd");
        Provider.AdFailEvent += () => Record("AdFail");
        Provider.VideoCachedFailEvent += () => Record("VideoCachedFail");
    }

    public SdkTestRun Run { get; }

    public TestAdNetwork Network => Run.Platform.TestAds;

    public AdsProviderBehaviour Provider { get; }

    /// <summary>The provider's events in order, with the real time of each.</summary>
    public List<(string Event, double At)> Events { get; } = [];

    public IEnumerable<string> EventNames => Events.Select(e => e.Event);

    public TestFullscreenAdView? View => Network.FullscreenView;

    public double Now => Time.UnscaledTime;

    public bool RunUntil(Func<bool> condition, double engineSeconds = 30) =>
        Run.RunUntil(condition, wallSeconds: 20, maxFrames: (int)(engineSeconds * 60));

    public void RunFrames(int frames) => Run.Host.RunFrames(frames);

    public void Dispose()
    {
        Run.Dispose();
        SdkTestRun.TryDelete(answers);
    }

    private void Record(string name) => Events.Add((name, Time.UnscaledTime));
}
