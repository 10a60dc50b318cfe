using System.Globalization;
using BeadBench.Engine;

namespace BeadBench.Sdk;

/// <summary>
/// The single entry point of the ad and analytics SDK: the game starts it once, subscribes to its
/// static events and asks it for interstitials, rewarded videos and the banner.
/// <para>
/// The SDK lives on a persistent scene object "ZTSDK" that <see cref="StartZTSDK"/> creates. Every
/// public operation is static and reaches that object through <see cref="Instance"/>, so the first
/// call starts the SDK. Once the object has been destroyed the SDK stays down for the rest of the
/// run: ad operations do nothing, queries answer false and lookups answer empty text.
/// </para>
/// <para>
/// No ads provider, interstitial pacing or banner pacing is attached to the SDK in this build, so
/// the ad operations answer as they do on a device that has no provider yet: nothing is ever ready
/// and nothing is shown. They still start the SDK and honour the no-ads switch.
/// </para>
/// </summary>
public sealed class ZTSDK : Behaviour
{
    public const string ObjectName = "ZTSDK";

    /// <summary>Stored integer: 1 switches interstitials and banners off for good.</summary>
    public const string NoAdsKey = "ZTSDK_NO_ADS";

    private static RunState? run;

    private bool isPaused;
    private bool noAds;
    private Dictionary<string, object>? configuration;
    private Action<bool>? pauseHandler;

    /// <summary>
    /// The running SDK; starts it when it has not been started in this run. Null once it has been
    /// destroyed, and while the engine is not playing.
    /// </summary>
    public static ZTSDK? Instance
    {
        get
        {
            var state = Run;
            if (state.wasDestroyed)
            {
                return null;
            }

            if (state.instance is null)
            {
                StartZTSDK();
            }

            return state.instance;
        }
    }

    /// <summary>Interstitials and banners are suppressed for this run.</summary>
    internal bool NoAds => noAds;

    /// <summary>The last pause state the engine reported.</summary>
    internal bool IsPaused => isPaused;

    // Each run of the engine (each world) has its own SDK and its own subscribers, so a new run
    // never sees the previous run's destroyed object or handlers.
    private static RunState Run
    {
        get
        {
            var world = World.Current;
            if (run is null || run.world != world)
            {
                run = new RunState(world);
            }

            return run;
        }
    }

    public static event Action? InitializationStartEvent { add => Run.initializationStart += value; remove => Run.initializationStart -= value; }

    public static event Action? InterstitialDisplayEvent { add => Run.interstitialDisplay += value; remove => Run.interstitialDisplay -= value; }

    public static event Action? InterstitialClickEvent { add => Run.interstitialClick += value; remove => Run.interstitialClick -= value; }

    public static event Action? InterstitialCloseEvent { add => Run.interstitialClose += value; remove => Run.interstitialClose -= value; }

    public static event Action? InterstitialFailEvent { add => Run.interstitialFail += value; remove => Run.interstitialFail -= value; }

    public static event Action? VideoDisplayEvent { add => Run.videoDisplay += value; remove => Run.videoDisplay -= value; }

    public static event Action? VideoClickEvent { add => Run.videoClick += value; remove => Run.videoClick -= value; }

    public static event Action? VideoSuccessEvent { add => Run.videoSuccess += value; remove => Run.videoSuccess -= value; }

    public static event Action? VideoCancelEvent { add => Run.videoCancel += value; remove => Run.videoCancel -= value; }

    public static event Action? VideoFailEvent { add => Run.videoFail += value; remove => Run.videoFail -= value; }

    public static event Action? BannerDisplayEvent { add => Run.bannerDisplay += value; remove => Run.bannerDisplay -= value; }

    public static event Action? BackFromBackgroundEvent { add => Run.backFromBackground += value; remove => Run.backFromBackground -= value; }

    public static event Action? SocialInitComplete { add => Run.socialInitComplete += value; remove => Run.socialInitComplete -= value; }

    /// <summary>
    /// Starts the SDK: creates the persistent "ZTSDK" object and reads the stored no-ads switch.
    /// Does nothing once the SDK was destroyed in this run, while the engine is not playing, or
    /// when it is already running.
    /// </summary>
    public static void StartZTSDK()
    {
        var state = Run;
        if (state.wasDestroyed || !Application.IsPlaying || state.instance is not null)
        {
            return;
        }

        var go = new GameObject(ObjectName);
        state.instance = go.AddComponent<ZTSDK>();
        MarkPersistent(go);
        if (StoredSettings.GetInt(NoAdsKey, 0) == 1)
        {
            state.instance.noAds = true;
        }

        EngineConsole.Info($"ZTSDK {ZTSDKVersion.Version} started" + (state.instance.noAds ? " with ads disabled." : "."));
    }

    /// <summary>Whether an interstitial may be shown now at the placement. No interstitial pacing exists, so never.</summary>
    public static bool IsInterstitialReady(string placement)
    {
        _ = Instance;
        return false;
    }

    /// <summary>Shows an interstitial at the placement; without interstitial pacing (or with ads off) nothing is shown and no event follows.</summary>
    public static void ShowInterstitial(string placement) => _ = Instance;

    /// <summary>Whether a rewarded video can be shown now. Without an ads provider, never; no provider is asked.</summary>
    public static bool IsRewardedReady(string placement)
    {
        _ = Instance;
        return false;
    }

    /// <summary>Whether a rewarded video is on screen. Without an ads provider, never.</summary>
    public static bool IsRewardedShowed()
    {
        _ = Instance;
        return false;
    }

    /// <summary>Shows a rewarded video. Without an ads provider nothing is shown and no outcome event is raised.</summary>
    public static void ShowRewarded(string placement) => _ = Instance;

    /// <summary>Shows the banner; without banner pacing (or with ads off) nothing happens.</summary>
    public static void ShowBanner() => _ = Instance;

    /// <summary>Hides the banner at the player's request; without banner pacing (or with ads off) nothing happens.</summary>
    public static void HideBanner() => _ = Instance;

    /// <summary>Asks the ads provider to keep an interstitial loaded; without a provider nothing happens.</summary>
    public static void StartCachingInterstitial() => _ = Instance;

    /// <summary>
    /// Switches interstitials and banners off for the rest of this run and, when
    /// <paramref name="pernament"/>, for every later run. A banner already on screen stays;
    /// rewarded videos are not affected. There is no way back.
    /// </summary>
    public static void DisableAds(bool pernament)
    {
        var sdk = Instance;
        if (sdk is null)
        {
            return;
        }

        if (pernament)
        {
            StoredSettings.SetInt(NoAdsKey, 1);
        }

        sdk.noAds = true;
    }

    /// <summary>The remote value of the key when it is not empty, else the local one.</summary>
    public static string GetParameter(string key)
    {
        var remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    /// <summary>The local configuration's value as text; empty when the SDK is down, the configuration was not loaded or the key is absent.</summary>
    public static string GetLocalParameter(string key)
    {
        var sdk = Instance;
        if (sdk?.configuration is null || key is null || !sdk.configuration.TryGetValue(key, out var value))
        {
            return string.Empty;
        }

        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
    }

    /// <summary>The remote configuration's value; empty text while no remote configuration is attached.</summary>
    public static string GetRemoteParameter(string key)
    {
        _ = Instance;
        return string.Empty;
    }

    /// <summary>The local "appId", or empty text.</summary>
    public static string GetAppId() => GetLocalParameter("appId");

    /// <summary>Installs the local configuration read at start; the values are read back as text.</summary>
    internal void SetConfiguration(Dictionary<string, object>? values) => configuration = values;

    protected override void Awake()
    {
        pauseHandler = OnApplicationPause;
        Application.PauseChanged += pauseHandler;
    }

    protected override void OnDestroy()
    {
        if (pauseHandler is not null)
        {
            Application.PauseChanged -= pauseHandler;
        }

        var state = Run;
        if (state.instance == this)
        {
            state.instance = null;
            state.wasDestroyed = true;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        bool wasPaused = isPaused;
        isPaused = paused;
        if (!paused && wasPaused)
        {
            Run.backFromBackground?.Invoke();
        }
    }

    private sealed class RunState(World world)
    {
        public readonly World world = world;
        public ZTSDK? instance;
        public bool wasDestroyed;
        public Action? initializationStart;
        public Action? interstitialDisplay;
        public Action? interstitialClick;
        public Action? interstitialClose;
        public Action? interstitialFail;
        public Action? videoDisplay;
        public Action? videoClick;
        public Action? videoSuccess;
        public Action? videoCancel;
        public Action? videoFail;
        public Action? bannerDisplay;
        public Action? backFromBackground;
        public Action? socialInitComplete;
    }
}
