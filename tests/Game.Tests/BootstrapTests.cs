using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;

namespace BeadBench.Game.Tests;

public sealed class BootstrapTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheGameStartsAtTheLoaderAndEndsUpInPreGameOverTheDesk()
    {
        GameBootstrap.Start(host);
        host.Step();
        Assert.Equal(GameBootstrap.LoaderSceneName, SceneManager.GetSceneByBuildIndex(0)?.Name);

        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && SceneManager.GetSceneByBuildIndex(0) is null, 300));
        // The bar needs at least half a second however fast the scenes load.
        Assert.True(Time.TimeSinceStart >= 0.5);

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneManager.GetSceneByName("UI"));
        Assert.Equal("With Desk", SceneManager.GetActiveScene()!.Name);
        var manager = GameManager.Instance!;
        Assert.Equal(GameManager.GameState.PreGame, manager.CurrentGameState);
        Assert.Equal(3, manager.characterTransformPositions.Length);
        Assert.NotNull(manager.midPointTransform);
        Assert.NotNull(GameObject.Find("Hook Spawn Point"));
        Assert.NotNull(CurrencyManager.Instance);
        Assert.Equal(0, host.Console.Count(ConsoleSeverity.Error));
    }
}
