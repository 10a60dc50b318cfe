using System.Diagnostics;
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;
using BeadBench.Sdk;

namespace BeadBench.Game.Tests.Sdk;

/// <summary>
/// The real game starting over the real development server: the framework and consent come up,
/// the SDK starts from the loader scene, and the order of its start-up steps is read back from
/// the analytics sink's file, as a developer would read it after a run.
/// </summary>
public sealed class SdkStartUpOverDevServerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"beadbench-sdk-e2e-{Guid.NewGuid():N}");
    private readonly StringWriter serverLog = new();
    private readonly TextWriter syncedLog;
    private readonly RunningDevServer server;
    private readonly EngineHost host;

    public SdkStartUpOverDevServerTests()
    {
        syncedLog = TextWriter.Synchronized(serverLog);
        server = DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = Path.Combine(folder, "server") }, syncedLog).GetAwaiter().GetResult();
        File.WriteAllText(Path.Combine(server.Data.Folder, RemoteConfigEndpoints.FileName), """{"ads_mediation": "MP", "BannerRefreshTime": "15"}""");
        File.WriteAllText(Path.Combine(server.Data.Folder, AttributionEndpoints.FileName), """{"af_status": "Non-organic", "media_source": "devserver_network", "campaign": "spring_sale"}""");
        host = new EngineHost(new EngineHostOptions { DataFolder = Path.Combine(folder, "data") });
    }

    public void Dispose()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheGameStartsItsServicesInTheConsentAwareOrderAndTheSinkRecordsIt()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        Assert.True(ServicesAddress.TryParse(server.BaseAddress.ToString(), out var address, out _));
        NativePlatform.Current.Services = address;

        GameBootstrap.Start(host);
        Assert.True(RunPaced(() => ZTSDK.InitializationComplete && LoadScreenControl.GameLoaded, wallSeconds: 30));

        var lines = DesktopAnalyticsSdk.ReadEventFile(AnalyticsSdk.Desktop!.FilePath);
        int Index(Func<AnalyticsEvent, bool> match) => lines.FindIndex(e => match(e));
        int Step(string name) => Index(e => e.Kind == AnalyticsEventKind.SdkStep && e.Name == name);

        int consentKnown = Step(SdkStartupTimeline.ConsentKnown);
        int consent = Index(e => e.Kind == AnalyticsEventKind.Consent && e.Granted == true);
        int paid = Index(e => e.Kind == AnalyticsEventKind.UserProperty && e.Name == "ad_network" && e.PropertyValue == "devserver_network");
        int attribution = Step(SdkStartupTimeline.AttributionAnswer);
        int fetch = Step(SdkStartupTimeline.RemoteFetch);
        int deepLink = Step(SdkStartupTimeline.DeepLinkWait);
        int providerStart = Step(SdkStartupTimeline.ProviderStart);
        var order = string.Join("\n", lines.Select(e => $"{e.Kind} {e.Name} {e.PropertyValue}{e.Granted}"));

        Assert.True(consentKnown >= 0 && consentKnown < consent, order);
        Assert.True(consent < paid && paid < attribution, order);
        Assert.True(consent < fetch, order);
        Assert.True(fetch < providerStart && attribution < providerStart && deepLink < providerStart, order);
        Assert.Equal(5, lines.Count(e => e.Kind == AnalyticsEventKind.SdkStep));
        Assert.Equal("MediationAdsProvider for tag MP", ZTSDK.Instance!.ProviderChoice);
        Assert.Equal("15", ZTSDK.GetParameter("BannerRefreshTime"));
        Assert.Equal(GameManager.GameState.PreGame, GameManager.Instance!.CurrentGameState);

        // The server writes a request's line after its answer has gone out: the SDK may be done
        // with the answer before the line is there.
        Assert.True(ServerLogged("GET /remote-config 200") && ServerLogged("GET /attribution/conversion 200"), ServerLog());
    }

    private string ServerLog()
    {
        lock (syncedLog)
        {
            return serverLog.ToString();
        }
    }

    private bool ServerLogged(string line) => SpinWait.SpinUntil(() => ServerLog().Contains(line, StringComparison.Ordinal), TimeSpan.FromSeconds(30));

    // Engine time runs at most ten times ahead of the wall clock, so the server's answers are not
    // overtaken by the SDK's engine-time time-outs however fast the frames step.
    private bool RunPaced(Func<bool> condition, double wallSeconds)
    {
        var wall = Stopwatch.StartNew();
        double start = Time.UnscaledTime;
        while (wall.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition())
            {
                return true;
            }

            while (Time.UnscaledTime - start > wall.Elapsed.TotalSeconds * 10)
            {
                Thread.Sleep(1);
            }

            host.Step();
        }

        return condition();
    }
}
