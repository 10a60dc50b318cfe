namespace BeadBench.Platform.Ads;

/// <summary>What a full-screen test ad tells the SDK that showed it, on the main thread.</summary>
public interface ITestAdViewListener
{
    /// <summary>The ad is on screen (its impression counts from here).</summary>
    void OnShown(TestAd ad);

    /// <summary>The player pressed the ad's button.</summary>
    void OnClicked(TestAd ad);

    /// <summary>A rewarded video ran to its end: the reward is earned.</summary>
    void OnRewarded(TestAd ad);

    /// <summary>The player closed the ad.</summary>
    void OnClosed(TestAd ad);

    /// <summary>The ad could not be shown at all; nothing was on screen.</summary>
    void OnShowFailed(TestAd ad, string error);

    /// <summary>The video stopped part-way (or its file could not be played); the view is gone.</summary>
    void OnPlayFailed(TestAd ad, string error);
}
