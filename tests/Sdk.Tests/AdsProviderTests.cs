/*
 * Drives the ad providers through the SDK facade and checks what players, analytics and stored
 * counters would see. A test builds an AdsRun for a provider tag, steps frames with RunUntil or
 * RunFrames until a condition holds, then compares recorded events, network request counts and
 * settings. Outcomes are steered by TestAdSettings, by Script, or by the remote configuration JSON
 * handed to AdsRun. The ad on screen is read through ads.View, which is null when nothing is
 * shown, so a test has to wait for it before pressing anything. Video event names end in True for
 * a rewarded video and False for an interstitial shown in its place.
 */
using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Analytics;
using BeadBench.Sdk.Providers;
using BeadBench.Sdk.Tests.Support;

namespace BeadBench.Sdk.Tests;

/// <summary>Both mediation providers driven through the SDK over the desktop test-ad network, scripted where an outcome is needed.</summary>
public sealed class AdsProviderTests
{
    /// <summary>
    /// Theories fed from here run once per tag, so both providers must meet the same expectations;
    /// only the platform names they report differ.
    /// </summary>
    public static TheoryData<string> Tags => new() { "MP", "IS" };

    [Theory]
    [MemberData(nameof(Tags))]
    public void AWatchedVideoIsRewardedASecondAfterItClosesIsCountedReportsItsImpressionAndTheNextOneLoads(string tag)
    {
        using var ads = new AdsRun(tag);
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        // The baseline is read once the first video is ready, so the later comparison counts just
        // the load that follows this show.
        int requests = ads.Network.Stats(TestAdFormat.Rewarded).Requests;

        ZTSDK.ShowRewarded("Gold Hoop");
        // The reward has to be earned before the close is pressed, because an earlier press brings
        // up a question instead of closing.
        Assert.True(ads.RunUntil(() => ads.View?.RewardEarned == true));
        Assert.Equal(["VideoDisplay Gold Hoop True"], ads.EventNames);
        Assert.Equal(1, StoredSettings.GetInt(AdsProviderBehaviour.ShowedVideoKey, 0));
        double closedAt = ads.Now;
        ads.View!.PressClose();

        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoSuccess True")));
        // RunUntil stops as soon as the success is recorded, so it is expected to be the last
        // event; the extra 0.1 s leaves room for the frame step.
        Assert.InRange(ads.Events[^1].At - closedAt, AdsProviderBehaviour.CloseOutcomeSeconds, AdsProviderBehaviour.CloseOutcomeSeconds + 0.1);
        Assert.Equal(0, StoredSettings.GetInt(AdsProviderBehaviour.CanceledVideoKey, 0));
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        Assert.Equal(requests + 1, ads.Network.Stats(TestAdFormat.Rewarded).Requests);

        var impression = Assert.Single(ads.Run.EventFile(), e => e.Name == "ad_impression");
        // Parameters read back from the event file are JSON elements, so the conversion falls back
        // to their own text and a number appears as it was written, such as 0.01.
        string Text(string key) => Convert.ToString(impression.Parameters![key], System.Globalization.CultureInfo.InvariantCulture)!;
        Assert.Equal(tag == "MP" ? "MoPub" : "ironSource", Text("ad_platform"));
        Assert.Equal("USD", Text("currency"));
        Assert.Equal("0.01", Text("value"));
        Assert.NotEmpty(Text("ad_source"));

        // The impression also waits in the tracker's queue for the publisher's server (none is set here).
        var tracker = ads.Provider.GameObject.GetComponentInChildren<BeadBench.Sdk.Impressions.AdImpressionTracker>()!;
        var record = Assert.Single(tracker.Pending);
        // The tracker's record spells the second platform with a capital I, while the analytics
        // event above uses a small one; both comparisons are case-sensitive.
        Assert.Equal(tag == "MP" ? "MoPub" : "IronSource", record["ad_mediation"]);
        Assert.Equal(0.01, tracker.LifetimeRevenue, 6);
    }

    [Theory]
    [InlineData("TRUE", 0)]
    [InlineData("true", 1)]
    public void TheAlternativeProvidersImpressionsSkipTheTrackerWhenTheSwitchSaysSoButStillReachAnalytics(string value, int queued)
    {
        // With two dollar signs the single braces are literal JSON and only the doubled ones
        // insert the value. Just the exact text TRUE stops the queueing; true leaves it on.
        using var ads = new AdsRun("IS", $$"""{"ZTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS": "{{value}}"}""");
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        ZTSDK.ShowRewarded("General");
        Assert.True(ads.RunUntil(() => ads.View?.RewardEarned == true));

        var tracker = ads.Provider.GameObject.GetComponentInChildren<BeadBench.Sdk.Impressions.AdImpressionTracker>()!;
        Assert.Equal(queued, tracker.PendingCount);
        // Revenue follows the queue: a skipped impression adds 0, a queued one adds 0.01.
        Assert.Equal(queued * 0.01, tracker.LifetimeRevenue, 6);
        Assert.Single(ads.Run.EventFile(), e => e.Name == "ad_impression");
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void ClosingAVideoEarlyAsksOnceAndThenEndsItWithoutTheRewardAfterTheNextOneWasAskedFor(string tag)
    {
        // Thirty seconds is far longer than the few frames run below, so the reward cannot be
        // earned before the close.
        using var ads = new AdsRun(tag, settings: new TestAdSettings { Rewarded = AdsRun.Quick with { Seconds = 30 }, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick });
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        ZTSDK.ShowRewarded("Velvet");
        ads.RunFrames(5);

        ads.View!.PressClose();
        Assert.True(ads.View.IsAsking);
        // Back dismisses the question and keeps the video open. The question is asked once per
        // video, so the next PressClose ends it directly.
        ads.View.Back();
        Assert.False(ads.View.IsAsking);
        ads.RunFrames(5);
        int requestsBeforeClose = ads.Network.Stats(TestAdFormat.Rewarded).Requests;
        // Minus one can never equal a real request count, so the last assertion also fails if the
        // cancel event is never raised.
        int requestsAtCancel = -1;
        // The count is captured inside the handler because reading it after RunUntil could not
        // show whether the request came before or after the cancellation.
        ads.Provider.VideoCaneceledEvent += _ => requestsAtCancel = ads.Network.Stats(TestAdFormat.Rewarded).Requests;
        ads.View.PressClose();
        Assert.Null(ads.View);

        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoCanceled True")));
        Assert.DoesNotContain("VideoSuccess True", ads.EventNames);
        Assert.Equal(1, StoredSettings.GetInt(AdsProviderBehaviour.CanceledVideoKey, 0));
        // A canceled video stays in the shown count, unlike one that fails during playback.
        Assert.Equal(1, StoredSettings.GetInt(AdsProviderBehaviour.ShowedVideoKey, 0));

        // The next video was asked for before the cancellation was reported.
        Assert.Equal(requestsBeforeClose + 1, requestsAtCancel);
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void AVideoThatStopsPlayingIsTakenOffTheShownCountAndFails(string tag)
    {
        using var ads = new AdsRun(tag, settings: new TestAdSettings { Rewarded = AdsRun.Quick with { Seconds = 2 }, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick });
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        // Scripted only after the video is ready, so the failure hits the playback of the loaded
        // ad and not its load.
        ads.Network.Script(TestAdFormat.Rewarded, TestAdOutcome.PlayFailure);

        ZTSDK.ShowRewarded("Glitter");
        // ShowRewarded raises the counter before any further frame runs; the failure later takes
        // it back from 1 to 0.
        Assert.Equal(1, StoredSettings.GetInt(AdsProviderBehaviour.ShowedVideoKey, 0));
        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoFail Glitter True")));

        Assert.Equal(0, StoredSettings.GetInt(AdsProviderBehaviour.ShowedVideoKey, 0));
        // Load failures are filtered out because they concern the next video, not the one being
        // shown.
        Assert.Equal(["VideoDisplay Glitter True", "VideoFail Glitter True"], ads.EventNames.Where(e => e != "VideoCachedFail"));
        Assert.Null(ads.View);
        Assert.Equal(1, ads.Network.Stats(TestAdFormat.Rewarded).PlayFailures);
    }

    /// <summary>
    /// Each row holds the provider tag, the remote value and whether an interstitial should stand
    /// in; the switch is case-sensitive, so true counts as off.
    /// </summary>
    public static TheoryData<string, string, bool> Substitutes => new()
    {
        { "MP", "TRUE", true },
        { "IS", "TRUE", true },
        { "MP", "true", false },
        { "IS", "true", false },
    };

    [Theory]
    [MemberData(nameof(Substitutes))]
    public void WithoutAVideoTheRemoteSwitchShowsAnInterstitialInItsPlaceThatGrantsTheRewardWhenClosed(string tag, string remote, bool substitutes)
    {
        // A rewarded fill of 0 makes every video load fail, leaving the interstitial as the one
        // format that can become ready.
        using var ads = new AdsRun(tag, $$"""{"ZTSDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL": "{{remote}}"}""",
            new TestAdSettings { Rewarded = AdsRun.Quick with { Fill = 0 }, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick });
        int sdkDisplays = 0;
        ZTSDK.VideoDisplayEvent += () => sdkDisplays++;
        // The interstitial must be loaded before the show, or there would be nothing to put in the
        // video's place.
        Assert.True(ads.RunUntil(() => ads.Provider.IsInterstitialReady("x")));

        ZTSDK.ShowRewarded("Pearl");

        if (!substitutes)
        {
            Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoFail Pearl True")));
            Assert.Null(ads.View);
            return;
        }

        Assert.True(ads.RunUntil(() => ads.View is not null));
        Assert.Equal(TestAdFormat.Interstitial, ads.View!.Ad.Format);
        // The placement gains a suffix, so Pearl is recorded as Pearl_interstitial and can be told
        // apart from ordinary interstitials.
        Assert.Equal("Pearl_interstitial", ads.Provider.LastInterstitialPlacement);
        Assert.Equal(1, sdkDisplays);
        Assert.True(ads.RunUntil(() => ads.View!.CanClose));
        ads.View!.PressClose();
        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoSuccess False")));
        Assert.Equal(["VideoDisplay Pearl False", "VideoSuccess False"], ads.EventNames.Where(e => !e.StartsWith("VideoCached", StringComparison.Ordinal)));
        Assert.DoesNotContain(ads.EventNames, e => e.StartsWith("InterstitialDisplay", StringComparison.Ordinal) || e == "EndOfAd");
    }

    [Fact]
    public void FailedLoadsAreRetriedAfterZeroTwoAndFourSecondsAndAFillStartsTheDelaysAgain()
    {
        using var ads = new AdsRun("MP", settings: new TestAdSettings { Rewarded = AdsRun.Quick, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick });
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        ZTSDK.ShowRewarded("General");
        Assert.True(ads.RunUntil(() => ads.View?.RewardEarned == true));
        // Set while the first video is still open, so the first NoFill meets the load that follows
        // its close. Loads one to three fail, the fourth fills, the fifth fails, and the sixth is
        // past the script.
        ads.Network.Script(TestAdFormat.Rewarded, TestAdOutcome.NoFill, TestAdOutcome.NoFill, TestAdOutcome.NoFill, TestAdOutcome.Fill, TestAdOutcome.NoFill);
        var requests = new List<double>();
        int seen = ads.Network.Stats(TestAdFormat.Rewarded).Requests;
        // Polled by RunUntil, this stamps each newly seen request with the current engine time,
        // and is true only when both counts match exactly and a video is ready.
        bool Requested(int count, int failures)
        {
            int now = ads.Network.Stats(TestAdFormat.Rewarded).Requests;
            for (; seen < now; seen++)
            {
                requests.Add(ads.Now);
            }

            return ads.Events.Count(e => e.Event == "VideoCachedFail") == failures && requests.Count == count && ZTSDK.IsRewardedReady("General");
        }

        ads.View!.PressClose();
        Assert.True(ads.RunUntil(() => Requested(4, 3), engineSeconds: 20));

        // The fill is watched; the load after it fails once and is tried again at once.
        ZTSDK.ShowRewarded("General");
        Assert.True(ads.RunUntil(() => ads.View?.RewardEarned == true));
        ads.View!.PressClose();
        Assert.True(ads.RunUntil(() => Requested(6, 4), engineSeconds: 20));

        var failures = ads.Events.Where(e => e.Event == "VideoCachedFail").Select(e => e.At).ToList();
        // Each wait runs from a failure to the request after it. requests[4] is left out because
        // it is the load after the second video, not a retry; it fails as failures[3] and
        // requests[5] retries it.
        double[] waits = [requests[1] - failures[0], requests[2] - failures[1], requests[3] - failures[2], requests[5] - failures[3]];
        // Rounding to whole seconds absorbs the frame step. The final 0 shows that the fill reset
        // the delay, which would otherwise have kept its place in the sequence.
        Assert.Equal([0, 2, 4, 0], waits.Select(w => Math.Round(w)).ToArray());
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void AskingOverAndOverWhileALoadIsUnderWayStartsNoSecondLoad(string tag)
    {
        // Equal minimum and maximum make the latency a fixed second.
        var slow = AdsRun.Quick with { LatencyMin = 1, LatencyMax = 1 };
        using var ads = new AdsRun(tag, settings: new TestAdSettings { Rewarded = slow, Interstitial = slow, Banner = slow, });
        ads.RunFrames(3);
        for (int frame = 0; frame < 30; frame++)
        {
            // The answers are dropped on purpose: asking for readiness could itself start a load,
            // and that is what the request counts check.
            _ = ZTSDK.IsRewardedReady("General");
            _ = ZTSDK.IsInterstitialReady("Collect");
            ZTSDK.StartCachingInterstitial();
            ads.RunFrames(1);
        }

        Assert.Equal(1, ads.Network.Stats(TestAdFormat.Rewarded).Requests);
        Assert.Equal(1, ads.Network.Stats(TestAdFormat.Interstitial).Requests);
        // Both loads must still finish, so a count of 1 cannot come from a load that got stuck.
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General") && ZTSDK.IsInterstitialReady("Collect")));
    }

    /// <summary>
    /// The result is canceled / shown * 100 as text: 1 of 3 gives 33.33333, 5 of 2 would be 250 and
    /// is capped at 100, and zero shown gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "33.33333")]
    [InlineData(0, 4, "0")]
    [InlineData(2, 5, "100")]
    [InlineData(4, 0, "0")]
    public void TheSegmentsCancelPercentFollowsTheStoredCounters(int shown, int canceled, string expected) =>
        Assert.Equal(expected, AltMediationAdsProvider.CancelPercent(shown, canceled));

    [Fact]
    public void WithoutConsentTheAlternativeSdkIsToldNotToSellAndGetsTheSegment()
    {
        using var ads = new AdsRun("IS");
        var sdk = (DesktopAltMediationSdk)ads.Run.Platform.AltMediation;

        Assert.False(sdk.HasConsent);
        Assert.Equal("true", sdk.MetaData["do_not_sell"]);
        Assert.True(sdk.ClientSideCallbacks);
        // The order is part of the check, since the next assertion picks the version by its index,
        // 2.
        Assert.Equal(["CancelPercent", "RAMMemory", "ZTSDKVersion", "AdSource", "FbInstalled"], sdk.Segment!.CustomParameters.Select(p => p.Key));
        Assert.Equal("1dot21dot1", sdk.Segment.CustomParameters[2].Value);
    }
}
