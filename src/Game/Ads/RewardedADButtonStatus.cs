namespace BeadBench.Game.Ads;

/// <summary>What a rewarded-ad button can offer right now.</summary>
public enum RewardedADButtonStatus
{
    /// <summary>Not yet checked: the button has not had its first frame.</summary>
    Basic = 0,

    /// <summary>A video is ready to be shown.</summary>
    Rewarded = 1,

    /// <summary>Online, but no video is ready yet.</summary>
    WaitingRewarded = 2,

    /// <summary>The device had no network when the button started.</summary>
    NoConnection = 3,
}
