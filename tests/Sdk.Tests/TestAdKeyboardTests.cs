using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Sdk.Tests.Support;

namespace BeadBench.Sdk.Tests;

/// <summary>
/// A full-screen test ad takes the keyboard as the game's cards do: it keeps every key from the
/// game under it, the focus ring starts on its close button (never on the ad, where Enter would be
/// a click), Tab goes round its buttons, Enter presses the ringed one and Esc is the close button.
/// </summary>
public sealed class TestAdKeyboardTests
{
    private static string? Focused() => KeyboardNavigation.Current.Focused?.Name;

    [Fact]
    public void ARewardedVideoAsksOnEscKeepsPlayingOnEscAgainAndClosesWithoutTheRewardOnEnter()
    {
        using var ads = new AdsRun("IS", settings: new TestAdSettings { Rewarded = AdsRun.Quick with { Seconds = 30 }, Interstitial = AdsRun.Quick, Banner = AdsRun.Quick });
        var keys = ads.Run.Host.Keyboard;
        Assert.True(ads.RunUntil(() => ZTSDK.IsRewardedReady("General")));
        ZTSDK.ShowRewarded("Velvet");
        ads.RunFrames(5);
        var view = ads.View!;
        Assert.True(KeyboardNavigation.IsModalOpen);

        // The first key puts the ring on the close button; Tab goes round the ad's two buttons.
        keys.Tap(Key.Tab);
        Assert.Equal(TestFullscreenAdView.CloseButtonName, Focused());
        keys.Tap(Key.Tab);
        Assert.Equal(TestFullscreenAdView.ActionButtonName, Focused());
        keys.Tap(Key.Tab);
        Assert.Equal(TestFullscreenAdView.CloseButtonName, Focused());

        // Esc is the close button: before the end it asks, with the ring on keep watching; Esc there keeps watching.
        keys.Tap(Key.Escape);
        Assert.True(view.IsAsking);
        ads.RunFrames(1);
        Assert.Equal(TestFullscreenAdView.KeepWatchingButtonName, Focused());
        keys.Tap(Key.Tab);
        Assert.Equal(TestFullscreenAdView.GiveUpButtonName, Focused());
        keys.Tap(Key.Tab);
        Assert.Equal(TestFullscreenAdView.KeepWatchingButtonName, Focused());
        keys.Tap(Key.Escape);
        Assert.False(view.IsAsking);
        Assert.Same(view, ads.View);
        Assert.Equal(TestFullscreenAdView.CloseButtonName, Focused());
        double watched = view.Elapsed;
        ads.RunFrames(30);
        Assert.True(view.Elapsed > watched);

        // Asked once already: Enter on the close button ends it without the reward.
        keys.Tap(Key.Enter);
        Assert.Null(ads.View);
        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("VideoCanceled True")));
        Assert.DoesNotContain("VideoSuccess True", ads.EventNames);
        Assert.DoesNotContain("VideoClick True", ads.EventNames);
        Assert.False(KeyboardNavigation.IsModalOpen);
    }

    [Fact]
    public void AnInterstitialIgnoresEscUntilItsCloseButtonIsUpAndThenTheRingWaitsThere()
    {
        using var ads = new AdsRun("MP", settings: new TestAdSettings { Rewarded = AdsRun.Quick, Interstitial = AdsRun.Quick with { Seconds = 2 }, Banner = AdsRun.Quick });
        var keys = ads.Run.Host.Keyboard;
        Assert.True(ads.RunUntil(() => ZTSDK.IsInterstitialReady("Collect")));
        ZTSDK.ShowInterstitial("Collect");
        ads.RunFrames(5);
        var view = ads.View!;
        Assert.False(view.CanClose);

        keys.Tap(Key.Escape);
        keys.Tap(Key.Enter);
        ads.RunFrames(5);
        Assert.Same(view, ads.View);
        Assert.Null(Focused());
        Assert.DoesNotContain("VideoClick True", ads.EventNames);

        Assert.True(ads.RunUntil(() => view.CanClose, 5));
        ads.RunFrames(1);
        Assert.Equal(TestFullscreenAdView.CloseButtonName, Focused());
        keys.Tap(Key.Escape);
        Assert.Null(ads.View);
        Assert.True(ads.RunUntil(() => ads.EventNames.Contains("EndOfAd")));
    }
}
