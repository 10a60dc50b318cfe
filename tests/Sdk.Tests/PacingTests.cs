/*
 * Plays interstitial and banner pacing through scripted ad sources and checks who gets each turn.
 * The interstitial tests call the mechanism directly, with cross-promotion ads handed out through
 * CrossPromoAds.Source. The banner tests go through an AdsRun, which starts the SDK over the
 * test-ad network and feeds it remote pacing values. SDK state is reached through statics such as
 * ZTSDK.Instance and BannerMechanism.Instance, so a run must be constructed and the SDK started
 * before a test reads them.
 */
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Pacing;
using BeadBench.Sdk.Tests.Support;
using Orvella.CrossPromo;

namespace BeadBench.Sdk.Tests;

/// <summary>Interstitial and banner pacing: which source each request gets, and the banner around full-screen ads.</summary>
public sealed class PacingTests
{
    /// <summary>
    /// With -1 and 0 the count never makes a promotion due, so it is only a fallback; with 1 a
    /// promotion is tried first on each request.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void EachInterstitialGoesToTheSourceASimpleModelOfTheInterleaveExpects(int interval)
    {
        using var run = new SdkTestRun(plist: Plists.Shipped(("VrelInterstitialInterval", interval.ToString(CultureInfo.InvariantCulture))));
        ZTSDK.StartZTSDK();
        var mechanism = ZTSDK.Instance!.Interstitials!;
        var provider = new RecordingAdsProvider();
        mechanism.AdsProvider = provider;
        var log = new List<string>();
        var promos = new List<ScriptedCrossPromoAd>();
        bool promoAvailable = false;
        // Asking while a promotion is available makes a new ad, named by its index ("cp0", "cp1"),
        // so names stay unique and a log line identifies one ad.
        CrossPromoAds.Source = unit =>
        {
            if (unit != AdUnit.Interstitial || !promoAvailable)
            {
                return null;
            }

            promos.Add(new ScriptedCrossPromoAd("cp" + promos.Count, log));
            return promos[^1];
        };
        var got = new List<string>();
        mechanism.InterstitialFailEvent += () => got.Add("fail");

        // The model: a counter of mediated shows, and whether a cross-promotion interstitial is held.
        var random = new Random(42 + interval);
        var expected = new List<string>();
        int counter = 0;
        bool held = false;
        for (int request = 0; request < 300; request++)
        {
            provider.InterstitialAvailable = random.NextDouble() < 0.7;
            promoAvailable = random.NextDouble() < 0.5;
            // Once a promotion has been taken, held stays true even if none is available on later
            // requests; only showing it resets the flag. The call changes state, so it must run
            // only on the branches where the mechanism would ask for a promotion.
            bool TakePromo() => held |= promoAvailable;
            // With interval 3 and two mediated shows counted, 2 + 1 >= 3 makes this request the
            // promotion's turn. If none can be had, the request falls through to the mediated
            // source.
            if (interval > 0 && counter + 1 >= interval && TakePromo())
            {
                expected.Add("cp");
                (counter, held) = (0, false);
            }
            else if (provider.InterstitialAvailable)
            {
                expected.Add("mediated");
                // This also counts shows made while a promotion was due but missing, so the
                // counter can pass the interval and the promotion stays due until one is shown.
                counter++;
            }
            else if (TakePromo())
            {
                expected.Add("cp");
                (counter, held) = (0, false);
            }
            else
            {
                expected.Add("fail");
            }

            // The mechanism does not say which source it used, so both logs are counted before and
            // after the request and the one that grew names the source.
            int shownBefore = log.Count(l => l.StartsWith("show ", StringComparison.Ordinal));
            int mediatedBefore = provider.Calls.Count(c => c == "ShowAdWithLocation");
            mechanism.ShowInterstitial("Collect");
            if (provider.Calls.Count(c => c == "ShowAdWithLocation") > mediatedBefore)
            {
                got.Add("mediated");
            }

            if (log.Count(l => l.StartsWith("show ", StringComparison.Ordinal)) > shownBefore)
            {
                got.Add("cp");
                // Its plug-in reports it on screen, then closed: it is used up.
                var shown = promos.Single(p => log[^1] == "show " + p.Name);
                shown.RaiseShown();
                shown.RaiseHidden();
                Assert.True(shown.Destroyed);
                Assert.False(shown.HasListeners);
            }

            // A failure is raised a frame after its request, so one step per request puts "fail"
            // into got before the next request can add its own entry.
            run.Host.Step();
        }

        Assert.Equal(expected, got);
        // Matching sources alone would not prove the count is kept in the same way, so the counter
        // left after 300 requests is compared too.
        Assert.Equal(counter, mechanism.NormalAdsCounter);
    }

    [Fact]
    public void WithNothingToShowTheFailureComesOneFrameLaterAndACrossPromotionDisplayNamesTheLatestPlacement()
    {
        using var run = new SdkTestRun();
        ZTSDK.StartZTSDK();
        var mechanism = ZTSDK.Instance!.Interstitials!;
        var raised = new List<string>();
        mechanism.InterstitialFailEvent += () => raised.Add("fail");
        mechanism.InterstitialDisplayEvent += p => raised.Add("display " + p);
        mechanism.InterstitialCloseEvent += () => raised.Add("close");

        mechanism.ShowInterstitial("Collect");
        // Nothing may be raised inside the call itself; the event arrives with the next step.
        Assert.Empty(raised);
        run.Host.Step();
        Assert.Equal(["fail"], raised);

        var log = new List<string>();
        var promo = new ScriptedCrossPromoAd("cp", log);
        CrossPromoAds.Source = unit => unit == AdUnit.Interstitial ? promo : null;
        // The readiness check passes a different placement first, so that the display event below
        // proves it reports the one given to ShowInterstitial.
        Assert.True(ZTSDK.IsInterstitialReady("Early"));
        mechanism.ShowInterstitial("Collect");
        promo.RaiseShown();
        promo.RaiseHidden();
        Assert.Equal(["fail", "display Collect", "close"], raised);
        Assert.Equal(["show cp", "destroy cp"], log);
    }

    public static TheoryData<string, string> Outcomes => new()
    {
        { "MP", "reward" }, { "MP", "cancel" }, { "MP", "video failure" }, { "MP", "interstitial close" }, { "MP", "interstitial failure" },
        { "IS", "reward" }, { "IS", "cancel" }, { "IS", "video failure" }, { "IS", "interstitial close" }, { "IS", "interstitial failure" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheBannerStepsAsideForAFullScreenAdAndComesBackAfterItWhateverTheOutcome(string tag, string outcome)
    {
        using var ads = new AdsRun(tag);
        var network = ads.Network;
        ZTSDK.ShowBanner();
        // Both full-screen formats must be loaded before the show, otherwise the scripted outcomes
        // would be mixed up with an ad that was simply not ready.
        Assert.True(ads.RunUntil(() => network.IsBannerVisible && ZTSDK.IsRewardedReady("General") && ZTSDK.IsInterstitialReady("Collect")));
        Assert.True(Screen.CoveredBottom > 0);
        var ended = new List<string>();
        ZTSDK.VideoSuccessEvent += () => ended.Add("reward");
        ZTSDK.VideoCancelEvent += () => ended.Add("cancel");
        ZTSDK.VideoFailEvent += () => ended.Add("video failure");
        ZTSDK.InterstitialCloseEvent += () => ended.Add("interstitial close");
        ZTSDK.InterstitialFailEvent += () => ended.Add("interstitial failure");

        bool video = outcome is "reward" or "cancel" or "video failure";
        var format = video ? TestAdFormat.Rewarded : TestAdFormat.Interstitial;
        // Only the two failures need a script; the other outcomes follow from when the close
        // button is pressed.
        if (outcome == "video failure")
        {
            network.Script(format, TestAdOutcome.PlayFailure);
        }
        else if (outcome == "interstitial failure")
        {
            network.Script(format, TestAdOutcome.ShowFailure);
        }

        if (video)
        {
            ZTSDK.ShowRewarded("General");
        }
        else
        {
            ZTSDK.ShowInterstitial("Collect");
        }

        // No frame runs between the show call and these checks, so the banner and the screen space
        // it covered must be gone by the time the call returns, even when the show is scripted to
        // fail.
        Assert.False(network.IsBannerVisible);
        Assert.Equal(0, Screen.CoveredBottom);
        if (outcome is "reward" or "interstitial close")
        {
            // A missing view compares as not equal to 0, so this waits for the view to appear and
            // then for its countdown to finish.
            Assert.True(ads.RunUntil(() => ads.View?.Remaining == 0));
            ads.View!.PressClose();
        }
        else if (outcome == "cancel")
        {
            // Three frames are about 0.05 s of a half-second ad, so the close is pressed while
            // time remains and no reward is due.
            ads.RunFrames(3);
            ads.View!.PressClose();
            ads.View!.PressClose();
        }

        Assert.True(ads.RunUntil(() => ended.Count > 0));
        // The list holds the events of all five outcomes, so this also proves that no second
        // ending was raised.
        Assert.Equal([outcome], ended);
        Assert.True(ads.RunUntil(() => network.IsBannerVisible));
        Assert.True(BannerMechanism.Instance!.BannerOnScreen);
        Assert.False(BannerMechanism.Instance.InterstitialOnScreen);
    }

    [Fact]
    public void EveryThirdBannerSlotGoesToCrossPromotionAndAPromotionBannerIsKeptUntilItHasRunAWholeSlot()
    {
        using var ads = new AdsRun("MP", """{"VrelBannerInterval": "3", "BannerRefreshTime": "1"}""");
        // The banner mechanism and its provider appear during start-up, so both must exist before
        // the test uses Instance without a null check.
        Assert.True(ads.RunUntil(() => BannerMechanism.Instance?.AdsProvider is not null));
        var log = new List<string>();
        int made = 0;
        CrossPromoAds.Source = unit => unit == AdUnit.Banner ? new ScriptedCrossPromoAd("banner" + made++, log) : null;
        var slots = new List<string>();
        var mechanism = BannerMechanism.Instance!;

        ZTSDK.ShowBanner();
        // At 60 frames a second this is 270 frames, or 4.5 s. With one-second slots it stops about
        // halfway through the fifth, away from a slot change that could make the count uncertain.
        for (int frame = 0; frame < 60 * 5 - 30; frame++)
        {
            // Count is polled once a frame, and a rise is recorded with whatever is on screen at
            // that moment, giving one entry per slot.
            if (slots.Count < mechanism.Count)
            {
                slots.Add(mechanism.VrelOnScreen ? "promotion" : "mediated");
            }

            ads.RunFrames(1);
        }

        // Counting from 0, slots 0 and 3 are promotions, so the cycle begins with a promotion
        // rather than ending with one.
        Assert.Equal(["promotion", "mediated", "mediated", "promotion", "mediated"], slots);
        Assert.Equal(1f, mechanism.RefreshTimer);
        // Its first slot ran just over a second, more than one slot length, so the first promotion banner went; the second was fetched for slot 3.
        Assert.Equal(["show banner0", "destroy banner0", "show banner1", "destroy banner1"], log);
        Assert.True(ads.Network.IsBannerVisible);
    }

    /// <summary>
    /// Each row gives the remote values, the warning expected and the resulting "slot length,
    /// interval" pair. A bad value falls back alone: "soon" gives 20 but keeps interval 2, and
    /// "many" gives 0 but keeps 12.5. A slot length of 0 is refused as well as a negative one.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { """{"BannerRefreshTime": "soon", "VrelBannerInterval": "2"}""", "vrel banner time refresh parse error: ", "20 2" },
        { """{"BannerRefreshTime": "-5"}""", "vrel banner time refresh parse error: ", "20 0" },
        { """{"BannerRefreshTime": "0", "VrelBannerInterval": "-2"}""", "ovu banner config parse error: ", "20 0" },
        { """{"BannerRefreshTime": "12.5", "VrelBannerInterval": "many"}""", "ovu banner config parse error: ", "12.5 0" },
        { """{"VrelInterstitialInterval": "often"}""", "\"VrelInterstitialInterval\" is 'often', not a whole number", "20 0" },
        { """{"VrelInterstitialInterval": "-4"}""", "\"VrelInterstitialInterval\" is -4, below 0", "20 0" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void RemotePacingValuesThatAreNotNumbersOrAreNegativeAreLoggedAndFallBack(string remote, string warning, string slotAndInterval)
    {
        using var ads = new AdsRun("IS", remote);
        Assert.True(ads.RunUntil(() => BannerMechanism.Instance?.AdsProvider is not null));

        ZTSDK.ShowBanner();
        ads.RunFrames(2);

        var mechanism = BannerMechanism.Instance!;
        // Invariant formatting keeps the decimal point in "12.5" on machines whose culture writes
        // a comma.
        Assert.Equal(slotAndInterval, string.Create(CultureInfo.InvariantCulture, $"{mechanism.RefreshTimer} {mechanism.Interval}"));
        Assert.True(ads.Run.Host.Console.Contains(ConsoleSeverity.Warning, warning), warning);
        // Zero or below means the count never makes a cross-promotion interstitial due, which must
        // hold for the rows with a bad interstitial interval too.
        Assert.True(ZTSDK.Instance!.Interstitials!.CpInterstitialInterval <= 0);
        Assert.True(ads.RunUntil(() => ads.Network.IsBannerVisible));
    }
}
