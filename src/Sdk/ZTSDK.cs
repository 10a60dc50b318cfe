using System.Collections;
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Platform.Social;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.Pacing;
using BeadBench.Sdk.Providers;
using BeadBench.Sdk.RemoteConfig;
using BeadBench.Sdk.Services;
using Orvella.Privacy;
using Application = BeadBench.Engine.Application;
using Core = Orvella.Core;

namespace BeadBench.Sdk;

/// <summary>
/// The single entry point of the ad and analytics SDK: the game starts it once, subscribes to its
/// static events and asks it for interstitials, rewarded videos and the banner.
/// <para>
/// Behind that façade it owns the start-up order: it reads the local configuration, waits for the
/// player's analytics consent before it starts attribution, analytics consent and the remote
/// configuration, optionally waits for the first remote fetch and, on the first session, for a
/// deep link, waits for the attribution answer, and only then chooses the ads provider.
/// </para>
/// <para>
/// The SDK lives on a persistent scene object "ZTSDK" that <see cref="StartZTSDK"/> creates; its
/// parts live on child objects. Every public operation is static and reaches that object through
/// <see cref="Instance"/>, so the first call starts the SDK. Once the object has been destroyed
/// the SDK stays down for the rest of the run: ad operations do nothing, queries answer false and
/// lookups answer empty text.
/// </para>
/// <para>
/// The chosen provider is wired to the interstitial pacing (<see cref="InterstitialMechanism"/>),
/// the banner pacing (<see cref="BannerMechanism"/>), the ad analytics and the SDK's own events. On
/// the desktop both providers run over the local test-ad network's SDK stand-ins.
/// </para>
/// </summary>
public sealed class ZTSDK : Behaviour
{
    public const string ObjectName = "ZTSDK";

    /// <summary>Stored integer: 1 until the first start, then 0.</summary>
    public const string FirstSessionKey = "ZTSDK_FIRST_SESSION";

    /// <summary>Stored integer: 1 switches interstitials and banners off for good.</summary>
    public const string NoAdsKey = "ZTSDK_NO_ADS";

    /// <summary>The deep-link wait when the configuration names none, or none that reads as a number.</summary>
    public const float DefaultDeepLinkWait = 6f;

    public const string MediationTag = "MP";

    private static RunState? run;

    private bool isPaused;
    private LocalConfiguration? configuration;
    private IAdsProvider? adsProvider;
    private AttributionProvider? attribution;
    private AnalyticsTracker? analyticsTracker;
    private WhitelistMechanism? whitelistMechanism;
    private DeviceRegionMechanism? deviceRegionMechanism;
    private bool isFirstSession;
    private bool noAds;
    private IConsentService? consentService;
    private bool adsInitialized;
    private InterstitialMechanism? interstitialMechanism;
    private bool isSocialCcpaSet;
    private bool reviewPopupShowed;
    private bool isSocialInitStarted;

    private readonly SdkStartupTimeline timeline = new();
    private bool waitingForFetch;
    private Action<bool>? pauseHandler;
    private Action<ConsentType, ConsentStatus>? consentHandler;
    private Action? coreInitializedHandler;
    private Action? initAdsHandler;
    private Action? waitForFetchHandler;
    private Action? fetchOnResumeHandler;
    private Action? firstFetchSucceededHandler;
    private Action? firstFetchFailedHandler;
    private Action? conversionStepHandler;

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

    /// <summary>The running SDK without starting it: null before the start and after destruction (for tools that only look).</summary>
    public static ZTSDK? Running
    {
        get
        {
            var state = Run;
            return state.wasDestroyed ? null : state.instance;
        }
    }

    /// <summary>Set when the ads provider start begins (at most once per run).</summary>
    public static bool InitializationComplete => Run.initializationComplete;

    public IPushMessagingService? PushMessaging { get; private set; }

    public IInAppMessagingService? InAppMessaging { get; private set; }

    public ICrashReportingService? CrashReporting { get; private set; }

    /// <summary>The start-up steps so far, for the SDK inspector.</summary>
    public SdkStartupTimeline StartupTimeline => timeline;

    /// <summary>The consent service the SDK reads (null when the framework has none registered).</summary>
    public IConsentService? ConsentService => consentService;

    /// <summary>The attribution provider; null until the analytics consent is known.</summary>
    public AttributionProvider? Attribution => attribution;

    /// <summary>The local configuration's values; null when it could not be read.</summary>
    public IReadOnlyDictionary<string, object>? LocalValues => configuration?.Values;

    /// <summary>The provider the start-up chose ("MediationAdsProvider ..."), empty before the choice.</summary>
    public string ProviderChoice { get; private set; } = string.Empty;

    public bool IsFirstSession => isFirstSession;

    /// <summary>The installed-app checks (used by the alternative mediation provider).</summary>
    public WhitelistMechanism? Whitelist => whitelistMechanism;

    /// <summary>Interstitials and banners are suppressed for this run.</summary>
    internal bool NoAds => noAds;

    /// <summary>The last pause state the engine reported.</summary>
    internal bool IsPaused => isPaused;

    /// <summary>The ads provider once it has started; null before.</summary>
    public IAdsProvider? AdsProvider => adsProvider;

    /// <summary>The interstitial pacing (made at start).</summary>
    public InterstitialMechanism? Interstitials => interstitialMechanism;

    /// <summary>
    /// Makes the ads provider for a chosen provider class name on the SDK object. Unset, the SDK
    /// makes the real provider on a child object; tests install one to check how the SDK drives a
    /// provider.
    /// </summary>
    internal static Func<string, GameObject, IAdsProvider?>? AdsProviderFactory
    {
        get => Run.adsProviderFactory;
        set => Run.adsProviderFactory = value;
    }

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
    /// Starts the SDK. Does nothing once the SDK was destroyed in this run, while the engine is not
    /// playing, or when it is already running.
    /// </summary>
    public static void StartZTSDK()
    {
        var state = Run;
        if (state.wasDestroyed || !Application.IsPlaying || state.instance is not null)
        {
            return;
        }

        var go = new GameObject(ObjectName);
        var sdk = go.AddComponent<ZTSDK>();
        state.instance = sdk;
        MarkPersistent(go);
        sdk.StartUp();
    }

    /// <summary>Whether an interstitial (mediated or cross-promotion) may be shown now at the placement.</summary>
    public static bool IsInterstitialReady(string placement) => Instance?.interstitialMechanism?.IsInterstitialReady(placement) ?? false;

    /// <summary>
    /// Shows an interstitial at the placement; the banner steps aside first when one is ready. With
    /// ads off nothing is shown and no event follows.
    /// </summary>
    public static void ShowInterstitial(string placement)
    {
        var sdk = Instance;
        if (sdk is null || sdk.noAds || sdk.interstitialMechanism is not { } mechanism)
        {
            return;
        }

        if (mechanism.IsInterstitialReady(placement))
        {
            BannerMechanism.Instance?.FullscreenAdShowed();
        }

        mechanism.ShowInterstitial(placement);
    }

    /// <summary>Whether a rewarded video can be shown now; false (and no provider is asked) while there is no provider.</summary>
    public static bool IsRewardedReady(string placement) => Instance?.adsProvider?.IsVideoAvailable(placement) ?? false;

    /// <summary>Whether a rewarded video is on screen.</summary>
    public static bool IsRewardedShowed() => Instance?.adsProvider?.IsVideoShowed() ?? false;

    /// <summary>Shows a rewarded video; the provider reports the outcome. Not affected by the no-ads switch.</summary>
    public static void ShowRewarded(string placement)
    {
        var provider = Instance?.adsProvider;
        if (provider is null)
        {
            return;
        }

        // A video that will show hides the banner first; the question also lets the provider start
        // a load when it has none.
        if (provider.IsVideoAvailable(placement))
        {
            BannerMechanism.Instance?.FullscreenAdShowed();
        }

        provider.ShowVideo(placement);
    }

    /// <summary>Shows the banner through the banner pacing; with ads off nothing happens.</summary>
    public static void ShowBanner()
    {
        var sdk = Instance;
        if (sdk is not null && !sdk.noAds)
        {
            BannerMechanism.Instance?.ShowBanner();
        }
    }

    /// <summary>Hides the banner at the player's request (it stays hidden after full-screen ads); with ads off nothing happens.</summary>
    public static void HideBanner()
    {
        var sdk = Instance;
        if (sdk is not null && !sdk.noAds)
        {
            BannerMechanism.Instance?.HideBanner(true);
        }
    }

    /// <summary>Asks the ads provider to keep an interstitial loaded, unless ads are off.</summary>
    public static void StartCachingInterstitial()
    {
        var sdk = Instance;
        if (sdk is not null && !sdk.noAds)
        {
            sdk.interstitialMechanism?.StartCachingInterstitial();
        }
    }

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
    public static string GetLocalParameter(string key) => Instance?.configuration?.GetText(key) ?? string.Empty;

    /// <summary>The remote configuration's value; empty text before the first successful fetch.</summary>
    public static string GetRemoteParameter(string key) => Instance is null ? string.Empty : RemoteConfigProvider.GetValueForKey(key);

    /// <summary>The local "appId", or empty text.</summary>
    public static string GetAppId() => GetLocalParameter("appId");

    /// <summary>The device's country as a two-letter code.</summary>
    public static string GetDeviceRegion() => Instance?.deviceRegionMechanism?.GetDeviceLocalization() ?? DeviceRegionMechanism.DefaultRegion;

    /// <summary>
    /// In review mode the advertising-identifier consent is asked once per run, unless the
    /// parameter "ZTSDK_SHOW_IDFA_POPUP" is "FALSE" (any case) or the player already denied it.
    /// </summary>
    public static void SetReviewMode(bool reviewMode)
    {
        var sdk = Instance;
        if (sdk is null || !reviewMode || sdk.reviewPopupShowed)
        {
            return;
        }

        if (string.Equals(GetParameter("ZTSDK_SHOW_IDFA_POPUP"), "FALSE", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        sdk.reviewPopupShowed = true;
        _ = AskForAdvertisingIdentifierAsync();
    }

    /// <summary>Asks for the privacy-policy and analytics consent together; completes when the views have finished.</summary>
    public static async Task ShowConsent()
    {
        var service = Instance?.consentService ?? Core.GetService<IConsentService>();
        if (service is null)
        {
            throw new InvalidOperationException("No consent service is registered, so consent cannot be asked for.");
        }

        _ = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    public static void SendEvent(string name)
    {
        if (Instance is not null)
        {
            NativeAnalyticsBinding.LogEvent(name);
        }
    }

    public static void SendEvent(string name, Dictionary<string, object> parameters)
    {
        if (Instance is not null)
        {
            NativeAnalyticsBinding.LogEvent(name, parameters!);
        }
    }

    public static void SetProperty(string propertyName, string propertyValue)
    {
        if (Instance is not null)
        {
            NativeAnalyticsBinding.SetProperty(propertyName, propertyValue);
        }
    }

    public static void RegisterNotification()
    {
        if (Instance is not null)
        {
            NativeAnalyticsBinding.ManualRegisterNotification();
        }
    }

    /// <summary>Reports a rewarded video that could not be offered at the placement.</summary>
    public static void TrackNoRewardedVideo(string placement) => Instance?.analyticsTracker?.TrackAdFail(AdType.rewarded, placement);

    public static void CrashSetCustomKey(string key, string value) => Crash()?.SetCustomKey(key, value);

    public static void CrashSetCustomKey(string key, int value) => Crash()?.SetCustomKey(key, value);

    public static void CrashSetCustomKey(string key, float value) => Crash()?.SetCustomKey(key, value);

    public static void CrashSetCustomKey(string key, double value) => Crash()?.SetCustomKey(key, value);

    public static void CrashLogMessage(string message) => Crash()?.LogMessage(message);

    public static void CrashSetUserId(string identifier) => Crash()?.SetUserId(identifier);

    public static void CrashLogException(Exception ex) => Crash()?.LogException(ex);

    public static void SetCrashCollectionEnabled(bool enabled) => Crash()?.SetCrashCollectionEnabled(enabled);

    /// <summary>Opens the system's Wi-Fi settings.</summary>
    public static void ShowWifiSettings()
    {
        if (Instance is not null)
        {
            NativePlatform.Current.Device.OpenWifiSettings();
        }
    }

    /// <summary>Installs a local configuration made in code (tests); the values are read back as text.</summary>
    internal void SetConfiguration(Dictionary<string, object>? values) =>
        configuration = values is null ? null : LocalConfiguration.FromValues(values);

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

        if (coreInitializedHandler is not null)
        {
            Core.InitializationSucceeded -= coreInitializedHandler;
        }

        SubscribeConsent(null);
        var state = Run;
        if (state.instance == this)
        {
            state.instance = null;
            state.wasDestroyed = true;
        }
    }

    private static ICrashReportingService? Crash()
    {
        var sdk = Instance;
        if (sdk is null)
        {
            return null;
        }

        return sdk.CrashReporting ??= Core.GetService<ICrashReportingService>();
    }

    private static async Task AskForAdvertisingIdentifierAsync()
    {
        try
        {
            var service = Core.GetService<IConsentService>();
            if (service is not null && service.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Denied)
            {
                _ = await service.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
            }
        }
        catch (Exception e)
        {
            EngineConsole.Error("Error while showing popup: " + e.Message);
        }
    }

    // ---- start-up ----

    private void StartUp()
    {
        interstitialMechanism = AddChild<InterstitialMechanism>(InterstitialMechanism.ObjectName);
        WireInterstitialEvents(interstitialMechanism);
        consentService = Core.GetService<IConsentService>();
        PrepareAnalyticsBinding();
        if (StoredSettings.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            StoredSettings.SetInt(FirstSessionKey, 0);
        }

        if (StoredSettings.GetInt(NoAdsKey, 0) == 1)
        {
            noAds = true;
        }

        SubscribeConsent(consentService);
        whitelistMechanism = AddChild<WhitelistMechanism>(WhitelistMechanism.ObjectName);
        deviceRegionMechanism = AddChild<DeviceRegionMechanism>(DeviceRegionMechanism.ObjectName);
        configuration = LocalConfiguration.Load(LocalConfiguration.PathIn(Application.StreamingAssetsPath));

        // Once the local configuration is in, so its cross-promotion interval counts before any fetch.
        interstitialMechanism.Initialize();
        analyticsTracker = new AnalyticsTracker();
        EngineConsole.Info($"ZTSDK {ZTSDKVersion.Version} started" + (isFirstSession ? " (first session)" : string.Empty)
            + (noAds ? " with ads disabled." : ".")
            + (consentService is null ? " No consent service is registered yet; consent-gated services wait for one." : string.Empty));
        CheckAndInitProviders();
        coreInitializedHandler = OnCoreInitialized;
        Core.InitializationSucceeded += coreInitializedHandler;
    }

    private void PrepareAnalyticsBinding()
    {
        AddChild<AppInstanceIdReceiver>(AppInstanceIdReceiver.ObjectName);
        NativeAnalyticsBinding.RequestAppInstanceId();
    }

    private T AddChild<T>(string name)
        where T : Component, new()
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }

    private void OnCoreInitialized()
    {
        var service = Core.GetService<IConsentService>();
        if (ReferenceEquals(service, consentService))
        {
            return;
        }

        // A consent service registered after the SDK started: listen to it and start what waited for it.
        consentService = service;
        SubscribeConsent(service);
        CheckAndInitProviders();
    }

    private void SubscribeConsent(IConsentService? service)
    {
        if (consentHandler is not null && Run.subscribedConsent is { } previous)
        {
            previous.ConsentStatusChanged -= consentHandler;
            Run.subscribedConsent = null;
        }

        if (service is not null)
        {
            consentHandler ??= OnConsentStatusChanged;
            service.ConsentStatusChanged += consentHandler;
            Run.subscribedConsent = service;
        }
    }

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus) => CheckAndInitProviders();

    private ConsentStatus Status(ConsentType type) => consentService?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    /// <summary>Runs at start, on every consent change and when the social SDK has initialised; each step is independent.</summary>
    internal void CheckAndInitProviders()
    {
        if (IsDestroyed)
        {
            return;
        }

        var analytics = Status(ConsentType.Analytics);
        if (analytics != ConsentStatus.Unknown && !timeline.Has(SdkStartupTimeline.ConsentKnown))
        {
            timeline.Record(SdkStartupTimeline.ConsentKnown, "analytics " + (analytics == ConsentStatus.Granted ? "granted" : "denied"));
        }

        if (analytics != ConsentStatus.Unknown && attribution is null)
        {
            InitAttribution(analytics == ConsentStatus.Granted);
        }

        if (analytics != ConsentStatus.Unknown && InAppMessaging is null)
        {
            InitInAppMessaging();
        }

        PushMessaging ??= Core.GetService<IPushMessagingService>();
        CrashReporting ??= Core.GetService<ICrashReportingService>();

        if (GameObject.Find(BannerMechanism.ObjectName) is null)
        {
            var banner = AddChild<BannerMechanism>(BannerMechanism.ObjectName);
            banner.BannerShown += () => Run.bannerDisplay?.Invoke();
        }

        if (!RemoteConfigProvider.RemoteConfigInitialized && analytics != ConsentStatus.Unknown)
        {
            bool granted = analytics == ConsentStatus.Granted;
            NativeAnalyticsBinding.SetConsent(granted);
            CrashReporting?.SetCrashCollectionEnabled(granted);
            InitRemoteConfig();
        }

        if (!adsInitialized)
        {
            if (GetLocalParameter("initialize_after_remote_config") == "TRUE" && !RemoteConfigProvider.RemoteConfigFetched)
            {
                if (!waitingForFetch)
                {
                    waitingForFetch = true;
                    waitForFetchHandler = WaitForFetchConfig;
                    RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent += waitForFetchHandler;
                    RemoteConfigProvider.RemoteConfigFetchedFailEvent += waitForFetchHandler;
                }
            }
            else
            {
                StartAdsSequence();
            }
        }

        var social = NativePlatform.Current.Social;
        if (!isSocialInitStarted && !social.IsInitialized)
        {
            isSocialInitStarted = true;
            social.Init(GetLocalParameter("Facebook_appId"), "en_US", OnSocialInitComplete);
        }

        if (social.IsInitialized && !isSocialCcpaSet && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
        {
            SetCCPA(social);
        }

        analyticsTracker?.TrackNoTablet();
    }

    private void InitAttribution(bool hasGdprConsent)
    {
        attribution = AddChild<AttributionProvider>(AttributionProvider.ObjectName);
        attribution.SetConsent(hasGdprConsent);
        conversionStepHandler = OnFirstConversionAnswer;
        attribution.ReceivedConversionData += conversionStepHandler;
        attribution.Initialize(GetLocalParameter("AppsFlyer_appId"), GetLocalParameter("AppsFlyer_devKey"));
    }

    private void OnFirstConversionAnswer()
    {
        attribution!.ReceivedConversionData -= conversionStepHandler;
        timeline.Record(SdkStartupTimeline.AttributionAnswer, attribution.AnswerSummary);
    }

    private void InitInAppMessaging()
    {
        InAppMessaging = Core.GetService<IInAppMessagingService>();
        if (InAppMessaging is not null && Status(ConsentType.Profiling) == ConsentStatus.Granted)
        {
            InAppMessaging.AutomaticDataCollectionEnabled = true;
        }
    }

    private void InitRemoteConfig()
    {
        if (RemoteConfigProvider.RemoteConfigInitialized)
        {
            return;
        }

        AddChild<RemoteConfigProvider>(RemoteConfigProvider.ObjectName);
        fetchOnResumeHandler = RemoteConfigProvider.FetchRemoteConfigNow;
        Run.backFromBackground += fetchOnResumeHandler;
        firstFetchSucceededHandler = () => OnFirstFetch(true);
        firstFetchFailedHandler = () => OnFirstFetch(false);
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent += firstFetchSucceededHandler;
        RemoteConfigProvider.RemoteConfigFetchedFailEvent += firstFetchFailedHandler;
        RemoteConfigProvider.Initialize();
        RemoteConfigProvider.RemoteConfigInitializedSuccessfulEvent += OnRemoteConfigInitialized;
    }

    private static void OnRemoteConfigInitialized() => RemoteConfigProvider.FetchRemoteConfigNow();

    private void OnFirstFetch(bool succeeded)
    {
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent -= firstFetchSucceededHandler;
        RemoteConfigProvider.RemoteConfigFetchedFailEvent -= firstFetchFailedHandler;
        var values = RemoteConfigProvider.Instance?.Values.Count ?? 0;
        timeline.Record(SdkStartupTimeline.RemoteFetch, succeeded
            ? values.ToString(CultureInfo.InvariantCulture) + " remote values"
            : "failed; the local values stand");
    }

    private void WaitForFetchConfig()
    {
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent -= waitForFetchHandler;
        RemoteConfigProvider.RemoteConfigFetchedFailEvent -= waitForFetchHandler;
        if (!adsInitialized)
        {
            StartAdsSequence();
        }
    }

    private void StartAdsSequence()
    {
        // Marked before the sequence runs, so a second provider check in the same frame cannot start another.
        adsInitialized = true;
        StartSequence(WaitBeforeInitAdsProvider());
    }

    private IEnumerator WaitBeforeInitAdsProvider()
    {
        adsInitialized = true;
        yield return WaitForEndOfFrame.Instance;
        float wait = ShouldWaitBeforeIS();
        if (wait > 0f)
        {
            yield return new WaitForSecondsRealtime(wait);
            timeline.Record(SdkStartupTimeline.DeepLinkWait, wait.ToString("0.##", CultureInfo.InvariantCulture) + " s (first session)");
        }
        else
        {
            timeline.Record(SdkStartupTimeline.DeepLinkWait, isFirstSession ? "none (not asked for)" : "none (not the first session)");
        }

        // Without a decided analytics consent there is no attribution provider yet. Ads are not
        // started before the player has decided: the provider start waits until attribution exists.
        while (attribution is null)
        {
            yield return null;
        }

        if (attribution.HasConversionData)
        {
            InitAds();
        }
        else
        {
            initAdsHandler ??= InitAds;
            attribution.ReceivedConversionData += initAdsHandler;
        }
    }

    /// <summary>The deep-link wait in real seconds: none unless first session and "wait_for_deeplink" is "TRUE".</summary>
    internal float ShouldWaitBeforeIS()
    {
        float time = DefaultDeepLinkWait;
        if (!isFirstSession || GetLocalParameter("wait_for_deeplink") != "TRUE")
        {
            return 0f;
        }

        var configured = configuration?.GetText("deepling_wait_time");
        if (configured is not null)
        {
            if (float.TryParse(configured, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed) && parsed >= 0f)
            {
                time = parsed;
            }
            else
            {
                EngineConsole.Warning($"ZTSDK: \"deepling_wait_time\" is '{configured}', not a number of seconds; waiting {DefaultDeepLinkWait} s.");
            }
        }

        return time;
    }

    private void InitAds()
    {
        if (attribution is not null && initAdsHandler is not null)
        {
            attribution.ReceivedConversionData -= initAdsHandler;
        }

        var state = Run;
        if (state.initializationComplete)
        {
            return;
        }

        state.initializationComplete = true;
        state.initializationStart?.Invoke();

        bool autoInterstitialCaching = GetLocalParameter("manual_interstitial_caching") != "TRUE";
        string tag;
        string providerName;
        List<string> ids;
        if (AndroidUtils.GetCurrentStorefront() == AndroidUtils.Storefront.AltAppGallery)
        {
            tag = "alternative store";
            providerName = "AltStoreAdsService";
            ids = [];
        }
        else
        {
            tag = GetParameter("ads_mediation");
            if (tag == MediationTag)
            {
                providerName = "MediationAdsProvider";
                ids = [GetLocalParameter("MoPub_rewarded"), GetLocalParameter("MoPub_interstitial"), GetLocalParameter("MoPub_banner")];
            }
            else
            {
                providerName = "AltMediationAdsProvider";
                ids = [GetLocalParameter("IronSource_id")];
            }
        }

        adsProvider = state.adsProviderFactory is { } factory ? factory(providerName, GameObject) : MakeProvider(providerName);
        var shownTag = tag.Length == 0 ? "(empty)" : tag;
        var shownIds = string.Join(", ", ids.Select(Secrets.Mask));
        ProviderChoice = $"{providerName} for tag {shownTag}";
        EngineConsole.Info($"ZTSDK: ads provider tag {shownTag} chooses {providerName} with identifiers [{shownIds}], interstitial auto-caching {(autoInterstitialCaching ? "on" : "off")}"
            + (adsProvider is null ? "; that provider is not part of this build, so no ads are offered." : "."));
        if (ids.Exists(string.IsNullOrEmpty))
        {
            EngineConsole.Error($"ZTSDK: the local configuration lacks an identifier {providerName} needs.");
        }

        if (adsProvider is not null)
        {
            adsProvider.SetConsent(Status(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
            SetAdEvents(adsProvider);
        }

        SetMediationOnAttribution(GetParameter("ads_mediation"));
        adsProvider?.Initialize(ids, autoInterstitialCaching);
        if (BannerMechanism.Instance is { } banner)
        {
            banner.AdsProvider = adsProvider;
        }

        if (interstitialMechanism is not null)
        {
            interstitialMechanism.AdsProvider = adsProvider;
        }

        timeline.Record(SdkStartupTimeline.ProviderStart, adsProvider is null ? ProviderChoice + " (none installed)" : ProviderChoice);
    }

    /// <summary>The provider of that class name on its own child object; null for one this build does not have.</summary>
    private IAdsProvider? MakeProvider(string providerName) => providerName switch
    {
        nameof(MediationAdsProvider) => AddChild<MediationAdsProvider>(providerName),
        nameof(AltMediationAdsProvider) => AddChild<AltMediationAdsProvider>(providerName),
        _ => null,
    };

    /// <summary>
    /// The pacing's interstitial events become the SDK's. They are wired when the pacing is made, not
    /// when the provider starts, so a cross-promotion interstitial shown before then is heard too.
    /// </summary>
    private void WireInterstitialEvents(InterstitialMechanism mechanism)
    {
        var state = Run;
        mechanism.InterstitialCloseEvent += () => state.interstitialClose?.Invoke();
        mechanism.InterstitialDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
            state.interstitialDisplay?.Invoke();
        };
        mechanism.InterstitialClickEvent += () => state.interstitialClick?.Invoke();
        mechanism.InterstitialFailEvent += () => state.interstitialFail?.Invoke();
    }

    private void SetMediationOnAttribution(string tag) =>
        attribution?.SetAdditionalData(new Dictionary<string, string> { ["mediation"] = tag.Length == 0 ? "IS" : tag });

    private void SetAdEvents(IAdsProvider provider)
    {
        static AdType TypeOf(bool realVideo) => realVideo ? AdType.rewarded : AdType.interstitial;
        var state = Run;
        provider.VideoCachedSuccessfulEvent += () => analyticsTracker!.TrackFill(AdType.rewarded);
        provider.VideoCaneceledEvent += _ =>
        {
            state.videoCancel?.Invoke();
            analyticsTracker!.TrackFill(AdType.rewarded);
        };
        provider.VideoClickEvent += _ => state.videoClick?.Invoke();
        provider.VideoSuccessEvent += _ => state.videoSuccess?.Invoke();
        provider.VideoFailEvent += (placement, realVideo) =>
        {
            analyticsTracker!.TrackAdFail(TypeOf(realVideo), placement);
            state.videoFail?.Invoke();
        };
        provider.VideoDisplayEvent += (placement, realVideo) =>
        {
            analyticsTracker!.TrackDisplay(TypeOf(realVideo), placement);
            state.videoDisplay?.Invoke();
        };
        provider.BannerShowEvent += () =>
        {
            analyticsTracker!.TrackDisplay(AdType.banner, string.Empty);
            state.bannerDisplay?.Invoke();
        };
    }

    private void OnSocialInitComplete()
    {
        Run.socialInitComplete?.Invoke();
        CheckAndInitProviders();
    }

    private void SetCCPA(ISocialSdk social)
    {
        social.SetDataProcessingOptions([]);
        isSocialCcpaSet = true;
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
        public bool initializationComplete;
        public IConsentService? subscribedConsent;
        public Func<string, GameObject, IAdsProvider?>? adsProviderFactory;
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
