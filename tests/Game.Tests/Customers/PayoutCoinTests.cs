/*
 * Checks how a level's payout becomes flying coin icons and ends up in the stored balance. The
 * overlay splits the amount over the icons, each icon bursts out, homes in on the counter and adds
 * its own value on landing. The tests cover that path from direct SpawnCoins calls and from the
 * end-of-level panel, with its plain, Enter key and rewarded triple collects. They also cover the
 * cases where coins cannot complete the flight, and the counter that displays the balance. The
 * constant concern is that the full payout arrives exactly once.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Customers;

public sealed class PayoutCoinTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(251, 20, 12, 11)]
    [InlineData(300, 20, 15, 0)]
    [InlineData(900, 20, 45, 0)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(7, 4, 1, 3)]
    [InlineData(39, 20, 1, 19)]
    [InlineData(0, 10, 0, 0)]
    public void PayoutIsSplitIntoIconsThatAddUpToIt(int payout, int icons, int each, int remainder)
    {
        Assert.Equal(icons, ConstantCanvasControl.CoinCountFor(payout));
        Coin.CalculateCoinSpawnInformation(payout, icons, out int valueOfEach, out int valueOfRemainder);
        Assert.Equal((each, remainder), (valueOfEach, valueOfRemainder));

        var rig = new PayoutRig(host);
        rig.Overlay.SpawnCoins(payout, new Vector3(300f, 400f, 0f), string.Empty, rig.Overlay.cashPosition);
        var coins = rig.FlyingCoins();
        Assert.Equal(icons, coins.Count);
        // The last icon carries the remainder: 19 icons of 12 and one of 23 make 251. With a
        // single icon the repeated part is empty and that icon holds everything.
        Assert.Equal(Enumerable.Repeat(each, icons - 1).Append(each + remainder), coins.Select(c => c.value));
        Assert.All(coins, c => Assert.Equal(new Vector3(300f, 400f, 0f), c.Transform.Position));
        Assert.All(coins, c => Assert.Same(rig.Overlay.cashPosition, c.targetTransform));
    }

    [Theory]
    [InlineData(false, false, 300, 15, 100 + 300)]
    [InlineData(false, true, 300, 15, 100 + 300)]
    [InlineData(true, false, 300, 45, 100 + 900)]
    public void CollectedCoinsFlyFromTheTripleButtonAndRaiseTheStoredCoinsIconByIcon(bool triple, bool enterKey, int payout, int perIcon, int finalCoins)
    {
        var rig = new PayoutRig(host, storedCoins: 100, level: 1);
        rig.Sdk.RewardedReady = true;
        rig.Flow.Manager.SetGameState(GameManager.GameState.FinalView);
        rig.Panel.SetActivationStatus(true);
        host.RunSeconds(1f);
        // Overwritten after the panel is showing, which makes the amount known whatever rating the
        // panel worked out. The field is static, so it is set on the type.
        AccuracyControl.targetPayout = payout;
        // The collect buttons open once the pay line has counted up and the rating coins have landed.
        Assert.True(host.RunUntil(() => rig.Panel.accuracyControl!.buttonGroups.All(g => g.Interactable), 600));
        // Balances reported before the collect are skipped later, so only the changes made by
        // these coins are compared.
        int heardBefore = rig.Balances.Count;
        var button = rig.Panel.rewardedADButton!.Transform.Position;
        var taps = Haptics.Recorder!;
        taps.Clear();

        if (triple)
        {
            host.Pointer.Tap(ScreenCentre(rig, "Triple Collect Button"));
            host.RunSeconds(0.3f);
            Assert.Contains("ShowRewarded:" + Scenes.PayoutScreens.TripleCollectLocation, rig.Sdk.Calls);
            // Showing the video pays nothing; the coins may appear only after it reports success.
            Assert.Empty(rig.FlyingCoins());
            rig.Sdk.RaiseVideoSuccess();
            // The result is not asserted here, because the coin count checked below fails if none
            // appeared.
            host.RunUntil(() => rig.FlyingCoins().Count > 0, 10);
        }
        else if (enterKey)
        {
            // Enter is the screen's main button: the same collect, the same payout.
            host.Keyboard.Tap(Key.Enter);
        }
        else
        {
            host.Pointer.Tap(ScreenCentre(rig, "Collect Button"));
        }

        Assert.Equal(GameManager.GameState.PreGame, rig.Flow.Events[^1]);
        // The plain collects, by tap or Enter, ask about an interstitial once; the triple collect,
        // which already showed a video, does not.
        Assert.Equal(triple ? 0 : 1, rig.Sdk.Calls.Count(c => c == "IsInterstitialReady:" + EndGameUIControl.CollectLocation));
        Assert.Equal(triple ? 0 : 1, taps.Count(HapticType.Selection));
        var coins = rig.FlyingCoins();
        Assert.Equal(20, coins.Count);
        Assert.All(coins, c => Assert.Equal(perIcon, c.value));
        // The coins start at the button and have had a frame or two of their burst since.
        float burstReach = 2f * host.Options.FrameTime * 3500f * Screen.Width / 1080f;
        Assert.All(coins, c => Assert.InRange(Vector3.Distance(button, c.Transform.Position), 0f, burstReach));

        Assert.True(host.RunUntil(() => rig.FlyingCoins().Count == 0, 600));
        var heard = rig.Balances.Skip(heardBefore).ToList();
        // The balance must rise once per icon and in equal steps: 115, 130 and so on to 400 for
        // 300 coins, or 145 up to 1000 when tripled.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 100 + (i * perIcon)), heard);
        Assert.Equal(finalCoins, StoredSettings.GetInt(StoredKeys.Coins));
        Assert.Equal(ConstantCanvasControl.CoinsPrefix + ConstantCanvasControl.FormatCoins(finalCoins), rig.Overlay.coinsText!.Value);
        // Only a range is required, so landings close together may share a light tap.
        Assert.InRange(taps.Count(HapticType.Light), 1, 20);
    }

    [Fact]
    public void ATripleCollectClosedEarlyIsNotPaidByALaterVideoForSomethingElse()
    {
        var rig = new PayoutRig(host, storedCoins: 100, level: 1);
        rig.Sdk.RewardedReady = true;
        rig.Flow.Manager.SetGameState(GameManager.GameState.FinalView);
        rig.Panel.SetActivationStatus(true);
        host.RunSeconds(1f);
        AccuracyControl.targetPayout = 300;
        host.Pointer.Tap(ScreenCentre(rig, "Triple Collect Button"));
        host.RunSeconds(0.3f);
        // Cancelling must also drop the pending triple reward. If it lingered, the unrelated
        // video's success further down would pay it out.
        rig.Sdk.RaiseVideoCancel();
        host.RunFrames(2);
        host.Pointer.Tap(ScreenCentre(rig, "Collect Button"));
        Assert.True(host.RunUntil(() => rig.FlyingCoins().Count == 0, 600));
        Assert.Equal(400, rig.Currency.Coins);

        // The next level is being played when some other rewarded video ends with its reward.
        rig.Flow.Manager.SetGameState(GameManager.GameState.InGame);
        rig.Sdk.RewardedReady = true;
        Assert.True(rig.Ads.TryPlayRewardedVideo("Accessory_Hoop"));
        rig.Sdk.RaiseVideoSuccess();
        host.RunSeconds(1f);

        Assert.Empty(rig.FlyingCoins());
        Assert.Equal(400, rig.Currency.Coins);
        Assert.Equal(GameManager.GameState.InGame, rig.Flow.Manager.CurrentGameState);
    }

    [Fact]
    public void CollectWaitsUntilThePanelHasAppearedSoTheLastPiecesPayoutIsNeverPaidAgain()
    {
        var rig = new PayoutRig(host, storedCoins: 100, level: 1);
        rig.Flow.Manager.SetGameState(GameManager.GameState.FinalView);
        rig.Panel.SetActivationStatus(true);
        host.Step();

        // A press while the card is still popping up is ignored.
        rig.Panel.OnCollectButtonPressed();
        Assert.Equal(GameManager.GameState.FinalView, rig.Flow.Manager.CurrentGameState);
        Assert.Empty(rig.FlyingCoins());

        Assert.True(host.RunUntil(() => rig.Accuracy.HasAppeared, 120));
        rig.Panel.OnCollectButtonPressed();
        Assert.Equal(GameManager.GameState.PreGame, rig.Flow.Manager.CurrentGameState);
        Assert.NotEmpty(rig.FlyingCoins());
        // The next showing starts unrated again.
        rig.Panel.SetActivationStatus(true);
        Assert.False(rig.Accuracy.HasAppeared);
    }

    private static Vector2 ScreenCentre(PayoutRig rig, string button)
        => rig.Panel.Transform.Find("Accuracy Card/" + button)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// The burst and the homing speed follow the screen cards' scale: in a wide window that is its
    /// height, so the coins spread as far over the payout card as in a portrait one.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5625f)]
    public void CoinBurstsOutThenHomesFasterAndShrinksOntoItsTarget(int width, int height, float cardScale)
    {
        // Resized before the rig is built. The scale is the smaller of width / 1080 and height /
        // 1920: for 1920 by 1080 the height decides, giving 0.5625.
        host.Resize(width, height);
        var rig = new PayoutRig(host);
        var start = new Vector3(0.5f * width, 0.3f * height, 0f);
        rig.Overlay.SpawnCoins(2, start, null, rig.Overlay.cashPosition);
        var coin = Assert.Single(rig.FlyingCoins());
        host.Step();
        Assert.Equal(500f * cardScale, coin.speed, 1);
        var burst = coin.additionalMovementVector;
        Assert.Equal(0f, burst.Z);
        Assert.InRange(burst.Length(), 0f, 3500f * cardScale);

        var target = rig.Overlay.cashPosition!.Position;
        float startDistance = Vector3.Distance(start, target);
        // Waits for the burst to die down to almost nothing, so the speed gain measured next
        // belongs to the homing phase.
        host.RunUntil(() => coin.additionalMovementVector.Length() <= 0.5f, 600);
        float speedAtHoming = coin.speed;
        host.RunFrames(5);
        Assert.True(coin.speed > speedAtHoming);
        // A loose bound: even after the whole burst the coin may not be further from its target
        // than the start distance plus the burst's length.
        Assert.True(Vector3.Distance(coin.Transform.Position, target) < startDistance + burst.Length());

        Assert.True(host.RunUntil(() => coin.IsDestroyed, 600));
        Assert.Equal(2, rig.Currency.Coins);
    }

    [Fact]
    public void CoinsCaughtByASceneChangeStillPay()
    {
        var rig = new PayoutRig(host, storedCoins: 10);
        rig.Overlay.SpawnCoins(251, new Vector3(500f, 500f, 0f), null, rig.Overlay.cashPosition);
        host.Step();
        Assert.Equal(20, rig.FlyingCoins().Count);

        SceneFixture.OpenEmptyScene(host, "Elsewhere");

        // Read straight after the scene change with no frames run in between, so the coins in
        // flight must have been both paid and stored by then.
        Assert.Equal(10 + 251, StoredSettings.GetInt(StoredKeys.Coins));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APayoutWhoseIconsCannotFlyIsPaidAtOnce(bool noTemplate)
    {
        var rig = new PayoutRig(host, storedCoins: 30);
        // Two ways for an icon to be unusable: no template at all, or a template without the coin
        // component. Both must pay the whole 499 on top of the 30.
        rig.Overlay.coinTemplate = noTemplate ? null : GameObject.CreateTemplate("Coin Without Its Component");

        rig.Overlay.SpawnCoins(499, new Vector3(500f, 500f, 0f), null, rig.Overlay.cashPosition);
        host.Step();

        Assert.Empty(rig.FlyingCoins());
        Assert.Equal(529, rig.Currency.Coins);
        Assert.Equal(529, StoredSettings.GetInt(StoredKeys.Coins));
        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "without flying"));
    }

    [Fact]
    public void CounterWaitsForTheBalanceAndFollowsIt()
    {
        SceneFixture.OpenEmptyScene(host);
        StoredSettings.SetInt(StoredKeys.Coins, 42);
        var overlay = Scenes.PayoutScreens.BuildCoinOverlay();
        host.RunFrames(5);
        // The store already holds 42, but with no currency manager yet the counter has to stay at
        // zero and keep running without one.
        Assert.Equal(ConstantCanvasControl.CoinsPrefix + "0", overlay.coinsText!.Value);

        var currency = SceneFixture.Create<CurrencyManager>("Currency Manager");
        host.RunFrames(2);
        Assert.Equal("<sprite=0> 42", overlay.coinsText.Value);

        // Grouped digits, and the pill grows with the balance but never past its widest: there the digits shrink.
        var pill = overlay.coinsText.RectTransform.ParentRect!;
        float narrow = pill.SizeDelta.X;
        // 42 + 1000 shows as 1,042, which also checks that the text follows the change at once,
        // without a frame being run.
        currency.IncrementCoins(1000);
        Assert.Equal("<sprite=0> 1,042", overlay.coinsText.Value);
        currency.SetCoinsValue(1_234_567, true);
        Assert.Equal("<sprite=0> 1,234,567", overlay.coinsText.Value);
        Assert.True(pill.SizeDelta.X > narrow);
        Assert.Equal(ConstantCanvasControl.PillFontSize, overlay.coinsText.FontSize);
        // The longest balance an int can hold, used to force the pill to its widest so that the
        // font has to shrink.
        currency.SetCoinsValue(int.MaxValue, true);
        Assert.Equal("<sprite=0> 2,147,483,647", overlay.coinsText.Value);
        Assert.Equal(ConstantCanvasControl.PillMaxWidth, pill.SizeDelta.X);
        Assert.True(overlay.coinsText.FontSize < ConstantCanvasControl.PillFontSize);
        Assert.Same(Scenes.PayoutArt.Coin, overlay.coinsText.EffectiveSpriteAsset!.GetSprite(0));
    }
}
