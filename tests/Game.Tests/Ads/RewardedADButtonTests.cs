/*
 * Exercises the rewarded-video badge from its first frame to the reward: its status, its press
 * delay, who gets the reward, and its animation and artwork. CreateBadge puts an ad manager on a
 * scripted SDK and then a badge on a canvas, and the tests press the button and raise the video's
 * outcome by hand. The badge learns of availability through the manager's periodic report, so
 * tests that change it call RunToNextReport before looking again. Callbacks are written to one
 * list, which shows both what was granted and in which order.
 */
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Ads;

public sealed class RewardedADButtonTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly ScriptedAdSdk sdk = new();
    /// <summary>
    /// Names of the callbacks in the order they fired; an empty list means nothing was granted.
    /// </summary>
    private readonly List<string> heard = [];
    private ADManager? manager;

    public RewardedADButtonTests()
    {
        // Reachability is static, so each test starts online whatever the one before it left
        // behind.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts requests that reached the SDK, not presses: a press still in its delay, or refused,
    /// adds nothing.
    /// </summary>
    private int VideoRequests => sdk.Calls.Count(c => c.StartsWith("ShowRewarded:", StringComparison.Ordinal));

    /// <summary>An ad manager on the scripted SDK, then a badge on a canvas, both past their first frame.</summary>
    private RewardedADButton CreateBadge(bool videoReady, bool offered = true, bool singleUse = false)
    {
        // Set before the manager's first frame, so that the badge's first status already reflects
        // it.
        sdk.RewardedReady = videoReady;
        manager = SceneFixture.Create<ADManager>("AD Manager", m => m.Sdk = sdk);
        host.Step();

        var canvas = new GameObject("Overlay").AddComponent<Canvas>();
        var button = RewardedBadgeBuilder.Build(canvas.Transform, "Badge");
        button.ADLocation = "Material_Gold";
        button.singleUse = singleUse;
        button.OnADViewCompleted.AddListener(() => heard.Add("view completed"));
        button.RewardedADCompleted += () => heard.Add("reward");
        button.RewardedButtonNoUses += () => heard.Add("no uses");
        host.Step();
        // The badge has had its first frame by now, so the flag is applied to an animator that is
        // already set up. With offered false the badge stays hidden and must ignore presses.
        button.anim!.SetBool(RewardedADButton.ActiveFlag, offered);
        host.Step();
        return button;
    }

    /// <summary>Lets the ad manager's availability report (every 60 frames) reach the button.</summary>
    private void RunToNextReport()
    {
        // Stops on the next frame number divisible by the interval: from frame 62 that is 120,
        // after 58 steps. The limit of 61 covers a full interval, and the extra step lets the
        // report take effect.
        host.RunUntil(() => Time.FrameCount % ADManager.StatusReportInterval == 0, 61);
        host.Step();
    }

    private static GameObject Child(RewardedADButton button, string path) => button.Transform.Find(path)!.GameObject;

    [Theory]
    [InlineData(false, false, RewardedADButtonStatus.WaitingRewarded)]
    [InlineData(false, true, RewardedADButtonStatus.Rewarded)]
    [InlineData(true, false, RewardedADButtonStatus.NoConnection)]
    [InlineData(true, true, RewardedADButtonStatus.Rewarded)]
    public void TheFirstFrameTakesTheStatusFromTheAdManagerAndTheNetwork(bool offline, bool videoReady, RewardedADButtonStatus expected)
    {
        if (offline)
        {
            // Must come before CreateBadge, whose first frames read the network state.
            Application.InternetReachability = NetworkReachability.NotReachable;
        }

        var button = CreateBadge(videoReady);

        Assert.Equal(expected, button.buttonStatus);
        Assert.Equal(expected == RewardedADButtonStatus.Rewarded, button.anim!.GetBool(RewardedADButton.ReadyFlag));
        // Video and Loading are opposites: one of the two is showing in every status tested here.
        // A ready video wins over a missing network, which is why the offline case with a video
        // expects Rewarded.
        Assert.Equal(expected == RewardedADButtonStatus.Rewarded, Child(button, "Video").ActiveSelf);
        Assert.Equal(expected != RewardedADButtonStatus.Rewarded, Child(button, "Loading").ActiveSelf);
        // Offline and Spinner sit under Loading, so ActiveInHierarchy also requires them to vanish
        // when Loading is switched off.
        Assert.Equal(expected == RewardedADButtonStatus.NoConnection, Child(button, "Loading/Offline").ActiveInHierarchy);
        Assert.Equal(expected == RewardedADButtonStatus.WaitingRewarded, Child(button, "Loading/Spinner").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, RewardedADButtonStatus.WaitingRewarded)]
    [InlineData(true, RewardedADButtonStatus.Rewarded)]
    public void AnOfflineStartEndsWithTheFirstAvailabilityReport(bool videoReady, RewardedADButtonStatus expected)
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var button = CreateBadge(videoReady: false);
        var statuses = new List<RewardedADButtonStatus>();
        // Subscribed after the first frames, so the list holds only what the report changes.
        button.StatusUpdated += statuses.Add;
        Assert.Equal(RewardedADButtonStatus.NoConnection, button.buttonStatus);

        sdk.RewardedReady = videoReady;
        RunToNextReport();

        // The network is still unreachable here; the report alone moves the badge out of
        // NoConnection, and it does so with a single notification.
        Assert.Equal([expected], statuses);
        Assert.False(Child(button, "Loading/Offline").ActiveInHierarchy);
        Assert.Equal(videoReady, Child(button, "Video").ActiveSelf);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void APressRequestsAVideoOnlyWhileOfferedAndReady(bool offered, bool videoReady, bool requested)
    {
        var button = CreateBadge(videoReady, offered);

        button.OnButtonClicked();
        // Half a second is well past the press delay, so a missing request means a refused press
        // and not a pending one.
        host.RunSeconds(0.5f);

        Assert.Equal(requested ? 1 : 0, VideoRequests);
        Assert.Equal(requested, sdk.Calls.Contains("ShowRewarded:Material_Gold"));
        // No ending is raised, so a requested video still holds the game paused at a time scale of
        // 0.
        Assert.Equal(requested ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void TwoQuickPressesRequestOneVideoAfterThePressDelay()
    {
        var button = CreateBadge(videoReady: true);
        var anim = button.anim!;

        button.OnButtonClicked();
        host.RunSeconds(0.1f);
        // This second press falls inside the first one's delay and must not queue another request.
        button.OnButtonClicked();
        Assert.True(anim.GetBool(RewardedADButton.PressedFlag));
        Assert.Equal(0, VideoRequests);

        // Now 0.25 s after the first press: the delay ended somewhere between 0.1 s and here.
        host.RunSeconds(0.15f);
        Assert.Equal(1, VideoRequests);
        Assert.False(anim.GetBool(RewardedADButton.PressedFlag));
        Assert.Null(button.delayActivateCoroutine);

        // Leaves time for a request from the second press to show up, had one been queued.
        host.RunSeconds(0.5f);
        Assert.Equal(1, VideoRequests);
    }

    [Fact]
    public void ASingleUseButtonGrantsOnceAndThenIgnoresPresses()
    {
        var button = CreateBadge(videoReady: true, singleUse: true);

        button.OnButtonClicked();
        host.RunSeconds(0.3f);
        sdk.RaiseVideoSuccess();
        host.Step();

        // The view event comes before the reward, and the button reports being used up only after
        // granting it.
        Assert.Equal(["view completed", "reward", "no uses"], heard);
        Assert.False(button.canActivate);
        Assert.Equal(1f, Time.TimeScale);

        // A new video arrives and the player taps again: nothing more is requested or granted.
        sdk.RewardedReady = true;
        RunToNextReport();
        // The badge looks ready again, so the refusal that follows comes from the spent single use
        // and not from a missing video.
        Assert.Equal(RewardedADButtonStatus.Rewarded, button.buttonStatus);
        button.OnButtonClicked();
        host.RunSeconds(0.5f);
        // Raised although no video was requested, to show that the button no longer listens for a
        // success.
        sdk.RaiseVideoSuccess();
        host.Step();

        Assert.Equal(1, VideoRequests);
        Assert.Equal(["view completed", "reward", "no uses"], heard);
    }

    [Fact]
    public void AVideoClosedWithoutRewardGrantsNothingAndTheNextPressCanStillEarnIt()
    {
        var button = CreateBadge(videoReady: true);

        button.OnButtonClicked();
        host.RunSeconds(0.3f);
        sdk.RaiseVideoCancel();
        host.RunFrames(2);
        Assert.Empty(heard);
        // Showing the video used it up in the scripted SDK, so the badge waits until a new one is
        // reported.
        Assert.Equal(RewardedADButtonStatus.WaitingRewarded, button.buttonStatus);

        sdk.RewardedReady = true;
        RunToNextReport();
        button.OnButtonClicked();
        host.RunSeconds(0.3f);
        sdk.RaiseVideoSuccess();
        host.Step();

        Assert.Equal(2, VideoRequests);
        Assert.Equal(["view completed", "reward"], heard);
        Assert.True(button.canActivate);
    }

    [Theory]
    [InlineData("closed early")]
    [InlineData("never started")]
    public void AnotherButtonsVideoNeverRewardsAButtonWhoseOwnVideoEndedWithout(string how)
    {
        var first = CreateBadge(videoReady: true);
        var canvas = first.Transform.Parent!;
        // Built directly because CreateBadge would add a second ad manager; both badges must share
        // one for a reward to go astray.
        var second = RewardedBadgeBuilder.Build(canvas, "Other Badge");
        second.ADLocation = "Accessory_Hoop";
        // Has its own wording, so a reward given to the first badge would appear in the list as
        // "reward".
        second.RewardedADCompleted += () => heard.Add("other reward");
        host.Step();
        second.anim!.SetBool(RewardedADButton.ActiveFlag, true);
        host.Step();

        first.OnButtonClicked();
        // Two ways to end without a reward: here the press never becomes a request, while in the
        // other case the video opens and is cancelled.
        if (how == "never started")
        {
            // Ready when pressed, gone by the time the press delay ends.
            sdk.RewardedReady = false;
        }

        host.RunSeconds(0.3f);
        if (how == "closed early")
        {
            sdk.RaiseVideoCancel();
        }

        host.RunFrames(2);
        sdk.RewardedReady = true;
        RunToNextReport();
        second.OnButtonClicked();
        host.RunSeconds(0.3f);
        sdk.RaiseVideoSuccess();
        host.Step();

        Assert.Equal(["other reward"], heard);
        // A video closed early counts as a request, giving 2 with the second badge's own; one that
        // never started leaves just 1.
        Assert.Equal(how == "closed early" ? 2 : 1, VideoRequests);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AVideoThatFailsToShowGrantsNothingAndStopsTheButtonListening()
    {
        var button = CreateBadge(videoReady: true);

        button.OnButtonClicked();
        host.RunSeconds(0.3f);
        sdk.RaiseVideoFail();
        host.RunFrames(2);

        // Some other button's video later succeeds: this one is no longer waiting for it.
        sdk.RaiseVideoSuccess();
        // The frames give a late reward time to arrive before the list is checked.
        host.RunFrames(2);

        Assert.Empty(heard);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ABadgeHiddenDuringItsPressDelayCanBePressedAgainWhenOfferedAgain()
    {
        var button = CreateBadge(videoReady: true);

        button.OnButtonClicked();
        // One frame puts the badge inside its press delay, and hiding it there must drop the
        // pending request.
        host.Step();
        button.GameObject.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal(0, VideoRequests);

        button.GameObject.SetActive(true);
        button.anim!.SetBool(RewardedADButton.ActiveFlag, true);
        // Ready has to be back without waiting for a new report, and Pressed must be cleared, or
        // the badge would stay stuck in its interrupted press.
        Assert.True(button.anim.GetBool(RewardedADButton.ReadyFlag));
        Assert.False(button.anim.GetBool(RewardedADButton.PressedFlag));

        button.OnButtonClicked();
        host.RunSeconds(0.3f);
        Assert.Equal(1, VideoRequests);
    }

    [Fact]
    public void ADisabledCompanionKeepsItsObjectsWhileStatusesChange()
    {
        var button = CreateBadge(videoReady: false);
        var companion = button.GameObject.GetComponent<SimpleRewardedADButtonStateManager>()!;
        Assert.True(companion.loadingObject!.ActiveSelf);
        Assert.False(companion.videoObject!.ActiveSelf);

        // While disabled, the companion must ignore the status change, so the loading object stays
        // although a video is announced.
        companion.Enabled = false;
        button.SetButtonStatus(RewardedADButtonStatus.Rewarded);
        Assert.True(companion.loadingObject.ActiveSelf);
        Assert.False(companion.videoObject.ActiveSelf);

        companion.Enabled = true;
        // Enabling does not replay the missed Rewarded status: the objects change only when
        // Rewarded is set again below.
        button.SetButtonStatus(RewardedADButtonStatus.Basic);
        Assert.True(companion.loadingObject.ActiveSelf);
        button.SetButtonStatus(RewardedADButtonStatus.Rewarded);
        Assert.False(companion.loadingObject.ActiveSelf);
        Assert.True(companion.videoObject.ActiveSelf);
    }

    [Fact]
    public void TheBadgeAnimationFollowsTheFlags()
    {
        var button = CreateBadge(videoReady: false, offered: false);
        var anim = button.anim!;
        var disc = button.GameObject.GetComponent<Image>()!;
        // A function and not a value, so that each call reads the state the animator is in at that
        // moment.
        string State() => anim.GetCurrentAnimatorStateInfo(0).Name;

        host.RunSeconds(0.5f);
        Assert.Equal(RewardedBadgeAnimation.HiddenState, State());
        Assert.Equal(0f, button.Transform.LocalScale.X);

        anim.SetBool(RewardedADButton.ActiveFlag, true);
        host.RunSeconds(0.5f);
        Assert.Equal(RewardedBadgeAnimation.WaitingState, State());
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(RewardedBadgeAnimation.WaitingColor, disc.Color);

        // Tells the badge directly, past the ad manager; the scripted SDK is made ready only
        // before the press, which needs a real video.
        button.RewardedVideoIsAvailable(true);
        host.RunSeconds(0.3f);
        Assert.Equal(RewardedBadgeAnimation.ReadyState, State());
        Assert.Equal(RewardedBadgeAnimation.ReadyColor, disc.Color);

        sdk.RewardedReady = true;
        button.OnButtonClicked();
        // Short enough to stay within the press delay, so the pressed state can still be seen.
        host.RunSeconds(0.1f);
        Assert.Equal(RewardedBadgeAnimation.PressedState, State());
        Assert.True(button.Transform.LocalScale.X < 0.95f);

        // Withdrawing the offer must hide the badge even from its pressed state.
        anim.SetBool(RewardedADButton.ActiveFlag, false);
        host.RunSeconds(0.2f);
        Assert.Equal(RewardedBadgeAnimation.HiddenState, State());
    }

    [Fact]
    public void TheSpinnerTurnsWhileTheBadgeWaits()
    {
        var button = CreateBadge(videoReady: false);
        var spinner = Child(button, "Loading/Spinner").GetComponent<Image>()!;
        // A set keeps each sprite once, so its size is the number of different frames shown. Sixty
        // steps must cover the full cycle, and a skipped frame would make the count too small.
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            seen.Add(spinner.Sprite!);
        }

        Assert.Equal(RewardedBadgeSprites.SpinnerFrameCount, seen.Count);
    }

    public static TheoryData<string> Artwork => ["disc", "play", "offline", "spinner"];

    [Theory]
    [MemberData(nameof(Artwork))]
    public void TheArtworkIsSolidInsideClearOutsideAndSoftAtItsEdges(string which)
    {
        var sprite = which switch
        {
            "disc" => RewardedBadgeSprites.Disc,
            "play" => RewardedBadgeSprites.Play,
            "offline" => RewardedBadgeSprites.Offline,
            _ => RewardedBadgeSprites.SpinnerFrame(3),
        };
        var texture = sprite.Texture;
        // The sprite may be only a region of its texture, so pixels are read from the rectangle's
        // corner. Width serves for both directions, which takes the artwork as square.
        int x0 = (int)sprite.Rect.X, y0 = (int)sprite.Rect.Y, size = (int)sprite.Rect.Width;
        int opaque = 0, soft = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float a = texture.GetPixel(x0 + x, y0 + y).A;
                // Alpha above 0.99 counts as solid and alpha between 0.05 and 0.95 as edge; nearly
                // clear and nearly solid pixels fall in neither group.
                opaque += a > 0.99f ? 1 : 0;
                soft += a is > 0.05f and < 0.95f ? 1 : 0;
            }
        }

        Assert.Equal(0f, texture.GetPixel(x0, y0).A);
        Assert.Equal(0f, texture.GetPixel(x0 + size - 1, y0 + size - 1).A);
        // The limits grow with the sprite: at a size of 64, more than 204 solid pixels (4096 / 20)
        // and more than 64 edge pixels are needed.
        Assert.True(opaque > size * size / 20, $"{which}: {opaque} solid pixels");
        Assert.True(soft > size, $"{which}: {soft} edge pixels");
    }
}
