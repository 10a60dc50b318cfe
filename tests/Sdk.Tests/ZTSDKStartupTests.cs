/*
 * Checks the SDK's start-up from the consent decision to the started ads provider. A test writes a
 * plist, sets consent statuses and swaps in plug-ins or a provider factory, then calls StartZTSDK
 * and steps frames until a condition holds. That order matters, because these inputs are read
 * during start-up. Consent opens attribution and remote configuration, and the ads provider starts
 * last, after the waits the plist asks for. SdkTestRun resets the framework core and builds a new
 * engine host for each test.
 */
using BeadBench.DevServer;
using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Native;
using BeadBench.Platform.RemoteConfig;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.RemoteConfig;
using BeadBench.Sdk.Services;
using BeadBench.Sdk.Tests.Support;
using Orvella.Privacy;

namespace BeadBench.Sdk.Tests;

/// <summary>The consent-aware start-up order, the provider choice and how the SDK drives a provider.</summary>
public sealed class ZTSDKStartupTests
{
    /// <summary>
    /// Switches off both optional waits, for the deep link and for the remote configuration, so the
    /// provider start depends only on consent and attribution.
    /// </summary>
    private static readonly string NoDeepLinkWait = Plists.Shipped(("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "FALSE"));

    [Fact]
    public void WithConsentUndecidedNothingGatedStartsAndGrantingStartsAttributionThenRemoteConfigInOneNotification()
    {
        using var run = new SdkTestRun(plist: NoDeepLinkWait);
        ZTSDK.StartZTSDK();
        // Gives start-up ample frames to begin something too early; checking straight after the
        // call would prove little.
        run.Host.RunFrames(30);

        var sdk = ZTSDK.Instance!;
        Assert.Null(sdk.Attribution);
        Assert.Null(GameObject.Find(AttributionProvider.ObjectName));
        Assert.Null(GameObject.Find(RemoteConfigProvider.ObjectName));
        Assert.False(RemoteConfigProvider.RemoteConfigInitialized);
        Assert.False(ZTSDK.InitializationComplete);

        // Raises the change within the call, and no frame is stepped before the checks that
        // follow. They therefore show that both services were created inside the notification and
        // not on a later frame.
        run.Consent.Decide(ConsentType.Analytics, ConsentStatus.Granted);

        // Both exist when the notification returns, attribution first among the SDK's children.
        var children = ChildNames(sdk);
        // The first half of the condition is needed because IndexOf gives -1 for a missing child,
        // which would pass the comparison on its own.
        Assert.True(children.IndexOf(AttributionProvider.ObjectName) >= 0 && children.IndexOf(AttributionProvider.ObjectName) < children.IndexOf(RemoteConfigProvider.ObjectName), string.Join(", ", children));
        Assert.True(RemoteConfigProvider.RemoteConfigInitialized);
        Assert.True(sdk.Attribution!.HasGdprConsent);
        Assert.True(run.Sink.AnalyticsConsent);

        // The deferred ads start-up goes on once attribution has answered.
        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));
    }

    /// <summary>
    /// A decided status starts both services whether it is granted or denied. The decision changes
    /// only what they are told and what is recorded.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, true)]
    [InlineData(ConsentStatus.Denied, false)]
    public void ADecidedAnalyticsConsentStartsAttributionAndRemoteConfigWithThatConsent(ConsentStatus status, bool granted)
    {
        // The core is left unstarted so that the crash reporting service can be added before
        // Initialize, next to a consent service whose status is already decided.
        using var run = new SdkTestRun(plist: NoDeepLinkWait, startCore: false);
        run.Consent.SetConsentStatus(ConsentType.Analytics, status);
        Orvella.Core.AddService(run.Consent);
        Orvella.Core.AddService(new CrashReportingService());
        Orvella.Core.Initialize();
        // Crash collection starts at the opposite of the expected value, so the later check passes
        // only if start-up really set it.
        run.Platform.Crash.SetCollectionEnabled(!granted);

        ZTSDK.StartZTSDK();

        var sdk = ZTSDK.Instance!;
        Assert.NotNull(sdk.Attribution);
        Assert.Equal(granted, sdk.Attribution.HasGdprConsent);
        Assert.True(RemoteConfigProvider.RemoteConfigInitialized);
        Assert.Equal(granted, run.Sink.AnalyticsConsent);
        Assert.Equal(granted, run.Platform.Crash.IsCollectionEnabled);
        // Start-up must write the consent to the event file exactly once.
        var consentLine = Assert.Single(run.EventFile(), e => e.Kind == AnalyticsEventKind.Consent);
        Assert.Equal(granted, consentLine.Granted);

        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));
        // The ad network user property is written only with consent; after a denial it must be
        // absent from the file.
        Assert.Equal(granted, run.EventFile().Any(e => e.Kind == AnalyticsEventKind.UserProperty && e.Name == "ad_network"));
    }

    /// <summary>
    /// All three outcomes must end the wait: a good answer, an error from the server, and a plug-in
    /// that never gets as far as fetching.
    /// </summary>
    public static TheoryData<string> FetchOutcomes => ["success", "failure", "initialisation failure"];

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void WaitingForTheRemoteConfigurationHoldsTheProviderStartUntilTheFirstFetchEnds(string outcome)
    {
        using var server = new DevServerScope();
        using var run = new SdkTestRun(plist: Plists.Shipped(("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "TRUE")), services: server.Address);
        // Only the failure case makes the server answer with an error. The other two use the slow
        // mode with one second, which leaves time to look at the state while the fetch is still
        // open.
        server.Server.Faults.Set("remote-config", outcome == "failure" ? FaultMode.Error500 : FaultMode.Slow, TimeSpan.FromSeconds(1));
        if (outcome == "initialisation failure")
        {
            // Must be replaced before StartZTSDK, since start-up initialises the plug-in that is
            // set at that moment.
            run.Platform.RemoteConfig = new FailingRemoteConfig(run.Platform);
        }

        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        // Attribution answers after about 0.1 s of engine time, so in the success case it is done
        // while the server still holds its answer. What keeps the provider waiting is then the
        // remote configuration alone.
        bool attributionFirst = run.RunUntil(() => ZTSDK.Instance!.Attribution!.HasConversionData);

        Assert.True(attributionFirst);
        // Only the success case is sure to have a fetch still open at this point; the failing ones
        // may already have ended.
        if (outcome == "success")
        {
            // The server is still holding its slow answer.
            Assert.False(RemoteConfigProvider.RemoteConfigFetched);
            Assert.False(ZTSDK.InitializationComplete);
        }

        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));
        // Fetched means that the first attempt is over, whatever its result. Ready is true only
        // when values arrived, so code that needs values must look at that one.
        Assert.True(RemoteConfigProvider.RemoteConfigFetched);
        Assert.Equal(outcome == "success", RemoteConfigProvider.RemoteConfigReady);
        var steps = ZTSDK.Instance!.StartupTimeline.Entries.Select(e => e.Step).ToList();
        Assert.True(steps.IndexOf(SdkStartupTimeline.RemoteFetch) < steps.IndexOf(SdkStartupTimeline.ProviderStart), string.Join(", ", steps));
    }

    /// <summary>
    /// The wait applies only in the first session and only when it is switched on. A missing time
    /// (null removes the key) and one that is no number both fall back to 6 seconds, while "2.5" is
    /// used as written.
    /// </summary>
    [Theory]
    [InlineData(true, "TRUE", null, 6.0)]
    [InlineData(true, "TRUE", "abc", 6.0)]
    [InlineData(true, "TRUE", "2.5", 2.5)]
    [InlineData(true, "FALSE", "2.5", 0.0)]
    [InlineData(false, "TRUE", "2.5", 0.0)]
    public void TheFirstSessionWaitsForADeepLinkTheConfiguredRealSeconds(bool firstSession, string waitForDeepLink, string? waitTime, double expected)
    {
        using var run = new SdkTestRun(plist: Plists.Shipped(("initialize_after_remote_config", "FALSE"), ("wait_for_deeplink", waitForDeepLink), ("deepling_wait_time", waitTime)));
        if (!firstSession)
        {
            // A stored 0 marks the first session as over.
            StoredSettings.SetInt(ZTSDK.FirstSessionKey, 0);
        }

        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        float providerStart = -1f;
        // Subscribed before the start, because with no wait the event may come early.
        ZTSDK.InitializationStartEvent += () => providerStart = Time.RealtimeSinceStartup;
        float started = Time.RealtimeSinceStartup;
        ZTSDK.StartZTSDK();
        // Stops scaled time, so the wait can only end if it is counted in real seconds. A game
        // paused by its time scale must not hold up the ads.
        Time.TimeScale = 0f;

        Assert.True(run.RunUntil(() => providerStart >= 0f, wallSeconds: 20));
        float waited = providerStart - started;
        // The upper bound leaves 0.75 s for attribution and frame steps: a wait of 2.5 must end
        // between 2.5 and 3.25.
        Assert.InRange(waited, expected, expected + 0.75);
        // The default of 1 stands for "not stored", so a 0 shows that start-up itself closed the
        // first session.
        Assert.Equal(0, StoredSettings.GetInt(ZTSDK.FirstSessionKey, 1));
    }

    /// <summary>
    /// The rows give the local tag, the remote file, the expected provider, its identifiers and the
    /// tag attribution is told. A remote MP wins over a local IS. Two empty tags fall back to IS.
    /// The match is case-sensitive: "mp" selects the fallback provider, yet attribution still
    /// receives "mp" unchanged.
    /// </summary>
    public static TheoryData<string, string?, string, string[], string> Choices => new()
    {
        { "IS", """{"ads_mediation": "MP"}""", "MediationAdsProvider", ["test-rewarded-unit-0000-0000-fake0001", "test-interstitial-unit-0000-0000-fake0002", "test-banner-unit-0000-0000-fake0003"], "MP" },
        { "", """{"ads_mediation": ""}""", "AltMediationAdsProvider", ["testappkeyfake0000is01"], "IS" },
        { "MP", null, "MediationAdsProvider", ["test-rewarded-unit-0000-0000-fake0001", "test-interstitial-unit-0000-0000-fake0002", "test-banner-unit-0000-0000-fake0003"], "MP" },
        { "mp", null, "AltMediationAdsProvider", ["testappkeyfake0000is01"], "mp" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheProviderTagIsTheRemoteValueOverTheLocalOneAndTheAttributionSdkIsToldIt(string localTag, string? remote, string chosen, string[] ids, string mediation)
    {
        using var server = new DevServerScope();
        // Without a remote value the server serves an empty object, so the fetch succeeds and
        // simply has no tag to offer.
        server.Write(RemoteConfigEndpoints.FileName, remote ?? "{}");
        // The wait for the remote configuration is switched on here, because otherwise the
        // provider could be chosen before the remote tag arrives.
        using var run = new SdkTestRun(plist: Plists.Shipped(("ads_mediation", localTag), ("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "TRUE")), services: server.Address);
        var made = new List<string>();
        var provider = new RecordingAdsProvider();
        // The factory replaces the real provider, and the recorded names show which one would have
        // been made and that it was made only once.
        ZTSDK.AdsProviderFactory = (name, _) =>
        {
            made.Add(name);
            return provider;
        };
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        ZTSDK.StartZTSDK();

        Assert.True(run.RunUntil(() => provider.Ids is not null));
        Assert.Equal([chosen], made);
        Assert.Equal(ids, provider.Ids);
        var attribution = (BeadBench.Platform.Attribution.DesktopAttributionSdk)run.Platform.Attribution;
        Assert.Equal(mediation, attribution.State.AdditionalData["mediation"]);
    }

    /// <summary>
    /// The store build is recognised by the suffix of the application identifier, which is
    /// therefore set before the SDK starts.
    /// </summary>
    [Fact]
    public void TheStoreBuildChoosesTheStoreProviderWithNoIdentifiers()
    {
        using var run = new SdkTestRun(plist: NoDeepLinkWait);
        ((BeadBench.Platform.Device.DesktopDeviceUtilities)run.Platform.Device).ApplicationIdentifier = "com.tallbrook.beadbench" + AndroidUtils.AlternativeStoreSuffix;
        var provider = new RecordingAdsProvider();
        string? made = null;
        ZTSDK.AdsProviderFactory = (name, _) =>
        {
            made = name;
            return provider;
        };
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        ZTSDK.StartZTSDK();

        Assert.True(run.RunUntil(() => provider.Ids is not null));
        Assert.Equal("AltStoreAdsService", made);
        // The list is empty but not null: the provider was initialised, only without identifiers.
        Assert.Empty(provider.Ids!);
    }

    [Fact]
    public void TheProviderGetsItsConsentAndIdentifiersAndItsEventsReachAnalyticsAndTheGame()
    {
        // Manual caching is switched on in the plist, and the provider must hear it the other way
        // round, as automatic caching set to false.
        using var run = new SdkTestRun(plist: Plists.Shipped(("wait_for_deeplink", "FALSE"), ("initialize_after_remote_config", "FALSE"), ("manual_interstitial_caching", "TRUE")));
        var provider = new RecordingAdsProvider();
        ZTSDK.AdsProviderFactory = (_, _) => provider;
        run.Consent.SetConsentStatus(ConsentType.Analytics | ConsentType.PrivacyPolicy | ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        var raised = new List<string>();
        ZTSDK.VideoDisplayEvent += () => raised.Add("display");
        ZTSDK.VideoFailEvent += () => raised.Add("fail");
        ZTSDK.VideoSuccessEvent += () => raised.Add("success");
        ZTSDK.VideoCancelEvent += () => raised.Add("cancel");
        ZTSDK.BannerDisplayEvent += () => raised.Add("banner");

        // Asking before start-up is allowed and answers false.
        Assert.False(ZTSDK.IsRewardedReady("General"));
        ZTSDK.StartZTSDK();
        Assert.True(run.RunUntil(() => provider.Ids is not null));

        // Consent has to reach the provider before Initialize, so that it never starts without
        // knowing it.
        Assert.Equal(["SetConsent", "Initialize"], provider.Calls);
        Assert.True(provider.Consent);
        Assert.False(provider.AutoInterstitialCaching);

        // The flag tells a rewarded video (true) from an interstitial (false). That is why the
        // display is logged as rewarded and the failure at "Collect" as interstitial.
        provider.RaiseVideoDisplay("BeadColor_Frog", true);
        provider.RaiseVideoFail("Collect", false);
        provider.RaiseVideoCancel();
        provider.RaiseVideoSuccess();
        provider.RaiseBannerShow();

        // No frame is stepped in between, so the provider's events are passed on to the game
        // within the raising call and in the same order.
        Assert.Equal(["display", "fail", "cancel", "success", "banner"], raised);
        // Parameters are sorted by key to give a stable text, and the "no_tablet" event is left
        // out because it has nothing to do with the ads raised here.
        var named = run.EventFile().Where(e => e.Kind == AnalyticsEventKind.Event && e.Name != "no_tablet").Select(e => e.Name + " " + string.Join(" ", e.Parameters?.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value) ?? [])).ToList();
        // The five raised events do not map one to one onto these four lines. The display alone
        // gives two, "ad" and "ad_video", both with its placement.
        Assert.Equal(
        [
            "ad ad_location=BeadColor_Frog ad_type=rewarded",
            "ad_video ad_location=BeadColor_Frog",
            "ad_fail ad_location=Collect ad_type=interstitial",
            "ad_fill ad_type=rewarded",
        ], named);
        Assert.Equal(1, StoredSettings.GetInt(AnalyticsTracker.DisplayedAdsCountKey, 0));
    }

    /// <summary>
    /// Passing false to DisableAds switches ads off for this run only, so nothing may be stored.
    /// Rewarded videos are exempt because the player asks for them.
    /// </summary>
    [Fact]
    public void AdsOffForOneRunStopInterstitialCachingButRewardedVideosStillReachTheProvider()
    {
        using var run = new SdkTestRun(plist: NoDeepLinkWait);
        var provider = new RecordingAdsProvider { VideoAvailable = true };
        ZTSDK.AdsProviderFactory = (_, _) => provider;
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        Assert.True(run.RunUntil(() => provider.Ids is not null));
        // Drops the start-up calls, so the comparison below covers only what follows.
        provider.Calls.Clear();

        ZTSDK.DisableAds(false);
        ZTSDK.StartCachingInterstitial();
        ZTSDK.ShowRewarded("General");

        // The caching request is missing because it was stopped before the provider. The rewarded
        // video is first checked for availability and then shown.
        Assert.Equal(["IsVideoAvailable", "ShowVideo General"], provider.Calls);
        Assert.False(StoredSettings.HasKey(ZTSDK.NoAdsKey));
    }

    [Fact]
    public void ComingBackFromTheBackgroundFetchesTheRemoteConfigurationAgainOncePerPause()
    {
        using var run = new SdkTestRun(plist: NoDeepLinkWait);
        // Set before the start, so the first fetch is counted as well.
        var plugin = new CountingRemoteConfig(run.Platform);
        run.Platform.RemoteConfig = plugin;
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        Assert.True(run.RunUntil(() => plugin.Fetches == 1));

        // A resume without a pause before it must not fetch. Of the two resumes after the real
        // pause only the first may, which gives one start-up fetch plus one, so 2.
        run.Host.SetApplicationPaused(false);
        run.Host.SetApplicationPaused(true);
        run.Host.Step();
        run.Host.SetApplicationPaused(false);
        run.Host.SetApplicationPaused(false);

        Assert.Equal(2, plugin.Fetches);
    }

    /// <summary>
    /// Two switches into review mode must ask once. A "false" in the plist or a status already
    /// denied brings that down to none.
    /// </summary>
    [Theory]
    [InlineData(null, ConsentStatus.Unknown, 1)]
    [InlineData("false", ConsentStatus.Unknown, 0)]
    [InlineData(null, ConsentStatus.Denied, 0)]
    public void ReviewModeAsksForTheAdvertisingIdentifierOnceUnlessSwitchedOffOrDenied(string? popup, ConsentStatus adId, int asks)
    {
        using var run = new SdkTestRun(plist: Plists.Shipped(("ZTSDK_SHOW_IDFA_POPUP", popup ?? "TRUE")));
        run.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, adId);
        ZTSDK.StartZTSDK();

        ZTSDK.SetReviewMode(true);
        ZTSDK.SetReviewMode(true);
        ZTSDK.SetReviewMode(false);

        // Counts only requests for exactly this type, so consent asked for anything else does not
        // disturb the result.
        Assert.Equal(asks, run.Consent.Asked.Count(mask => mask == ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void TheSocialSdkInitialisesOnceAndGetsItsDataProcessingOptionsWhenThePrivacyPolicyIsAccepted()
    {
        using var run = new SdkTestRun(plist: NoDeepLinkWait);
        int completions = 0;
        ZTSDK.SocialInitComplete += () => completions++;
        ZTSDK.StartZTSDK();
        var social = (BeadBench.Platform.Social.DesktopSocialSdk)run.Platform.Social;

        Assert.True(run.RunUntil(() => social.IsInitialized));
        // One more frame after initialisation, so that a completion raised late, or a second one,
        // is in the count.
        run.Host.Step();
        Assert.Equal(1, completions);
        Assert.Null(social.DataProcessingOptions);

        run.Consent.Decide(ConsentType.PrivacyPolicy, ConsentStatus.Granted);

        // Empty but not null: the options were sent with nothing in them. Before the decision they
        // were null, meaning not sent at all.
        Assert.Empty(social.DataProcessingOptions!);
        Assert.Contains(run.EventFile(), e => e.Kind == AnalyticsEventKind.Social && e.Name == "data_processing_options");
    }

    [Fact]
    public void ABrokenLocalConfigurationIsReportedAndTheSdkStillStartsOnEmptyValuesWithoutLeakingKeys()
    {
        // Well-formed XML whose root is an array and not a dictionary, so it is the configuration
        // reader that has to refuse it and not the XML parser.
        using var run = new SdkTestRun(plist: "<?xml version=\"1.0\"?><plist><array><string>x</string></array></plist>");
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        ZTSDK.StartZTSDK();

        Assert.True(run.Host.Console.Contains(ConsoleSeverity.Error, "not a dictionary"));
        // An unknown parameter reads as empty text, which lets start-up go on without null checks.
        Assert.Equal(string.Empty, ZTSDK.GetLocalParameter("appId"));
        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete, wallSeconds: 20));
        // With no tag at all the choice falls back to this provider, and since its identifiers are
        // missing too, the error checked next must name it.
        Assert.Contains("AltMediationAdsProvider", ZTSDK.Instance!.ProviderChoice);
        Assert.Contains(run.Host.Console.Entries, e => e.Severity == ConsoleSeverity.Error && e.Message.Contains("AltMediationAdsProvider needs"));
    }

    [Fact]
    public void MissingAttributionKeysAreNamedAndAttributionReportsAFailureSoAdsStillStart()
    {
        // Null takes the key out of the plist, so the message must name this key as the missing
        // one.
        using var run = new SdkTestRun(plist: Plists.Shipped(("AppsFlyer_devKey", null), ("wait_for_deeplink", "FALSE")));
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        ZTSDK.StartZTSDK();

        Assert.Contains(run.Host.Console.Entries, e => e.Severity == ConsoleSeverity.Error && e.Message.Contains("lacks AppsFlyer_devKey"));
        // Attribution will never deliver conversion data here, and its reported failure has to end
        // the wait just as an answer would.
        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));
        Assert.Equal("failed: the attribution SDK is not initialised", ZTSDK.Instance!.Attribution!.AnswerSummary);
    }

    [Fact]
    public void KeysAppearInTheConsoleOnlyByTheirLastFourCharacters()
    {
        using var run = new SdkTestRun(plist: Plists.Shipped(("wait_for_deeplink", "FALSE")));
        run.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        ZTSDK.StartZTSDK();
        Assert.True(run.RunUntil(() => ZTSDK.InitializationComplete));

        // All messages are joined whatever their severity, so a key in any of them would be found.
        var console = string.Join("\n", run.Host.Console.Entries.Select(e => e.Message));
        Assert.DoesNotContain("TESTDEVKEYfake00000000a1b2", console);
        Assert.DoesNotContain("testappkeyfake0000is01", console);
        // The masked form must be present too. Without this check the test would also pass if the
        // keys were never logged at all.
        Assert.Contains("****a1b2", console);
        Assert.Contains("****is01", console);
    }

    /// <summary>
    /// Lists the direct children in their sibling order, which the consent test uses to see which
    /// service was created first.
    /// </summary>
    private static List<string> ChildNames(ZTSDK sdk)
    {
        var names = new List<string>();
        for (int i = 0; i < sdk.Transform.ChildCount; i++)
        {
            names.Add(sdk.Transform.GetChild(i).GameObject.Name);
        }

        return names;
    }

    /// <summary>A plug-in whose native side fails to start, as when its class cannot be loaded.</summary>
    private sealed class FailingRemoteConfig(NativePlatform platform) : IRemoteConfigPlugin
    {
        /// <summary>
        /// Reports through the same named callback object a native plug-in would use, so the SDK's
        /// own failure handling is what gets tested.
        /// </summary>
        public void Initialize(int minimumFetchIntervalSeconds) => platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnInitializeFailed", null);

        /// <summary>
        /// Stays silent, so a start-up that relied on a fetch after a failed initialisation would
        /// wait here without an answer.
        /// </summary>
        public void Fetch()
        {
        }

        public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs() => [];
    }

    /// <summary>A plug-in that answers every fetch with success and counts them.</summary>
    private sealed class CountingRemoteConfig(NativePlatform platform) : IRemoteConfigPlugin
    {
        public int Fetches { get; private set; }

        public void Initialize(int minimumFetchIntervalSeconds) => platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnInitializeSucceeded", null);

        public void Fetch()
        {
            // Counted before the answer is sent, so the total is already right when the success
            // callback runs.
            Fetches++;
            platform.SendMessage(IRemoteConfigPlugin.CallbackObjectName, "OnFetchSucceeded", null);
        }

        public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs() => [new("ads_mediation", "MP")];
    }
}
