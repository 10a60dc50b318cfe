/*
 * Plays the payout panel for bead pieces of known accuracy and checks the gauge, faces, stars,
 * coins and buttons it ends with. A test builds the PayoutRig, fills a pattern with a chosen
 * number of right beads, then calls Show, which activates the panel and steps the host frame by
 * frame. Show gathers what can be seen only over time, such as rating changes and coin bursts,
 * into a RatingWatch, while final values are read from the AccuracyControl. The pattern has to be
 * filled before Show.
 */
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Tests.Stringing;

namespace BeadBench.Game.Tests.Customers;

public sealed class AccuracyControlTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void HalfRightPieceFillsTheFirstSegmentThenHalfTheSecondWithOneCelebration()
    {
        var rig = new PayoutRig(host);
        var pet = PatternFixture.Pet(4, 4, 4, 4);
        // Eight of sixteen beads are right, which gives the target of 0.5 checked below.
        PatternFixture.Fill(pet, 16, 8);

        var watch = Show(rig, seconds: 12f);

        var a = rig.Accuracy;
        Assert.Equal(0.5f, a.targetPercent);
        Assert.Equal(0.5f, a.currentPercent);
        Assert.Equal(1f, a.firstRadial!.FillAmount);
        // The second segment starts at 0.33 and is 0.33 wide, so 0.5 fills it to 0.17 / 0.33,
        // about 0.515.
        Assert.Equal((0.5f - 0.33f) / 0.33f, a.secondRadial!.FillAmount, 4);
        Assert.Equal(0f, a.thirdRadial!.FillAmount);
        AssertRating(a, 1);
        Assert.Equal([1], watch.Ratings);
        Assert.Equal(1, watch.Jiggles);
        Assert.Equal([10], watch.Bursts);
        Assert.Equal(AccuracyControl.PayPrefix + AccuracyControl.targetPayout, a.payText!.Value);
        // Half right: round(0.5 x 275) = 138 (halves to even), plus 150 and a bonus of 25 to 89.
        Assert.InRange(AccuracyControl.targetPayout, 138 + 150 + 25, 138 + 150 + 89);
        Assert.True(watch.PayoutNeverFell);
    }

    [Fact]
    public void PerfectPiecePassesEveryRatingInTurnEachCelebratedOnce()
    {
        var rig = new PayoutRig(host);
        var pet = PatternFixture.Pet(3, 3, 3);
        PatternFixture.Fill(pet, 9, 9);

        var watch = Show(rig, seconds: 20f);

        var a = rig.Accuracy;
        Assert.Equal(1f, a.currentPercent);
        Assert.Equal([1f, 1f, 1f], [a.firstRadial!.FillAmount, a.secondRadial!.FillAmount, a.thirdRadial!.FillAmount]);
        AssertRating(a, 3);
        // The gauge counts up through the ratings, so a perfect piece must show 1 and 2 on its way
        // to 3 without skipping or repeating one.
        Assert.Equal([1, 2, 3], watch.Ratings);
        Assert.Equal(3, watch.Jiggles);
        Assert.Equal([10, 10, 10], watch.Bursts);
        Assert.False(watch.ButtonsLookedOpenEarly, "the collect buttons looked open before the rating had counted up");
        Assert.True(watch.ButtonsOpened);
    }

    [Fact]
    public void DecorativeCoinsFlyToTheTripleButtonAndLeaveTheBalanceAsItWas()
    {
        var rig = new PayoutRig(host, storedCoins: 70);
        PatternFixture.Fill(PatternFixture.Pet(3, 3), 6, 2);
        // Notices from before the panel opens, such as the opening balance, are counted so that
        // they can be skipped below.
        int heardBefore = rig.Balances.Count;

        Show(rig, seconds: 10f);

        Assert.Empty(rig.FlyingCoins());
        // Ten notices arrive, as many as one burst has coins, and all carry the unchanged balance
        // of 70.
        Assert.Equal(Enumerable.Repeat(70, 10), rig.Balances.Skip(heardBefore));
        Assert.Equal(70, StoredSettings.GetInt("Coins"));
        Assert.True(Haptics.Recorder!.Count(HapticType.Light) >= 1);
    }

    [Fact]
    public void EveryStateChangeResetsTheGaugeButKeepsTheTargets()
    {
        var rig = new PayoutRig(host);
        PatternFixture.Fill(PatternFixture.Pet(2, 2), 4, 4);
        var triple = rig.Panel.rewardedADButton!.anim!;
        Show(rig, seconds: 15f);
        Assert.True(triple.GetBool("Active"));
        // Kept in a local because the target payout is static and is compared again after the
        // panel is hidden.
        int payout = AccuracyControl.targetPayout;

        rig.Panel.SetActivationStatus(false);
        var a = rig.Accuracy;
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.False(triple.GetBool("Active"));
        Assert.Equal([0f, 0f, 0f], [a.firstRadial!.FillAmount, a.secondRadial!.FillAmount, a.thirdRadial!.FillAmount]);
        Assert.Equal((0f, 0f, 0), (a.currentPercent, a.displayPayout, a.lastCheckedRating));
        Assert.Equal(AccuracyControl.PayPrefix + "0", a.payText!.Value);
        AssertRating(a, 0);
        // The targets and the active flag outlive the reset, while the values that count up
        // towards them return to zero.
        Assert.Equal((1f, payout, true), (a.targetPercent, AccuracyControl.targetPayout, a.active));

        // Hidden, nothing moves.
        host.RunSeconds(1f);
        // The target is still 1 here, so a gauge that kept running while hidden would have moved
        // off zero in that second.
        Assert.Equal(0f, a.currentPercent);
    }

    private static void AssertRating(AccuracyControl a, int rating)
    {
        Image[] faces = [a.firstFace!, a.secondFace!, a.thirdFace!, a.fourthFace!];
        Image[] stars = [a.firstStar!, a.secondStar!, a.thirdStar!];
        // Exactly one face shows, the one whose index is the rating, while stars add up. A rating
        // of 2 shows the third face and the first two stars.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == rating), faces.Select(f => f.GameObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < rating), stars.Select(s => s.GameObject.ActiveSelf));
    }

    /// <summary>Shows the panel as the final view does and watches it frame by frame.</summary>
    private RatingWatch Show(PayoutRig rig, float seconds)
    {
        var watch = new RatingWatch();
        var known = new HashSet<Coin>();
        var anim = rig.Accuracy.anim!;
        bool wasJiggling = false;
        float lastPayout = 0f;
        rig.Panel.SetActivationStatus(true);
        for (float t = 0f; t < seconds; t += host.Options.FrameTime)
        {
            host.Step();
            int rating = rig.Accuracy.lastCheckedRating;
            // A rating is recorded when it differs from the last one recorded, with 0 standing in
            // before the first. A rating that fell back would therefore show up as an extra entry.
            if (rating != (watch.Ratings.Count > 0 ? watch.Ratings[^1] : 0))
            {
                watch.Ratings.Add(rating);
            }

            bool jiggling = anim.GetCurrentAnimatorStateInfo(0).IsName("Jiggle");
            // Counts entries into the state, not frames spent in it, so a jiggle lasting many
            // frames counts once.
            if (jiggling && !wasJiggling)
            {
                watch.Jiggles++;
            }

            wasJiggling = jiggling;
            // Add returns true only for a coin not seen before, so this counts the coins that
            // appeared in this frame, and they are recorded as one burst.
            int fresh = rig.FlyingCoins().Count(c => known.Add(c));
            if (fresh > 0)
            {
                watch.Bursts.Add(fresh);
            }

            // Shut and dimmed from the panel's first frame until this piece's rating has counted up.
            var buttons = rig.Accuracy.buttonGroups;
            // This flag and PayoutNeverFell accumulate, so one bad frame anywhere marks the whole
            // run. ButtonsOpened is overwritten each frame instead and ends with the last one.
            watch.ButtonsLookedOpenEarly |= !rig.Accuracy.IsSettled && buttons.Any(g => g.Interactable || g.Alpha > 0.5f);
            watch.ButtonsOpened = buttons.All(g => g.Interactable);
            watch.PayoutNeverFell &= rig.Accuracy.displayPayout >= lastPayout;
            lastPayout = rig.Accuracy.displayPayout;
        }

        return watch;
    }

    private sealed class RatingWatch
    {
        public List<int> Ratings { get; } = [];

        public List<int> Bursts { get; } = [];

        public int Jiggles { get; set; }

        public bool PayoutNeverFell { get; set; } = true;

        public bool ButtonsLookedOpenEarly { get; set; }

        /// <summary>Whether the collect buttons were open on the last frame watched.</summary>
        public bool ButtonsOpened { get; set; }
    }
}
