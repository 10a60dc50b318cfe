/*
 * Checks how saved coins and a saved level are repaired when they load. Both tests write a raw
 * number into the stored settings first and build the scene that reads it afterwards, because the
 * repair happens during loading. The shared helper then looks through the console and expects a
 * warning only where the stored and the loaded number differ.
 */
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests;

/// <summary>A stored level or balance outside what the game can use is corrected once at load, with a warning.</summary>
public sealed class StoredProgressTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void TheBalanceLoadsNeverBelowZero(int stored, int expected)
    {
        StoredSettings.SetInt(StoredKeys.Coins, stored);
        SceneFixture.OpenEmptyScene(host);
        var manager = SceneFixture.Create<CurrencyManager>("Coins");

        Assert.Equal(expected, manager.Coins);
        Assert.Equal(expected, StoredSettings.GetInt(StoredKeys.Coins));
        AssertCorrected("Coins", stored != expected, stored);
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    [InlineData(int.MaxValue, StoredProgress.MaxLevel, StoredProgress.MaxLevel)]
    [InlineData(StoredProgress.MaxLevel, StoredProgress.MaxLevel, StoredProgress.MaxLevel)]
    [InlineData(41, 41, 42)]
    public void TheLevelLoadsInRangeAndNeverWrapsWhenRaised(int stored, int played, int next)
    {
        StoredSettings.SetInt(StoredKeys.Level, stored);
        var rig = new FlowRig(host, pets: 3);
        host.Step();
        rig.Manager.SetGameState(GameManager.GameState.SelectBeadColor);

        Assert.Equal(played, rig.Manager.Level);
        // Three pets share the levels by remainder, so level 41 shows Pet 2 (41 % 3 = 2).
        Assert.Equal($"Pet {played % 3}", rig.Pet!.Name);
        AssertCorrected("Level", stored != played, stored);

        // The raise reaches storage only; the running manager keeps the level being played. At
        // MaxLevel the stored number stays where it is instead of wrapping to a negative one.
        rig.Manager.IncrementLevel();
        Assert.Equal(next, StoredSettings.GetInt(StoredKeys.Level));
        Assert.Equal(played, rig.Manager.Level);
    }

    private void AssertCorrected(string key, bool corrected, int stored)
    {
        // Matching on the quoted key keeps warnings about other stored values out of the count.
        var warnings = host.Console.Entries.Where(e => e.Severity == ConsoleSeverity.Warning && e.Message.StartsWith($"Stored \"{key}\"", StringComparison.Ordinal)).ToList();
        if (corrected)
        {
            // Once, naming what was stored: the value written back is read without a second warning.
            Assert.Contains($"was {stored}", Assert.Single(warnings).Message);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }
}
