/*
 * Covers the stored coin balance and the rule that a singleton manager survives a second copy of
 * itself. The balance tests seed StoredSettings or the manager, change the balance, then compare
 * the manager, the store and the change events. The singleton theory adds the same component type
 * twice, with a frame after each so that both can start. Each test opens an empty scene first, so
 * no other manager is present.
 */
using System.Reflection;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests;

public sealed class CurrencyAndSingletonTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void BalanceStartsFromTheStoreAndIsWrittenOnlyWhenAsked()
    {
        StoredSettings.SetInt(StoredKeys.Coins, 40);
        SceneFixture.OpenEmptyScene(host);
        var heard = new List<(int Argument, int Balance)>();
        CurrencyManager? manager = null;
        // The handler is attached while the manager is being set up, so it also hears the opening
        // notice. It reads Coins inside the event, which shows that the balance is already updated
        // when listeners run.
        manager = SceneFixture.Create<CurrencyManager>("Coins", c => c.CoinsChanged += v => heard.Add((v, c.Coins)));

        Assert.Equal(40, manager.Coins);
        Assert.Equal([(40, 40)], heard);

        // With false the balance moves to 55 while the store keeps 40.
        manager.SetCoinsValue(55, false);
        Assert.Equal(55, manager.Coins);
        Assert.Equal(40, StoredSettings.GetInt(StoredKeys.Coins));

        manager.IncrementCoins();
        manager.IncrementCoins(10);
        manager.IncrementCoins(4, "payout", 1.5f);
        // 55 + 1 + 10 + 4 = 70, and the increments, unlike the call above, also reach the store.
        Assert.Equal(70, manager.Coins);
        Assert.Equal(70, StoredSettings.GetInt(StoredKeys.Coins));
        Assert.Equal([(40, 40), (55, 55), (56, 56), (66, 66), (70, 70)], heard);
    }

    /// <summary>
    /// The last case lands exactly on int.MaxValue, so it must pass through unclamped; the others
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 1, -10, int.MinValue)]
    [InlineData(2_000_000_000, 147_483_647, int.MaxValue)]
    public void TheBalanceHoldsAtTheEndsOfItsRangeInsteadOfWrapping(int start, int added, int expected)
    {
        SceneFixture.OpenEmptyScene(host);
        var manager = SceneFixture.Create<CurrencyManager>("Coins");
        manager.SetCoinsValue(start, true);

        manager.IncrementCoins(added);
        Assert.Equal(expected, manager.Coins);
        Assert.Equal(expected, StoredSettings.GetInt(StoredKeys.Coins));

        // Coins that land after the balance's owner has gone add to the stored value the same way.
        StoredSettings.SetInt(StoredKeys.Coins, start);
        // The store was just put back to the start value, because the manager had already written
        // the expected one there. The frame after Destroy lets the manager go before the payment.
        EngineObject.Destroy(manager.GameObject);
        host.Step();
        BeadBench.Game.Customers.Coin.Pay(added);
        Assert.Equal(expected, StoredSettings.GetInt(StoredKeys.Coins));
    }

    [Theory]
    [InlineData(typeof(GameManager), ConsoleSeverity.Warning)]
    [InlineData(typeof(CurrencyManager), ConsoleSeverity.Error)]
    [InlineData(typeof(SceneLoadManager), ConsoleSeverity.Error)]
    public void ASecondInstanceLogsAndRemovesItselfWhileTheFirstStays(Type type, ConsoleSeverity severity)
    {
        SceneFixture.OpenEmptyScene(host);
        var first = new GameObject("first").AddComponent(type);
        host.Step();
        int loadsBefore = first is SceneLoadManager loader ? loader.currentLoadList.Count : 0;

        var second = new GameObject("second").AddComponent(type);
        host.Step();

        Assert.True(host.Console.Contains(severity, "Tried to create a second instance of this singleton!"));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(first.IsAlive);
        // The type is known only at run time, so Instance is read by reflection. FlattenHierarchy
        // is needed to find a public static property declared on a base class.
        Assert.Same(first, type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null));
        // A rejected loader must not have queued loads of its own, nor added to those of the
        // first.
        if (second is SceneLoadManager duplicateLoader)
        {
            Assert.Empty(duplicateLoader.currentLoadList);
            Assert.Equal(loadsBefore, ((SceneLoadManager)first).currentLoadList.Count);
        }
    }
}
