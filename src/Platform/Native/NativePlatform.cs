using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Attribution;
using BeadBench.Platform.Crash;
using BeadBench.Platform.CrossPromo;
using BeadBench.Platform.Device;
using BeadBench.Platform.Packages;
using BeadBench.Platform.RemoteConfig;
using BeadBench.Platform.Social;

namespace BeadBench.Platform.Native;

/// <summary>
/// The native plug-ins and closed SDKs of one engine run. On a desktop each is the desktop
/// stand-in, made on first use; a test may install its own before the SDK starts. Work a plug-in
/// still has in flight when the run ends is cancelled, and its answers are dropped rather than
/// delivered to the next run.
/// </summary>
public sealed class NativePlatform : IEngineSystem
{
    private readonly CancellationTokenSource shutdown = new();
    private readonly World world = World.Current;
    private IRemoteConfigPlugin? remoteConfig;
    private IAttributionSdk? attribution;
    private INativeAnalytics? analytics;
    private IDeviceUtilities? device;
    private IPackageManager? packages;
    private ISocialSdk? social;
    private ICrashReporter? crash;
    private IWebViewBanner? webViewBanner;
    private IWebViewInterstitial? webViewInterstitial;
    private Func<string, bool> openUrl = Application.OpenURL;
    private Uri? impressionServer;
    private TestAdNetwork? testAds;
    private IMediationSdk? mediation;
    private IAltMediationSdk? altMediation;

    /// <summary>The plug-ins of the running engine world.</summary>
    public static NativePlatform Current => World.Current.GetSystem<NativePlatform>();

    /// <summary>Where the desktop plug-ins find their services; null runs them on their embedded defaults.</summary>
    public ServicesAddress? Services { get; set; }

    /// <summary>
    /// The publisher's impression server (it serves "send-data/v1" and "send-data/ironsource/v1");
    /// unless set on its own it is the services address when that is a server. Null: impressions
    /// wait in their stored queue.
    /// </summary>
    public Uri? ImpressionServer
    {
        get => impressionServer ?? (Services is { IsFolder: false } services ? services.BaseAddress : null);
        set => impressionServer = value;
    }

    /// <summary>Cancelled when the engine run ends.</summary>
    public CancellationToken Stopping => shutdown.Token;

    /// <summary>Answer delays and time limits of the desktop stand-ins; tests shorten them.</summary>
    public DesktopPluginTimings Timings { get; set; } = new();

    public IRemoteConfigPlugin RemoteConfig
    {
        get => remoteConfig ??= new DesktopRemoteConfig(this, Application.PersistentDataPath, TimeProvider.System);
        set => remoteConfig = value;
    }

    public IAttributionSdk Attribution
    {
        get => attribution ??= new DesktopAttributionSdk(this, Application.PersistentDataPath);
        set => attribution = value;
    }

    public INativeAnalytics Analytics
    {
        get => analytics ??= new DesktopNativeAnalytics(this, () => AnalyticsSdk.Desktop);
        set => analytics = value;
    }

    public IDeviceUtilities Device
    {
        get => device ??= new DesktopDeviceUtilities();
        set => device = value;
    }

    public IPackageManager Packages
    {
        get => packages ??= new DesktopPackageManager(Application.PersistentDataPath);
        set => packages = value;
    }

    public ISocialSdk Social
    {
        get => social ??= new DesktopSocialSdk(this, () => AnalyticsSdk.Desktop);
        set => social = value;
    }

    public ICrashReporter Crash
    {
        get => crash ??= new DesktopCrashReporter(Application.PersistentDataPath, TimeProvider.System);
        set => crash = value;
    }

    /// <summary>The web-view banner plug-in of cross promotion.</summary>
    public IWebViewBanner WebViewBanner
    {
        get => webViewBanner ??= new DesktopWebViewBanner(this);
        set => webViewBanner = value;
    }

    /// <summary>The web-view interstitial plug-in of cross promotion.</summary>
    public IWebViewInterstitial WebViewInterstitial
    {
        get => webViewInterstitial ??= new DesktopWebViewInterstitial(this);
        set => webViewInterstitial = value;
    }

    /// <summary>
    /// The system's facility for opening an address (browser, store): only http, https and market
    /// links are opened, a market link as the store's web page. Any thread; tests record here instead.
    /// </summary>
    public Func<string, bool> OpenUrl
    {
        get => openUrl;
        set => openUrl = value ?? Application.OpenURL;
    }

    /// <summary>The local ad network the desktop mediation SDKs serve from.</summary>
    public TestAdNetwork TestAds
    {
        get => testAds ??= new TestAdNetwork(this, Application.StreamingAssetsPath, EngineRandom.Shared);
        set => testAds = value;
    }

    /// <summary>The ad-mediation SDK of the "MP" provider.</summary>
    public IMediationSdk Mediation
    {
        get => mediation ??= new DesktopMediationSdk(this, TestAds);
        set => mediation = value;
    }

    /// <summary>The second ad-mediation SDK, behind every other provider tag.</summary>
    public IAltMediationSdk AltMediation
    {
        get => altMediation ??= new DesktopAltMediationSdk(this, TestAds);
        set => altMediation = value;
    }

    /// <summary>The test-ad network if anything has used it yet (for tools that only look).</summary>
    public TestAdNetwork? TestAdsIfStarted => testAds;

    int IEngineSystem.Order => -1000;

    /// <summary>
    /// Delivers an engine message from a plug-in's worker, as a native plug-in does: on the main
    /// thread at the next frame, to the active object of that exact name. Dropped once this run ended.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? argument)
    {
        if (shutdown.IsCancellationRequested)
        {
            return;
        }

        MainThreadDispatcher.Enqueue(() =>
        {
            if (!shutdown.IsCancellationRequested && World.Current == world)
            {
                EngineMessages.DeliverNow(objectName, methodName, argument);
            }
        });
    }

    /// <summary>Runs an action on the main thread at the next frame, unless this run ended first.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (shutdown.IsCancellationRequested)
        {
            return;
        }

        MainThreadDispatcher.Enqueue(() =>
        {
            if (!shutdown.IsCancellationRequested && World.Current == world)
            {
                action();
            }
        });
    }

    void IEngineSystem.Shutdown()
    {
        shutdown.Cancel();
        (crash as IDisposable)?.Dispose();
    }
}
