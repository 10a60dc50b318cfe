/*
 * Drives ADManager against a scripted SDK and checks when ads are shown, when the game freezes and
 * what reaches subscribers and analytics. CreateManager builds the game flow and the manager and
 * runs the first frame; a test then sets what the SDK has ready, calls the manager or raises an
 * SDK callback, and steps the host. Most reactions to callbacks are posted to the next frame step,
 * so the place of each step between a raise and an assertion is part of what is tested. Results
 * are read from the SDK's call list, the list of heard events, the console, the time scale and the
 * recorded analytics events.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Flow;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Platform.Analytics;

namespace BeadBench.Game.Tests.Ads;

/// <summary>
/// The test framework makes a new instance for each test case, so the host, the scripted SDK and
/// the heard list start fresh and nothing carries over through these fields.
/// </summary>
public sealed class ADManagerTests : IDisposable
{
    private readonly EngineHost host = new();
    /// <summary>
    /// Notes each call by name, with the placement after a colon where there is one, and answers
    /// only when a test raises a callback.
    /// </summary>
    private readonly ScriptedAdSdk sdk = new();
    /// <summary>
    /// The manager's events in the order they arrived; tests compare the whole list, so an extra or
    /// misplaced event fails them.
    /// </summary>
    private readonly List<string> heard = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so a later read also sees events recorded since; filtering by
    /// kind keeps other analytics out of the Assert.Single checks.
    /// </summary>
    private static IEnumerable<AnalyticsEvent> AdEvents => AnalyticsSdk.Desktop!.RecentEvents.Where(e => e.Kind == AnalyticsEventKind.Ad);

    /// <summary>
    /// Names the SDK callback that ends a rewarded video. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Outcome
    {
        Success,
        Fail,
        Cancel,
    }

    /// <summary>A game manager at the given level and an ad manager on the scripted SDK, past their first frame.</summary>
    private ADManager CreateManager(int level = 2)
    {
        // Stored before the flow is built, so that the game manager comes up at this level; the
        // assertion at the end confirms that it did.
        StoredSettings.SetInt(StoredKeys.Level, level);
        _ = new FlowRig(host);
        // The SDK is set in the configure callback, before the first frame, so start-up already
        // goes to the scripted one and StartZTSDK lands in its call list.
        var manager = SceneFixture.Create<ADManager>("AD Manager", m => m.Sdk = sdk);
        manager.InterstitialADClosed += () => heard.Add("closed");
        manager.RewardedVideoStatusChanged += s => heard.Add($"status:{s}");
        manager.RewardedVideoCompleted += s => heard.Add($"completed:{s}");
        manager.NoAdsUnlocked += () => heard.Add("noads");
        host.Step();
        Assert.Equal(level, GameManager.Instance!.Level);
        return manager;
    }

    [Fact]
    public void ASdkSwappedInAfterStartUpGetsTheManagersHandlersAndTheOldOneLosesThem()
    {
        var manager = CreateManager();
        var next = new ScriptedAdSdk { RewardedReady = true };
        manager.Sdk = next;

        sdk.RaiseVideoSuccess();
        host.Step();
        Assert.DoesNotContain("completed:True", heard);

        manager.TryPlayRewardedVideo("Swap");
        Assert.Contains("ShowRewarded:Swap", next.Calls);
        next.RaiseVideoSuccess();
        host.RunFrames(2);
        Assert.Contains("completed:True", heard);
        Assert.Equal(1f, Time.TimeScale);
        // Swapping moves the handlers only; starting the SDK belongs to the manager's own start-up
        // and is not repeated for the new one.
        Assert.DoesNotContain("StartZTSDK", next.Calls);
    }

    /// <summary>
    /// The rows pin the order of the checks. With no-ads a pending skip stays set, so that check
    /// returns first. At level 0 a pending skip is cleared although nothing shows, so the skip is
    /// used up before the level can end the call. The SDK is asked only once all three have passed,
    /// as in the level 1 and level 5 rows.
    /// </summary>
    [Theory]
    // no-ads, level, pending skip, SDK ready -> shown, skip afterwards, SDK asked
    [InlineData(true, 3, false, true, false, false, false)]
    [InlineData(true, 3, true, true, false, true, false)]
    [InlineData(false, 0, true, true, false, false, false)]
    [InlineData(false, 0, false, true, false, false, false)]
    [InlineData(false, 1, false, true, true, false, true)]
    [InlineData(false, 5, false, false, false, false, true)]
    [InlineData(false, 2, true, true, false, false, false)]
    public void TheInterstitialTriggerFollowsTheGamesRule(bool noAds, int level, bool pendingSkip, bool ready, bool shown, bool skipAfter, bool asked)
    {
        var manager = CreateManager(level);
        if (noAds)
        {
            manager.UnlockNoAds();
        }

        manager.ignoreNextInterstitial = pendingSkip;
        sdk.InterstitialReady = ready;
        // Drops what start-up recorded, leaving only the calls made by the trigger.
        sdk.Calls.Clear();

        Assert.Equal(shown, manager.OnInterstitialTrigger("Collect"));

        Assert.Equal(skipAfter, manager.ignoreNextInterstitial);
        Assert.Equal(asked, sdk.Calls.Contains("IsInterstitialReady:Collect"));
        Assert.Equal(shown, sdk.Calls.Contains("ShowInterstitial:Collect"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(Outcome.Success, new[] { "status:False", "completed:True" }, false)]
    [InlineData(Outcome.Fail, new[] { "status:False", "completed:False" }, false)]
    [InlineData(Outcome.Cancel, new[] { "status:False" }, true)]
    public void ARewardedVideoFreezesTheGameUntilItsOutcomeAndDecidesWhetherTheNextInterstitialIsSkipped(Outcome outcome, string[] events, bool nextCollectShows)
    {
        var manager = CreateManager(level: 2);
        sdk.RewardedReady = true;
        // With level 2 and an interstitial ready, only the skip flag can keep the next Collect
        // from showing.
        sdk.InterstitialReady = true;

        manager.TryPlayRewardedVideo("Gold");

        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("ShowRewarded:Gold", sdk.Calls);
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "{AD INFO} - Try Play Video"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "{AD INFO} - Play Video"));
        var started = Assert.Single(AdEvents);
        Assert.Equal((AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, "ZTSDK", "Gold"), (started.AdAction, started.AdType, started.AdNetwork, started.Placement));

        // Time passing does not end the freeze; without an answer from the SDK the game stays
        // stopped.
        host.RunFrames(10);
        Assert.Equal(0f, Time.TimeScale);

        switch (outcome)
        {
            case Outcome.Success: sdk.RaiseVideoSuccess(); break;
            case Outcome.Fail: sdk.RaiseVideoFail(); break;
            case Outcome.Cancel: sdk.RaiseVideoCancel(); break;
        }

        // Nothing happens inside the SDK's call; the reactions run at the next frame step.
        Assert.Empty(heard);
        // The skip flag is set in the posted reaction as well, so it is still clear here even for
        // success and failure.
        Assert.False(manager.ignoreNextInterstitial);
        host.Step();
        Assert.Equal(events, heard);
        Assert.Equal(1f, Time.TimeScale);

        // The first trigger uses up a skip left by success or failure, so the second one shows
        // whatever the outcome; after a cancel both show.
        Assert.Equal(nextCollectShows, manager.OnInterstitialTrigger("Collect"));
        Assert.True(manager.OnInterstitialTrigger("Collect"));
        Assert.Equal(outcome == Outcome.Fail, host.Console.Contains(ConsoleSeverity.Warning, "HandleRewardedAdFailedToShow event received with message: "));
    }

    [Fact]
    public void AFailedVideoIsReportedToAnalyticsAtOnce()
    {
        var manager = CreateManager();
        sdk.RewardedReady = true;
        manager.TryPlayRewardedVideo("BeadColor_Frog");

        sdk.RaiseVideoFail();

        // Read without a step in between: the analytics record is written inside the callback,
        // unlike the reactions sent to subscribers. Last is needed because the Show event of the
        // same video comes before it.
        var failed = AdEvents.Last();
        Assert.Equal((AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, "ADMob", "General", (AnalyticsAdError?)AnalyticsAdError.Unknown),
            (failed.AdAction, failed.AdType, failed.AdNetwork, failed.Placement, failed.AdError));
    }

    [Fact]
    public void WithoutAnAvailableVideoNothingIsShownOrFrozen()
    {
        var manager = CreateManager();
        sdk.RewardedReady = false;

        manager.TryPlayRewardedVideo("Gold");
        host.Step();

        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain("ShowRewarded:Gold", sdk.Calls);
        Assert.Empty(AdEvents);
        // The try is logged before availability is checked and the play only after it, so this
        // pair of messages shows where the call stopped.
        Assert.True(host.Console.Contains(ConsoleSeverity.Info, "{AD INFO} - Try Play Video"));
        Assert.False(host.Console.Contains(ConsoleSeverity.Info, "{AD INFO} - Play Video"));
    }

    [Fact]
    public void WhenTheSdkNeverAnswersTheSecondPressWhileFrozenUnfreezes()
    {
        var manager = CreateManager();
        var point = new Vector2(300f, 500f);
        // Presses before the video count for nothing.
        host.Pointer.Tap(point);

        sdk.RewardedReady = true;
        manager.TryPlayRewardedVideo("Gold");
        host.Pointer.Tap(point);
        host.RunFrames(30);
        Assert.Equal(0f, Time.TimeScale);
        // One, not two: the tap made before the video was not counted.
        Assert.Equal(1, manager.failSafeResumeTimescale);

        // Pressed and released in separate steps, so that the state can be checked between the
        // press being seen and the unfreeze taking effect.
        host.Pointer.Press(point);
        host.Step();
        // The unfreeze is posted to the dispatcher: it runs at the next step and lands at that frame's end.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, manager.failSafeResumeTimescale);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1f, Time.TimeScale);

        // A new video starts counting from zero again.
        sdk.RewardedReady = true;
        manager.TryPlayRewardedVideo("Gold");
        host.Pointer.Tap(point);
        host.RunFrames(5);
        // A single press leaves the game frozen, which shows that the count did not carry over
        // from the previous video.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void EverySixtiethFrameReportsTheCurrentAvailabilityOnTheFrameAfter()
    {
        var manager = CreateManager();
        var reports = new List<(int Frame, bool Status)>();
        manager.RewardedVideoStatusChanged += s => reports.Add((Time.FrameCount, s));
        host.RunUntil(() => Time.FrameCount == 100);

        sdk.RewardedReady = true;
        host.RunUntil(() => Time.FrameCount == 200);
        sdk.RewardedReady = false;
        host.RunUntil(() => Time.FrameCount == 300);

        // The poll on frame 60 is heard on 61. Readiness set at frame 100 is first seen by the
        // poll on 120, and its loss at 200 by the poll on 240. The second true, at 181, shows that
        // an unchanged status is reported again.
        Assert.Equal([(61, false), (121, true), (181, true), (241, false)], reports);
    }

    [Fact]
    public void TheBannerIsRequestedOnceTheSdkHasABannerProvider()
    {
        var manager = CreateManager();
        Assert.Equal(["StartZTSDK"], sdk.Calls);

        host.RunSeconds(3f);
        Assert.DoesNotContain("ShowBanner", sdk.Calls);

        sdk.HasBannerProvider = true;
        // The provider is polled for, so a full interval has to pass before the request is certain
        // to have been made.
        host.RunSeconds(BannerPollWindow);
        Assert.Single(sdk.Calls, "ShowBanner");
        host.RunSeconds(2f);
        Assert.Single(sdk.Calls, "ShowBanner");

        sdk.RaiseBannerDisplay();
        Assert.Empty(AdEvents);
        host.Step();
        var shown = Assert.Single(AdEvents);
        Assert.Equal((AnalyticsAdAction.Show, AnalyticsAdType.Banner, "ZTSDK", "General"), (shown.AdAction, shown.AdType, shown.AdNetwork, shown.Placement));

        // A banner already requested is not withdrawn by the no-ads unlock.
        manager.UnlockNoAds();
        // The listener is still attached, in contrast to a manager that starts with no-ads already
        // stored and never attaches one.
        Assert.True(sdk.BannerDisplayHasListener);
    }

    /// <summary>
    /// One poll interval plus a small margin, so that at least one poll falls inside the window
    /// wherever it starts.
    /// </summary>
    private const float BannerPollWindow = ADManager.BannerPollSeconds + 0.05f;

    [Fact]
    public void WithNoAdsUnlockedNoBannerIsRequested()
    {
        // Written before the manager exists, so the flag is already set when it starts up.
        StoredSettings.SetInt(ADManager.NoAdsKey, 1);
        var manager = CreateManager();
        sdk.HasBannerProvider = true;

        host.RunSeconds(2f);

        Assert.True(manager.AreNoAdsUnlocked());
        Assert.DoesNotContain("ShowBanner", sdk.Calls);
        Assert.False(sdk.BannerDisplayHasListener);
    }

    [Fact]
    public void UnlockingNoAdsStoresTheFlagAndTellsSubscribers()
    {
        var manager = CreateManager();
        Assert.False(manager.AreNoAdsUnlocked());

        manager.UnlockNoAds();

        Assert.Equal(1, StoredSettings.GetInt(ADManager.NoAdsKey));
        Assert.True(manager.AreNoAdsUnlocked());
        Assert.Equal(["noads"], heard);
        sdk.InterstitialReady = true;
        // The SDK has an interstitial ready, so the refusal can only come from the no-ads flag,
        // which ShowInterstitial checks itself.
        Assert.False(manager.ShowInterstitial("Collect"));
    }

    [Fact]
    public void InterstitialCloseAndClickAreHandledOnTheNextFrameStep()
    {
        CreateManager();

        sdk.RaiseInterstitialClose();
        sdk.RaiseInterstitialClick();
        // Nothing may run inside the SDK's callbacks; both reactions wait for the step below.
        Assert.Empty(heard);
        Assert.Empty(AdEvents);

        host.Step();

        Assert.Equal(["closed"], heard);
        var clicked = Assert.Single(AdEvents);
        Assert.Equal((AnalyticsAdAction.Clicked, AnalyticsAdType.Banner, "ZTSDK", "General"), (clicked.AdAction, clicked.AdType, clicked.AdNetwork, clicked.Placement));
    }

    [Fact]
    public void AGrantedRewardIsReportedWithItsPlacement()
    {
        // The method is static and records at once, so neither a manager nor a frame step is
        // needed.
        ADManager.RewardReceived("Accessory_Bow");

        var reward = Assert.Single(AdEvents);
        Assert.Equal((AnalyticsAdAction.RewardReceived, AnalyticsAdType.RewardedVideo, "ZTSDK", "Accessory_Bow"), (reward.AdAction, reward.AdType, reward.AdNetwork, reward.Placement));
    }

    [Fact]
    public void ASecondAdManagerLogsAnErrorAndRemovesItself()
    {
        var first = CreateManager();
        var second = SceneFixture.Create<ADManager>("Second AD Manager", m => m.Sdk = sdk);
        host.Step();

        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "Tried to create a second instance of this singleton!"));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, ADManager.Instance);
        // Both managers share this SDK, so a single start call proves that the second was removed
        // without starting it again.
        Assert.Single(sdk.Calls, "StartZTSDK");
    }

    [Fact]
    public void TheAdManagerKeepsItselfAcrossSceneLoads()
    {
        var manager = CreateManager();
        // Being in the persistent scene is what lets the manager outlive the scene change below.
        Assert.Same(SceneManager.PersistentScene, manager.GameObject.Scene);

        SceneFixture.OpenEmptyScene(host, "Elsewhere");
        host.Step();

        Assert.True(manager.IsAlive);
        Assert.Same(manager, ADManager.Instance);
    }
}
