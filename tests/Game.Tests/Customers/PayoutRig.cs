using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Ads;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests.Customers;

/// <summary>A game manager, the coin balance and the payout screens as the UI scene builds them.</summary>
internal sealed class PayoutRig
{
    public PayoutRig(EngineHost host, int storedCoins = 0, int level = 0)
    {
        StoredSettings.SetInt(StoredKeys.Coins, storedCoins);
        StoredSettings.SetInt(StoredKeys.Level, level);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Flow = new FlowRig(host);
        Currency = SceneFixture.Create<CurrencyManager>("Currency Manager");
        Currency.CoinsChanged += v => Balances.Add(v);
        Ads = SceneFixture.Create<ADManager>("AD Manager", m => m.Sdk = Sdk);
        Overlay = PayoutScreens.BuildCoinOverlay();
        Panel = PayoutScreens.BuildEndGamePanel(Overlay);
        Accuracy = Panel.accuracyControl!;
        host.Step();
    }

    public FlowRig Flow { get; }

    public CurrencyManager Currency { get; }

    /// <summary>The ad SDK behind the ad manager; the test decides what it has ready.</summary>
    public ScriptedAdSdk Sdk { get; } = new();

    public ADManager Ads { get; }

    public ConstantCanvasControl Overlay { get; }

    public EndGameUIControl Panel { get; }

    public AccuracyControl Accuracy { get; }

    /// <summary>Every balance announced since the rig was built.</summary>
    public List<int> Balances { get; } = [];

    /// <summary>The coin icons in flight.</summary>
    public List<Coin> FlyingCoins()
    {
        var coins = new List<Coin>();
        var overlay = Overlay.Transform;
        for (int i = 0; i < overlay.ChildCount; i++)
        {
            var coin = overlay.GetChild(i).GameObject.GetComponent<Coin>();
            if (coin is not null && coin.IsAlive && coin.GameObject.ActiveInHierarchy)
            {
                coins.Add(coin);
            }
        }

        return coins;
    }
}
