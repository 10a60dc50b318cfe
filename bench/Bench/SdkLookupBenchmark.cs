using BeadBench.Engine;
using BeadBench.Sdk;
using BeadBench.Sdk.RemoteConfig;
using BeadBench.Sdk.Services;
using BenchmarkDotNet.Attributes;
using Orvella;
using Orvella.Privacy;

namespace BeadBench.Bench;

/// <summary>
/// The SDK's parameter lookup (a remote hit, a local hit, a miss) and the provider check that
/// runs on every consent change, measured on a started SDK with every service registered. A hit
/// and a steady-state provider check must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SdkLookupBenchmark
{
    private EngineHost host = null!;
    private ZTSDK sdk = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        Core.AddService(new GrantedConsent());
        Core.AddService(new CrashReportingService());
        Core.AddService(new PushMessagingService());
        Core.AddService(new InAppMessagingService());
        Core.Initialize();
        SceneManager.Register("Bench", static _ => { });
        SceneManager.LoadScene("Bench");
        host.Step();
        ZTSDK.StartZTSDK();
        sdk = ZTSDK.Instance!;
        EngineMessages.DeliverNow(RemoteConfigProvider.ObjectName, "ConfigJsonReceiver", """{"ads_mediation": "MP", "BannerRefreshTime": "20"}""");
        if (!host.RunUntil(() => ZTSDK.InitializationComplete && sdk.Attribution?.HasConversionData == true, 2000))
        {
            throw new InvalidOperationException("The SDK did not finish its start-up; the provider check would not be measured in its steady state.");
        }

        for (int i = 0; i < 8; i++)
        {
            sdk.CheckAndInitProviders();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Core.Deinitialize();
    }

    [Benchmark]
    public string RemoteHit() => ZTSDK.GetParameter("ads_mediation");

    [Benchmark]
    public string LocalHit() => ZTSDK.GetParameter("wait_for_deeplink");

    [Benchmark]
    public string Miss() => ZTSDK.GetParameter("no_such_key");

    [Benchmark]
    public void ProviderCheck() => sdk.CheckAndInitProviders();

    /// <summary>A player who has said yes to everything, so every consent-gated service is running.</summary>
    private sealed class GrantedConsent : CoreService, IConsentService
    {
        public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged { add { } remove { } }

        public ConsentStatus GetConsentStatus(ConsentType consentType) => ConsentStatus.Granted;

        public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
        {
        }

        public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType) => Task.FromResult(new ConsentViewResult(Array.Empty<KeyValuePair<ConsentType, ConsentStatus>>()));

        public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("none"));
    }
}
