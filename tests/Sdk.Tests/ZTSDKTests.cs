/*
 * Drives the static ZTSDK calls against an in-process EngineHost and checks when the SDK object is
 * created, what survives a scene load and what a destroyed SDK still answers. xUnit builds a new
 * instance of this class for each test case, so the constructor gives each case its own host with
 * the scene "First" loaded and one frame run. Most tests then start the SDK, directly or by
 * touching ZTSDK.Instance, and advance time with host.Step. Because ZTSDK, SceneManager and
 * StoredSettings are static, the tests depend on a new host beginning with clean state.
 */
using BeadBench.Engine;

namespace BeadBench.Sdk.Tests;

public sealed class ZTSDKTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a host already exists when the scenes
    /// are registered and loaded.
    /// </summary>
    private readonly EngineHost host = new();

    public ZTSDKTests()
    {
        SceneManager.Register("First", static _ => new GameObject("first-scene-root"));
        SceneManager.Register("Second", static _ => new GameObject("second-scene-root"));
        SceneManager.LoadScene("First");
        host.Step();
    }

    /// <summary>
    /// One test disposes the host itself, so EngineHost.Dispose has to tolerate a second call.
    /// </summary>
    public void Dispose() => host.Dispose();

    [Fact]
    public void StartCreatesOnePersistentSdkObjectThatOutlivesSceneLoads()
    {
        ZTSDK.StartZTSDK();
        // The instance is captured between two start calls; the Same check below then shows that
        // the second start did not replace it.
        var sdk = ZTSDK.Instance;
        ZTSDK.StartZTSDK();

        Assert.NotNull(sdk);
        Assert.Equal(ZTSDK.ObjectName, sdk.GameObject.Name);
        Assert.Same(sdk, ZTSDK.Instance);
        Assert.Same(SceneManager.PersistentScene, sdk.GameObject.Scene);
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, ZTSDKVersion.Version));

        SceneManager.LoadScene("Second");
        // The old scene's root must be gone after these frames, while the SDK object stays because
        // it lives in the persistent scene.
        host.RunFrames(3);

        Assert.Null(GameObject.Find("first-scene-root"));
        Assert.True(sdk.IsAlive);
        Assert.Same(sdk, ZTSDK.Instance);
        Assert.Same(sdk, GameObject.Find(ZTSDK.ObjectName)!.GetComponent<ZTSDK>());
    }

    [Theory]
    [InlineData("Instance")]
    [InlineData("IsRewardedReady")]
    [InlineData("ShowInterstitial")]
    [InlineData("ShowBanner")]
    [InlineData("GetParameter")]
    public void AnyOperationBeforeStartStartsTheSdk(string operation)
    {
        // Looked up by name, because reading ZTSDK.Instance would itself start the SDK and spoil
        // the precondition.
        Assert.Null(GameObject.Find(ZTSDK.ObjectName));

        switch (operation)
        {
            case "Instance": _ = ZTSDK.Instance; break;
            case "IsRewardedReady": ZTSDK.IsRewardedReady("General"); break;
            case "ShowInterstitial": ZTSDK.ShowInterstitial("Collect"); break;
            case "ShowBanner": ZTSDK.ShowBanner(); break;
            case "GetParameter": ZTSDK.GetParameter("appId"); break;
        }

        // Checked before ZTSDK.Instance is read, so that it is the operation under test that
        // created the object. An operation name missing from the switch would fail here.
        Assert.NotNull(GameObject.Find(ZTSDK.ObjectName));
        Assert.NotNull(ZTSDK.Instance);
    }

    [Fact]
    public void WithoutAnAdsProviderNothingIsEverReadyAndOnlyTheAskedForInterstitialsFailAFrameLater()
    {
        var raised = new List<string>();
        // Handlers are attached before the start, so an event raised during start-up would be
        // recorded too and break the final comparison.
        ZTSDK.InitializationStartEvent += () => raised.Add("InitializationStart");
        ZTSDK.InterstitialDisplayEvent += () => raised.Add("InterstitialDisplay");
        ZTSDK.InterstitialClickEvent += () => raised.Add("InterstitialClick");
        ZTSDK.InterstitialCloseEvent += () => raised.Add("InterstitialClose");
        ZTSDK.InterstitialFailEvent += () => raised.Add("InterstitialFail");
        ZTSDK.VideoDisplayEvent += () => raised.Add("VideoDisplay");
        ZTSDK.VideoClickEvent += () => raised.Add("VideoClick");
        ZTSDK.VideoSuccessEvent += () => raised.Add("VideoSuccess");
        ZTSDK.VideoCancelEvent += () => raised.Add("VideoCancel");
        ZTSDK.VideoFailEvent += () => raised.Add("VideoFail");
        ZTSDK.BannerDisplayEvent += () => raised.Add("BannerDisplay");
        ZTSDK.BackFromBackgroundEvent += () => raised.Add("BackFromBackground");
        ZTSDK.StartZTSDK();

        for (int frame = 0; frame < 120; frame++)
        {
            Assert.False(ZTSDK.IsRewardedReady("General"));
            Assert.False(ZTSDK.IsRewardedReady("BeadColor_Frog"));
            Assert.False(ZTSDK.IsInterstitialReady("Collect"));
            Assert.False(ZTSDK.IsRewardedShowed());
            ZTSDK.ShowRewarded("BeadColor_Frog");
            ZTSDK.ShowInterstitial("Collect");
            ZTSDK.ShowBanner();
            ZTSDK.HideBanner();
            ZTSDK.StartCachingInterstitial();
            // The failure arrives on the next step, not inside ShowInterstitial. On frame 0 the
            // list is still empty here and the step adds one entry; on frame 1 it holds one, and
            // so on up to 120 after the loop.
            Assert.Equal(frame, raised.Count);
            host.Step();
        }

        // Comparing the whole list also proves that the rewarded, banner and caching calls raised
        // none of the subscribed events.
        Assert.Equal(Enumerable.Repeat("InterstitialFail", 120), raised);
        Assert.Equal(0, host.Console.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public void ADestroyedSdkStaysDownForTheRestOfTheRun()
    {
        var sdk = ZTSDK.Instance!;
        sdk.SetConfiguration(new Dictionary<string, object> { ["appId"] = "com.example.beads" });
        // Confirms that a real value was readable first, so the empty string expected after
        // destruction shows a change.
        Assert.Equal("com.example.beads", ZTSDK.GetAppId());

        EngineObject.Destroy(sdk.GameObject);
        host.Step();

        // From here on Instance gives null instead of creating the object on demand, and the calls
        // below must neither throw nor bring it back.
        Assert.Null(ZTSDK.Instance);
        ZTSDK.StartZTSDK();
        ZTSDK.ShowBanner();
        ZTSDK.DisableAds(true);
        Assert.Null(ZTSDK.Instance);
        Assert.Null(GameObject.Find(ZTSDK.ObjectName));
        Assert.False(ZTSDK.IsRewardedReady("General"));
        Assert.Equal(string.Empty, ZTSDK.GetAppId());
        Assert.Equal(string.Empty, ZTSDK.GetParameter("appId"));
        // DisableAds(true) stores this key while the SDK is up; on a destroyed SDK it must write
        // nothing.
        Assert.False(StoredSettings.HasKey(ZTSDK.NoAdsKey));
    }

    [Fact]
    public void ANewRunStartsAFreshSdkEvenAfterThePreviousOneWasDestroyed()
    {
        EngineObject.Destroy(ZTSDK.Instance!.GameObject);
        host.Step();
        Assert.Null(ZTSDK.Instance);

        // Creating another host is what lifts the "stays down" state. The scene is registered
        // after that, so it belongs to the new run, and nextRun is disposed at the end of the
        // method, before the class disposes the first host.
        using var nextRun = new EngineHost();
        SceneManager.Register("Next", static _ => { });
        SceneManager.LoadScene("Next");
        nextRun.Step();

        Assert.NotNull(ZTSDK.Instance);
    }

    [Fact]
    public void TheSdkDoesNotStartWhileTheEngineIsNotPlaying()
    {
        // With its host disposed the engine is not playing, so both the explicit start and the
        // later Instance read must leave the SDK absent.
        host.Dispose();

        ZTSDK.StartZTSDK();

        Assert.Null(ZTSDK.Instance);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void DisablingAdsLastsForTheRunAndIsStoredOnlyWhenPermanent(bool permanent, int stored)
    {
        var sdk = ZTSDK.Instance!;
        // Holds only if a flag stored by another case, such as the permanent row, has not carried
        // over into this host.
        Assert.False(sdk.NoAds);

        ZTSDK.DisableAds(permanent);

        Assert.True(sdk.NoAds);
        // An absent key reads as the default 0, which is what the non-permanent row expects.
        Assert.Equal(stored, StoredSettings.GetInt(ZTSDK.NoAdsKey, 0));
        Assert.False(ZTSDK.IsRewardedReady("General"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void TheStoredNoAdsFlagIsReadAtStart(int stored, bool noAds)
    {
        // Written before the start because the flag is read then. The row with 2 shows that a
        // non-zero value is not enough: of the tested values only 1 turns ads off.
        StoredSettings.SetInt(ZTSDK.NoAdsKey, stored);

        ZTSDK.StartZTSDK();

        Assert.Equal(noAds, ZTSDK.Instance!.NoAds);
    }

    [Fact]
    public void LocalValuesAreReadAsTextAndMissingOnesAsEmptyText()
    {
        var sdk = ZTSDK.Instance!;
        // The app id that is present before any configuration has been set.
        Assert.Equal("com.tallbrook.beadbench", ZTSDK.GetLocalParameter("appId"));

        sdk.SetConfiguration(new Dictionary<string, object>
        {
            ["appId"] = "com.example.beads",
            ["deepling_wait_time"] = 2.5,
            ["wait_for_deeplink"] = "TRUE",
            ["retries"] = 3,
        });

        Assert.Equal("com.example.beads", ZTSDK.GetAppId());
        // Numbers become text with a decimal point, while strings keep their case, as "TRUE" does
        // below.
        Assert.Equal("2.5", ZTSDK.GetLocalParameter("deepling_wait_time"));
        Assert.Equal("3", ZTSDK.GetParameter("retries"));
        Assert.Equal("TRUE", ZTSDK.GetParameter("wait_for_deeplink"));
        // The same key has no remote value, yet GetParameter returned the local one above, so a
        // local value is enough for it. The "APPID" check below shows that keys are
        // case-sensitive.
        Assert.Equal(string.Empty, ZTSDK.GetRemoteParameter("wait_for_deeplink"));
        Assert.Equal(string.Empty, ZTSDK.GetParameter("ads_mediation"));
        Assert.Equal(string.Empty, ZTSDK.GetLocalParameter("APPID"));
    }

    [Fact]
    public void ComingBackFromTheBackgroundIsReportedOncePerPause()
    {
        int backs = 0;
        ZTSDK.BackFromBackgroundEvent += () => backs++;
        var sdk = ZTSDK.Instance!;

        // A resume without a preceding pause is not a return from the background.
        host.SetApplicationPaused(false);
        Assert.Equal(0, backs);

        host.SetApplicationPaused(true);
        Assert.True(sdk.IsPaused);
        Assert.Equal(0, backs);
        host.SetApplicationPaused(false);
        Assert.Equal(1, backs);
        Assert.False(sdk.IsPaused);

        host.SetApplicationPaused(true);
        // A frame passing while paused must not add to the count or swallow the event.
        host.Step();
        host.SetApplicationPaused(false);
        Assert.Equal(2, backs);
    }
}
